/*
 * Compares an audio source's own state with the calls its recording backend logs, so no sound
 * device is needed. Fixture supplies the host, sources that stay silent until played, and clips of
 * known length. Tests advance whole frames of 1/60 s and check play times and log entries. Entries
 * carry a frame number, so a test notes the current frame before it advances the host.
 */
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>
    /// At 1000 samples a second a clip of 0.25 s is 250 samples, so the lengths used here survive
    /// the cast to int.
    /// </summary>
    private const int Rate = 1000;

    private sealed class Fixture
    {
        public readonly HeadlessHost Host = new(width: 540, height: 960);
        public HeadlessAudioBackend Log => Host.World.Audio.Recorder!;

        public Fixture() => Host.World.RethrowExceptions = true;

        public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * Rate), 1, Rate);

        /// <summary>
        /// playOnAwake goes off before the clip is set, so the first Play in the log is the test's
        /// own.
        /// </summary>
        public AudioSource Source(string name, AudioClip? clip, bool loop = false)
        {
            var s = new GameObject(name).AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = clip;
            s.loop = loop;
            return s;
        }

        public int Frame => Host.World.frameCount;

        /// <summary>
        /// Entries are picked by name, so two sources in one test need different names.
        /// </summary>
        public (int frame, AudioEventKind kind, string clip)[] Events(string source)
            => Log.Events.Where(e => e.Source == source).Select(e => (e.Frame, e.Kind, e.Clip)).ToArray();
    }

    [Fact]
    public void PlayingAgainRestartsFromTheBeginning()
    {
        var f = new Fixture();
        var step = f.Source("step", Fixture.Clip("walk step", 1f));

        f.Host.Step();
        step.Play();
        int first = f.Frame;
        f.Host.Frames(30);
        Assert.Equal(0.5f, step.time, 3);

        step.Play();
        Assert.Equal(0f, step.time);
        Assert.True(step.isPlaying);
        f.Host.Frames(6);
        Assert.Equal(0.1f, step.time, 3);

        // The restart 30 frames later logs a second Play, with no Stop or End between them.
        Assert.Equal(new[] { (first, AudioEventKind.Play, "walk step"), (first + 30, AudioEventKind.Play, "walk step") }, f.Events("step"));
    }

    [Fact]
    public void NonLoopingClipStopsAtItsEndLoopingOneWraps()
    {
        var f = new Fixture();
        var sting = f.Source("surprise", Fixture.Clip("sting", 0.5f));
        var music = f.Source("BGM", Fixture.Clip("track 0", 0.5f), loop: true);
        f.Host.World.timeScale = 0f;   // audio runs on real time: the start screen has music

        sting.Play();
        music.Play();
        int start = f.Frame;
        // 0.5 s is 30 frames: after 29 the clip still plays, and the 30th logs the end and puts
        // the time back to 0.
        f.Host.Frames(29);
        Assert.True(sting.isPlaying);
        f.Host.Step();
        Assert.False(sting.isPlaying);
        Assert.Equal(0f, sting.time);
        Assert.Equal((start + 30, AudioEventKind.End, "sting"), f.Events("surprise")[^1]);

        // 45 frames make 0.75 s: one wrap and 0.25 s more. The wrap itself logs nothing.
        f.Host.Frames(15);
        Assert.True(music.isPlaying);
        Assert.Equal(0.25f, music.time, 3);
        Assert.DoesNotContain(f.Events("BGM"), e => e.kind != AudioEventKind.Play);
    }

    [Fact]
    public void BackendLogsEachCallInItsFrame()
    {
        var f = new Fixture();
        var music = f.Source("BGM", Fixture.Clip("track 0", 10f), loop: true);
        var tap = Fixture.Clip("tap", 0.1f);

        f.Host.Step();
        int f0 = f.Frame;
        music.Play();
        music.volume = 0.3f;
        f.Host.Step();
        // Pause comes one frame after Play, so the clock holds 1/60 s through the next ten frames
        // and Resume lands in f0 + 11.
        music.Pause();
        f.Host.Frames(10);
        Assert.False(music.isPlaying);
        Assert.Equal(1f / 60f, music.time, 3);   // paused: the clock stood still
        music.UnPause();
        music.PlayOneShot(tap);
        f.Host.Step();
        music.mute = true;
        music.Stop();
        f.Host.Step();
        music.mute = false;                         // not sounding: nothing to tell the backend

        Assert.Equal(new[]
        {
            (f0, AudioEventKind.Play, "track 0"),
            (f0, AudioEventKind.Volume, "track 0"),
            (f0 + 1, AudioEventKind.Pause, "track 0"),
            (f0 + 11, AudioEventKind.Resume, "track 0"),
            (f0 + 11, AudioEventKind.OneShot, "tap"),
            (f0 + 12, AudioEventKind.Volume, "track 0"),
            (f0 + 12, AudioEventKind.Stop, "track 0"),
        }, f.Events("BGM"));
        // Only this source makes entries, so the whole log has the same indices as the list above.
        // Muting a sounding source is sent as volume 0.
        Assert.Equal(0.3f, f.Log.Events[1].Value);
        Assert.Equal(0f, f.Log.Events[5].Value);
    }

    [Fact]
    public void OneShotsSoundOverTheClipWithoutReplacingIt()
    {
        var f = new Fixture();
        var source = f.Source("sfx", clip: null);
        var blip = Fixture.Clip("question", 0.25f);

        source.PlayOneShot(blip, 0.5f);
        source.PlayOneShot(blip);
        Assert.Null(source.clip);
        Assert.True(source.isPlaying);
        // 0.25 s is 15 frames, and the checks after 14 and 16 stand on either side of the end.
        // isPlaying covers one-shots even with no clip set.
        f.Host.Frames(14);
        Assert.True(source.isPlaying);
        f.Host.Frames(2);
        Assert.False(source.isPlaying);
        Assert.Equal(2, f.Log.Count(AudioEventKind.OneShot, "question"));
    }

    [Fact]
    public void HidingStopsASourceAndShowingReplaysItWhenPlayOnAwake()
    {
        var f = new Fixture();
        var alarm = f.Source("alarm", Fixture.Clip("siren", 5f));
        alarm.playOnAwake = true;
        alarm.Play();
        f.Host.Frames(5);

        alarm.gameObject.SetActive(false);
        Assert.False(alarm.isPlaying);
        alarm.Play();                          // an inactive source cannot play
        Assert.False(alarm.isPlaying);
        alarm.gameObject.SetActive(true);
        Assert.True(alarm.isPlaying);
        Assert.Equal(0f, alarm.time);

        // The Play call on the hidden object left no entry. The last Play came from SetActive,
        // because playOnAwake was on.
        var kinds = f.Events("alarm").Select(e => e.kind).ToArray();
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Stop, AudioEventKind.Play }, kinds);
    }

    [Fact]
    public void NewBackendTakesOverWhatPlays()
    {
        var f = new Fixture();
        var music = f.Source("BGM", Fixture.Clip("track 0", 10f), loop: true);
        var idle = f.Source("idle", Fixture.Clip("unused", 1f));
        Assert.NotNull(idle);
        music.Play();
        f.Host.Frames(3);

        var device = new HeadlessAudioBackend();
        f.Host.World.Audio.Backend = device;

        // The new device is told of the running music as soon as it is set, and nothing of the
        // idle source. The later Stop goes to it too.
        Assert.Equal(1, device.Count(AudioEventKind.Play));
        Assert.Equal("track 0", device.Events.Single(e => e.Kind == AudioEventKind.Play).Clip);
        music.Stop();
        Assert.Equal(1, device.Count(AudioEventKind.Stop));
    }
}
