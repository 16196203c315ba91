using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>One sound effect: its clip, volume and loop flag, and the audio source it plays through.</summary>
public sealed class Sound
{
    /// <summary>Name of the child object that carries this effect's source.</summary>
    public string name = "";
    public AudioClip? clip;
    public float Volumn = 1f;
    public bool loop;

    /// <summary>Made when play begins; one per effect, so an effect restarts instead of overlapping itself.</summary>
    public AudioSource source = null!;

    public void SetSource(AudioSource _source)
    {
        source = _source;
        source.clip = clip;
        source.loop = loop;
        source.volume = Volumn;
    }

    public void Play() => source.Play();

    public void Stop() => source.Stop();

    // The authored flag stays as it is; only the source changes.
    public void SetLoop() => source.loop = true;

    public void SetLoopCancel() => source.loop = false;

    public void SetVolumn() => source.volume = Volumn;
}
