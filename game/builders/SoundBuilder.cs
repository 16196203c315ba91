using Hushwick.Engine;

namespace Hushwick.Game.Scenes;

/// <summary>The sound and music managers of the lobby, filled from the synthesised sound bank.</summary>
public static class SoundBuilder
{
    public static void BuildManagers(GameContent content)
    {
        var bank = content.Sounds;
        var sm = new GameObject("SoundManager").AddComponent<SoundManager>();
        sm.sounds = bank.CreateSounds();
        var music = new GameObject("BGMManager");
        var src = music.AddComponent<AudioSource>();
        src.loop = true;
        src.playOnAwake = false;
        var bgm = music.AddComponent<BGMManager>();
        bgm.clips = bank.CreateMusicClips();
        bgm.source = src;
    }
}
