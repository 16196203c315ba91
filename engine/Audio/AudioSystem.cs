namespace Hushwick.Engine;

/// <summary>
/// The audio sources of one world and the backend that plays them. Sources advance on real time
/// once per frame, after the tweens; the master volume and pause apply to all of them.
/// </summary>
public sealed partial class AudioSystem
{
    private readonly World _world;
    private IAudioBackend _backend;
    private float _volume = 1f;
    private bool _paused;

    internal readonly Registry<AudioSource> sources = new();

    internal AudioSystem(World world)
    {
        _world = world;
        _backend = new HeadlessAudioBackend();
        _backend.Attach(this);
    }

    /// <summary>
    /// Where sound goes; a <see cref="HeadlessAudioBackend"/> until the host sets its own. A new backend
    /// takes over the clips that are playing (one-shots already started stay with the old one, which is detached).
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            _backend.Detach();
            _backend = value;
            value.Attach(this);
            value.SetListener(_volume, _paused);
            for (int i = 0; i < sources.Count; i++)
            {
                var s = sources[i];
                if (s?.clip is null || !s.HasClipVoice) continue;
                value.Play(s, s.clip);
                if (s.isPaused) value.Pause(s);
            }
        }
    }

    /// <summary>The recorder, when the backend is the headless one (tests).</summary>
    public HeadlessAudioBackend? Recorder => _backend as HeadlessAudioBackend;

    /// <summary>Master volume, 0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _volume) return;
            _volume = v;
            _backend.SetListener(_volume, _paused);
        }
    }

    /// <summary>Holds every source where it is (their clocks stop) until cleared.</summary>
    public bool paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            _backend.SetListener(_volume, _paused);
        }
    }

    public int frameCount => _world.frameCount;

    /// <summary>The clock sources run on: the world's unscaled time.</summary>
    public double time => _world.unscaledTime;

    public int sourceCount => sources.LiveCount;

    /// <summary>Fills <paramref name="into"/> with the enabled sources, in enable order.</summary>
    public void GetSources(List<AudioSource> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s is not null) into.Add(s);
        }
    }

    internal void Update()
    {
        sources.Compact();
        double now = _world.unscaledTime;
        int n = sources.Count;
        for (int i = 0; i < n; i++) sources[i]?.Advance(now, _paused);
        _backend.Update(_world.unscaledDeltaTime);
    }
}

/// <summary>The running world's master volume and pause.</summary>
public static class AudioListener
{
    public static float volume
    {
        get => World.Current.Audio.volume;
        set => World.Current.Audio.volume = value;
    }

    public static bool pause
    {
        get => World.Current.Audio.paused;
        set => World.Current.Audio.paused = value;
    }
}
