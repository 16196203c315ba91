namespace Hushwick.Engine;

/// <summary>A video asset: a content file and what the host needs to know before decoding it.</summary>
public sealed class VideoClip
{
    public string name;
    /// <summary>File under content/, or empty for a clip the host cannot show.</summary>
    public string path;
    public float length;
    public int width;
    public int height;

    public VideoClip(string name, string path, float length, int width = 0, int height = 0)
    {
        this.name = name;
        this.path = path;
        this.length = length;
        this.width = width;
        this.height = height;
    }

    public override string ToString() => name;
}

public enum VideoSource
{
    VideoClip,
    Url,
}

/// <summary>
/// Plays a video on real time (it runs while the game is paused). The model only keeps time; the host
/// decodes and shows frames. At the end of the clip <see cref="loopPointReached"/> fires, then the
/// player starts over when looping or stops.
/// </summary>
public sealed class VideoPlayer : Behaviour, IRegistered
{
    public VideoSource source = VideoSource.VideoClip;
    public VideoClip? clip;
    public string url = "";
    /// <summary>Length of a url source, which the model cannot know; the host may fill it in.</summary>
    public float urlLength;
    public bool isLooping;
    public bool playOnAwake = true;
    public float playbackSpeed = 1f;

    /// <summary>Called with this player each time playback reaches the end.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    private int _slot = -1;
    private bool _playing, _paused;
    private double _time;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public bool isPlaying => _playing;
    public bool isPaused => _paused;

    public double time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0.0, Math.Max(0.0, length));
    }

    /// <summary>Seconds of the current source; 0 when there is none.</summary>
    public double length => source == VideoSource.Url ? urlLength : clip?.length ?? 0f;

    /// <summary>What the host should open: the clip's file or the url.</summary>
    public string location => source == VideoSource.Url ? url : clip?.path ?? "";

    public void Play()
    {
        if (location.Length == 0) return;
        _playing = true;
        _paused = false;
    }

    public void Pause()
    {
        if (!_playing) return;
        _playing = false;
        _paused = true;
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _time = 0;
    }

    internal void Advance(World world)
    {
        if (!_playing) return;
        _time += world.unscaledDeltaTime * Math.Max(0f, playbackSpeed);
        double len = length;
        if (_time < len) return;
        if (isLooping && len > 0) _time %= len;
        else { _time = len; _playing = false; }
        var handler = loopPointReached;
        if (handler is null) return;
        if (world.RethrowExceptions) { handler(this); return; }
        try { handler(this); }
        catch (Exception e) { world.LogException(e, this); }
    }

    internal override void EngineEnable()
    {
        World.Current.Render.videos.Add(this);
        if (playOnAwake) Play();
    }

    internal override void EngineDisable()
    {
        World.Current.Render.videos.Remove(this);
        Stop();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
        _playing = _paused = false;
        _time = 0;
        loopPointReached = null;
    }
}
