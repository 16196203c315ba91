namespace Hushwick.Engine;

/// <summary>
/// Plays one clip at a time (plus fire-and-forget one-shots) through the world's audio backend.
/// The source keeps its own clock on real time, so it runs while the game is paused, and stops a
/// non-looping clip at its end whether or not a device is listening. Only an enabled source on an
/// active object plays; switching it off stops it, and with <see cref="playOnAwake"/> it starts again
/// each time it is switched on.
/// </summary>
public sealed class AudioSource : Behaviour, IRegistered
{
    private struct OneShot
    {
        public AudioClip clip;
        public double elapsed;
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private int _slot = -1;
    private AudioSystem? _system;
    private bool _main;        // the clip's voice exists (playing or paused)
    private bool _paused;
    private double _time;
    private double _clock;     // real time up to which _time has been advanced
    private List<OneShot> _oneShots = new(2);

    public bool loop;
    public bool playOnAwake = true;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    /// <summary>Changing the clip stops the one that plays.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_main) StopMain(reachedEnd: false);
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            float v = Mathf.Clamp01(value);
            if (v == _volume) return;
            _volume = v;
            if (Sounding) _system!.Backend.SetVolume(this, effectiveVolume);
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            if (Sounding) _system!.Backend.SetVolume(this, effectiveVolume);
        }
    }

    /// <summary>Playback rate; the clip runs <see cref="pitch"/> times as fast. Backends read it every frame.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = MathF.Max(0f, value);
    }

    /// <summary>What the backend should play at: the volume, or 0 when muted.</summary>
    public float effectiveVolume => _mute ? 0f : _volume;

    /// <summary>The clip or a one-shot is sounding (not paused).</summary>
    public bool isPlaying => !_paused && (_main || _oneShots.Count > 0);

    public bool isPaused => _paused;

    /// <summary>Position in the clip in seconds; setting it seeks.</summary>
    public float time
    {
        get => (float)_time;
        set
        {
            float len = _clip?.length ?? 0f;
            _time = Mathf.Clamp(value, 0f, len);
            if (_system is null) return;
            _clock = _system.time;
            if (_main) _system.Backend.Seek(this, (float)_time);
        }
    }

    /// <summary>The clip (not a one-shot) is playing or paused.</summary>
    internal bool HasClipVoice => _main;

    private bool Sounding => _system is not null && (_main || _oneShots.Count > 0);

    /// <summary>Plays the clip from its start, restarting it if it already plays (or is paused).</summary>
    public void Play()
    {
        if (_system is null || _clip is null) return;
        _main = true;
        _paused = false;
        _time = 0;
        _clock = _system.time;
        _system.Backend.Play(this, _clip);
    }

    /// <summary>Plays <paramref name="shot"/> over whatever sounds, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (_system is null || shot is null) return;
        if (_oneShots.Count == 0 && !_main) _clock = _system.time;
        _oneShots.Add(new OneShot { clip = shot });
        _system.Backend.PlayOneShot(this, shot, Mathf.Clamp01(volumeScale));
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        bool any = _main || _oneShots.Count > 0 || _paused;
        _main = false;
        _paused = false;
        _time = 0;
        _oneShots.Clear();
        if (any && _system is not null) _system.Backend.Stop(this, reachedEnd: false);
    }

    public void Pause()
    {
        if (_paused || _system is null || (!_main && _oneShots.Count == 0)) return;
        _paused = true;
        _system.Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!_paused || _system is null) return;
        _paused = false;
        _clock = _system.time;
        _system.Backend.Resume(this);
    }

    private void StopMain(bool reachedEnd)
    {
        _main = false;
        _time = 0;
        if (_oneShots.Count == 0) _paused = false;
        _system?.Backend.Stop(this, reachedEnd);
    }

    /// <summary>Brings the clock up to <paramref name="now"/>; a clip past its end loops or stops.</summary>
    internal void Advance(double now, bool listenerPaused)
    {
        double dt = (now - _clock) * _pitch;
        _clock = now;
        if (_paused || listenerPaused || dt <= 0) return;

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.elapsed += dt;
            if (s.elapsed >= s.clip.length) _oneShots.RemoveAt(i);
            else _oneShots[i] = s;
        }

        if (!_main || _clip is null) return;
        _time += dt;
        double len = _clip.length;
        if (_time < len) return;
        if (loop && len > 0) _time %= len;
        else StopMain(reachedEnd: true);
    }

    internal override void EngineEnable()
    {
        _system = World.Current.Audio;
        _system.sources.Add(this);
        _clock = _system.time;
        if (playOnAwake && _clip is not null) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        _system?.sources.Remove(this);
        _system = null;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
        _system = null;
        _main = false;
        _paused = false;
        _time = 0;
    }

    // The copier gave this copy its own list of the original's one-shots; they are not this copy's.
    internal override void AfterClone() => _oneShots.Clear();
}
