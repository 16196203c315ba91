namespace Hushwick.Engine;

/// <summary>
/// What plays the sources of one world: a sound device on the desktop, a recorder in tests. The
/// sources keep their own time and end non-looping clips themselves, so a backend only mirrors
/// what they tell it. Every call comes from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The backend now serves <paramref name="system"/>; sources that already play are handed over with <see cref="Play"/>.</summary>
    void Attach(AudioSystem system);

    /// <summary>Another backend takes over: silence everything.</summary>
    void Detach();

    /// <summary>(Re)start the source's clip from <see cref="AudioSource.time"/>, at its effective volume, pitch and loop flag.</summary>
    void Play(AudioSource source, AudioClip clip);

    /// <summary>
    /// The source's clip stopped. With <paramref name="reachedEnd"/> it simply played out (one-shots
    /// may go on); otherwise the source was stopped, one-shots included.
    /// </summary>
    void Stop(AudioSource source, bool reachedEnd);

    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Seek(AudioSource source, float time);

    /// <summary>The source's effective volume changed; it applies to its clip and its one-shots.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Play <paramref name="clip"/> once over the source's other sounds, at its volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale);

    /// <summary>The master volume or pause changed.</summary>
    void SetListener(float volume, bool paused);

    /// <summary>Once per frame, after the sources have advanced; pitch and loop flags may have changed.</summary>
    void Update(float unscaledDeltaTime);
}

public enum AudioEventKind
{
    Play,
    /// <summary>Stopped by code.</summary>
    Stop,
    /// <summary>A non-looping clip played out.</summary>
    End,
    Pause,
    Resume,
    Seek,
    Volume,
    OneShot,
    Listener,
}

/// <summary>One thing a <see cref="HeadlessAudioBackend"/> was told, in the frame it was told.</summary>
public readonly record struct AudioEvent(int Frame, string Source, string Clip, AudioEventKind Kind, float Value);

/// <summary>
/// A backend without a device: it records every call by frame, so tests can assert what played,
/// when, and what stopped. Recording stops after <see cref="MaxEvents"/> entries (counted in
/// <see cref="Dropped"/>) so a long run does not grow without end.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = new(256);
    private AudioSystem? _system;

    public int MaxEvents { get; set; } = 100_000;
    public bool Recording { get; set; } = true;
    public int Dropped { get; private set; }

    public IReadOnlyList<AudioEvent> Events => _events;

    public void Clear()
    {
        _events.Clear();
        Dropped = 0;
    }

    /// <summary>How many events of <paramref name="kind"/> name <paramref name="clip"/> (any clip when null).</summary>
    public int Count(AudioEventKind kind, string? clip = null)
    {
        int n = 0;
        for (int i = 0; i < _events.Count; i++)
            if (_events[i].Kind == kind && (clip is null || _events[i].Clip == clip)) n++;
        return n;
    }

    public void Attach(AudioSystem system) => _system = system;
    public void Detach() => _system = null;

    public void Play(AudioSource source, AudioClip clip) => Record(source, clip.name, AudioEventKind.Play, source.effectiveVolume);
    public void Stop(AudioSource source, bool reachedEnd) => Record(source, ClipName(source), reachedEnd ? AudioEventKind.End : AudioEventKind.Stop, 0f);
    public void Pause(AudioSource source) => Record(source, ClipName(source), AudioEventKind.Pause, source.time);
    public void Resume(AudioSource source) => Record(source, ClipName(source), AudioEventKind.Resume, source.time);
    public void Seek(AudioSource source, float time) => Record(source, ClipName(source), AudioEventKind.Seek, time);
    public void SetVolume(AudioSource source, float volume) => Record(source, ClipName(source), AudioEventKind.Volume, volume);
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Record(source, clip.name, AudioEventKind.OneShot, source.effectiveVolume * volumeScale);

    public void SetListener(float volume, bool paused)
    {
        if (!Recording) return;
        Add(new AudioEvent(Frame, "(listener)", paused ? "paused" : "", AudioEventKind.Listener, volume));
    }

    public void Update(float unscaledDeltaTime) { }

    private int Frame => _system?.frameCount ?? 0;

    private static string ClipName(AudioSource s) => s.clip?.name ?? "";

    private void Record(AudioSource source, string clip, AudioEventKind kind, float value)
    {
        if (!Recording) return;
        Add(new AudioEvent(Frame, source.gameObject.name, clip, kind, value));
    }

    private void Add(AudioEvent e)
    {
        if (_events.Count >= MaxEvents) { Dropped++; return; }
        _events.Add(e);
    }

    public override string ToString() => $"{_events.Count} audio events";
}
