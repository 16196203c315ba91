namespace Hushwick.Engine;

/// <summary>The short effects the host knows how to draw from a kind, a colour and a few numbers.</summary>
public enum ParticleKind
{
    /// <summary>A thin ring growing from the object to <see cref="ParticleEffect.radius"/>: noise.</summary>
    Ring,
    /// <summary>A small flat ring on the floor: a footstep.</summary>
    Ripple,
    /// <summary>Soft blobs swelling and fading.</summary>
    Puff,
    /// <summary>Leaves bursting out and settling: bushes.</summary>
    Leaves,
    /// <summary>A dust cloud: doors, landings.</summary>
    Dust,
    /// <summary>A few specks kicked up behind a foot.</summary>
    StepDust,
    /// <summary>Twinkles rising around the object: the goal.</summary>
    Sparkle,
    Confetti,
    /// <summary>The letters of <see cref="ParticleEffect.text"/> drifting up one by one ("Zzz").</summary>
    FloatingLetters,
    /// <summary>A soft pulsing halo: alarms, laser tips.</summary>
    Glow,
    /// <summary>Streaks trailing a fast mover.</summary>
    SpeedLines,
}

/// <summary>
/// A particle effect described, not simulated: the host draws <see cref="kind"/> at
/// <see cref="time"/>. With <see cref="playOnEnable"/> it starts over each time its object is shown,
/// which is how footsteps replay their ripples. Time follows the scaled clock unless
/// <see cref="useUnscaledTime"/> is set; a non-looping effect stops at <see cref="duration"/>.
/// </summary>
public sealed class ParticleEffect : Behaviour, IRegistered
{
    public ParticleKind kind;
    public Color color = Color.White;
    public float duration = 1f;
    public bool loop;
    public bool playOnEnable = true;
    public bool useUnscaledTime;
    /// <summary>Size of one particle (or a ring's line width) in world units.</summary>
    public float size = 0.2f;
    /// <summary>How far the effect reaches from its object in world units.</summary>
    public float radius = 1f;
    public int count = 8;
    public string text = "";
    /// <summary>Varies the pattern between effects of the same kind.</summary>
    public int seed;

    private int _slot = -1;
    private bool _playing;
    private float _time;
    private int _loops;
    private double _start;
    private bool _startUnscaled;

    int IRegistered.RegistrySlot { get => _slot; set => _slot = value; }

    public bool isPlaying => _playing;

    /// <summary>Seconds into the current run (into the current cycle when looping).</summary>
    public float time
    {
        get => _time;
        set
        {
            _time = MathF.Max(0f, value);
            if (World.HasCurrent) _start = Clock(World.Current) - _time;
        }
    }

    /// <summary><see cref="time"/> over <see cref="duration"/>, 0..1.</summary>
    public float normalizedTime => duration > 0f ? Mathf.Clamp01(_time / duration) : 1f;

    /// <summary>Cycles completed since the last <see cref="Play"/>.</summary>
    public int loopCount => _loops;

    /// <summary>Starts over from time 0.</summary>
    public void Play()
    {
        _playing = true;
        _time = 0f;
        _loops = 0;
        if (World.HasCurrent)
        {
            _startUnscaled = useUnscaledTime;
            _start = Clock(World.Current);
        }
    }

    /// <summary>Ends the effect at once; the host stops drawing it.</summary>
    public void Stop() => _playing = false;

    internal void Advance(World world)
    {
        if (!_playing) return;
        if (_startUnscaled != useUnscaledTime)
        {
            _startUnscaled = useUnscaledTime;
            _start = Clock(world) - _time;
        }
        double elapsed = Clock(world) - _start;
        if (duration <= 0f)
        {
            _time = 0f;
            if (!loop) _playing = false;
            return;
        }
        if (elapsed < duration)
        {
            _time = (float)elapsed;
            return;
        }
        if (!loop)
        {
            _time = duration;
            _playing = false;
            return;
        }
        int cycles = (int)(elapsed / duration);
        _loops += cycles;
        _start += cycles * (double)duration;
        _time = (float)(elapsed - cycles * (double)duration);
    }

    private double Clock(World w) => _startUnscaled ? w.unscaledTime : w.time;

    internal override void EngineEnable()
    {
        World.Current.Render.effects.Add(this);
        if (playOnEnable) Play();
    }

    internal override void EngineDisable()
    {
        World.Current.Render.effects.Remove(this);
        _playing = false;
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        _slot = -1;
        _playing = false;
        _time = 0f;
        _loops = 0;
    }
}
