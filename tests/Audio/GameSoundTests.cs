/*
 * Checks the game's effect and music players in a running world, through a scene load and the
 * saved sound setting. Game builds a world whose third scene holds the progress store and both
 * players, loads it and runs one frame. Tests then call the players through their static instances
 * and compare the sources with the recorded backend calls. Those instances are not tied to one
 * world, so Game resets them before it loads a scene.
 */
using Hushwick.Engine;
using Hushwick.Game;

namespace Hushwick.Tests.Audio;

public sealed class GameSoundTests
{
    /// <summary>A stage that holds the progress store and both players (the first under a parent), and a later stage with copies of the players.</summary>
    private sealed class Game
    {
        public readonly HeadlessHost Host = new();
        public readonly AudioClip Music = AudioClip.Create("Theme", 44100 * 4, 1, 44100);

        public Game(bool soundOn = true)
        {
            Host.World.RethrowExceptions = true;
            // The setting is written to the save before the scene loads, so it is there when
            // DataManager starts.
            if (!soundOn)
            {
                Host.World.Services.Save.Save("StageIndex", 0);
                Host.World.Services.Save.Save("isSoundUse", false);
            }
            // An instance left over from an earlier world could make the new managers take
            // themselves for copies and remove themselves.
            Instances.Reset();
            // Build order gives the indices: Splash 0, Lobby 1, Stage0 2, Stage1 3. The LoadScene
            // calls rely on them.
            Host.World.Scenes.AddToBuild("Splash", _ => { });
            Host.World.Scenes.AddToBuild("Lobby", _ => { });
            Host.World.Scenes.AddToBuild("Stage0", _ =>
            {
                new GameObject("DataManager").AddComponent<DataManager>();
                Players(new GameObject("Managers").transform);
            });
            Host.World.Scenes.AddToBuild("Stage1", _ => Players(null));
            Host.World.Scenes.LoadScene(2);
            Host.Step();
        }

        /// <summary>
        /// The arrays and the music source are filled in after AddComponent, so the managers must
        /// not need them during that call. Each effect lasts 4410 / 44100 = 0.1 s, six frames.
        /// </summary>
        private void Players(Transform? parent)
        {
            var sm = new GameObject("SoundManager", parent).AddComponent<SoundManager>();
            sm.sounds = new Sound[21];
            for (int i = 0; i < sm.sounds.Length; i++)
                sm.sounds[i] = new Sound { name = "S" + i, clip = AudioClip.Create("c" + i, 4410, 1, 44100), Volumn = 0.5f, loop = i == 9 };
            sm.sounds[20].clip = null;   // a sound whose recipe failed
            var bgm = new GameObject("BGMManager", parent).AddComponent<BGMManager>();
            var src = bgm.gameObject.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.loop = true;
            bgm.clips = [Music];
        }

        public HeadlessAudioBackend Rec => Host.World.Audio.Recorder!;
        public SoundManager Sm => SoundManager.instance!;
        public int Plays(string source) => Rec.Events.Count(e => e.Source == source && e.Kind == AudioEventKind.Play);
    }

    [Fact]
    public void EveryEffectGetsItsOwnSourceUnderTheManager()
    {
        var g = new Game();
        var sm = g.Sm;
        // Stage0 puts the manager under Managers, so a null parent means it has detached itself.
        // The sound without a clip gets a child as well, which makes 21.
        Assert.Null(sm.transform.parent);
        Assert.True(sm.gameObject.SurvivesLoads);
        Assert.Equal(21, sm.transform.childCount);
        for (int i = 0; i < 21; i++)
        {
            var s = sm.sounds[i];
            Assert.Same(sm.transform, s.source.transform.parent);
            Assert.Equal("S" + i, s.source.gameObject.name);
            Assert.Same(s.clip, s.source.clip);
            Assert.Equal(0.5f, s.source.volume);
            Assert.Equal(i == 9, s.source.loop);
        }
        Assert.Equal(0, g.Rec.Count(AudioEventKind.Play, "c0"));
    }

    [Fact]
    public void SoundSettingGatesOnlyPlay()
    {
        var g = new Game();
        var sm = g.Sm;
        sm.Play(3);
        g.Host.Step();
        DataManager.instance!.isSoundUse = false;
        g.Host.Step();
        Assert.True(sm.sounds[3].source.isPlaying);   // switching off lets it finish

        // With the setting off, none of these calls reaches the backend. S3 and the music are left
        // out of the count because they started earlier. Stop, volume and loop calls below still
        // work.
        for (int i = 0; i < 21; i++) sm.Play(i);
        Assert.Equal(1, g.Plays("S3"));
        Assert.Equal(0, g.Rec.Events.Count(e => e.Kind == AudioEventKind.Play && e.Source != "S3" && e.Source != "BGMManager"));

        sm.Stop(3);
        Assert.False(sm.sounds[3].source.isPlaying);
        Assert.Equal(1, g.Rec.Events.Count(e => e.Source == "S3" && e.Kind == AudioEventKind.Stop));

        sm.SetVolumn(5, 0.2f);
        sm.SetLoop(5);
        Assert.Equal(0.2f, sm.sounds[5].source.volume);
        Assert.Equal(0.2f, sm.sounds[5].Volumn);
        Assert.True(sm.sounds[5].source.loop);
        Assert.False(sm.sounds[5].loop);   // the authored flag stays
        sm.SetLoopCancel(9);
        Assert.False(sm.sounds[9].source.loop);
        Assert.True(sm.sounds[9].loop);
    }

    [Fact]
    public void SameEffectRestartsWhileDifferentEffectsOverlap()
    {
        var g = new Game();
        var sm = g.Sm;
        sm.Play(1);
        // Three frames are 0.05 s of a 0.1 s clip: under way but not finished, so the 0 after the
        // next Play comes from a restart.
        g.Host.Frames(3);
        Assert.True(sm.sounds[1].source.time > 0.04f);
        sm.Play(1);
        sm.Play(2);
        Assert.Equal(0f, sm.sounds[1].source.time);
        Assert.Equal(2, g.Plays("S1"));
        g.Host.Step();
        Assert.True(sm.sounds[1].source.isPlaying && sm.sounds[2].source.isPlaying);

        sm.Play(20);   // no clip: silent, and no harm done
        Assert.False(sm.sounds[20].source.isPlaying);
    }

    [Theory]
    [InlineData(true, 0.3f)]
    [InlineData(false, 0f)]
    public void MusicStartsTrackZeroAtTheSettingsVolume(bool soundOn, float volume)
    {
        var g = new Game(soundOn);
        var bgm = BGMManager.instance!;
        // With sound off the track runs all the same, at volume 0, so raising the volume later
        // makes it heard without another Play.
        Assert.Same(g.Music, bgm.source.clip);
        Assert.True(bgm.source.isPlaying);
        Assert.Equal(volume, bgm.GetVolumn());

        // Later the setting alone does not move the music; the settings toggle writes the volume.
        DataManager.instance!.isSoundUse = !soundOn;
        g.Host.Step();
        Assert.Equal(volume, bgm.GetVolumn());
        // In the first row the setting is off by now, and the volume still goes through.
        bgm.SetVolume(1f);
        Assert.Equal(1f, bgm.source.volume);
    }

    [Fact]
    public void LaterCopiesRemoveThemselvesAndTheMusicPlaysOn()
    {
        var g = new Game();
        var sm = g.Sm;
        var bgm = BGMManager.instance!;
        g.Host.Seconds(1f);
        g.Host.World.Scenes.LoadScene(3);
        g.Host.Frames(2);

        Assert.Equal("Stage1", g.Host.World.ActiveScene.Name);
        Assert.Same(sm, SoundManager.instance);
        Assert.Same(bgm, BGMManager.instance);
        Assert.Single(GameObject.FindObjectsOfType<SoundManager>());
        Assert.Single(GameObject.FindObjectsOfType<BGMManager>());
        Assert.Equal(21, sm.transform.childCount);
        Assert.Equal(1, g.Rec.Count(AudioEventKind.Play, "Theme"));
        // The theme is 4 s long and has not wrapped yet, so a time above 0.9 s and a single Play
        // show that it ran on through the load.
        Assert.True(bgm.source.time > 0.9f);
        sm.Play(4);
        Assert.True(sm.sounds[4].source.isPlaying);
    }

    [Fact]
    public void MusicPausesResumesAndStops()
    {
        var g = new Game();
        var bgm = BGMManager.instance!;
        bgm.Pause();
        Assert.True(bgm.source.isPaused);
        bgm.UnPause();
        Assert.True(bgm.source.isPlaying);
        bgm.Stop();
        Assert.False(bgm.source.isPlaying);
        bgm.Play(0);
        // One Play is from the scene start and one from Play(0); UnPause adds none.
        Assert.Equal(2, g.Rec.Count(AudioEventKind.Play, "Theme"));
    }
}
