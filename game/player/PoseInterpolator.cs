using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// The body moves only in 0.02 s physics steps, which at 60 or 144 frames a second lands 0, 1 or 2
/// steps per frame and makes the character stutter. This draws the model where the body was a
/// fraction of a step ago, between its last two physics positions; the body itself is untouched.
/// Footprints listed in <see cref="pins"/> stay on the floor where they were shown.
/// </summary>
public sealed class PoseInterpolator : Behaviour
{
    /// <summary>The drawn child of the body's object.</summary>
    public Transform model = null!;
    public GroundPin[] pins = [];

    /// <summary>A jump longer than this between two steps is a teleport (restart, hole): drawn at once.</summary>
    public float snapDistance = 0.5f;

    private Vector3 _modelLocal;
    private Vector3 _beforeStep;

    protected override void Start()
    {
        _modelLocal = model.localPosition;
        _beforeStep = transform.position;
    }

    protected override void FixedUpdate() => _beforeStep = transform.position;

    /// <summary>Where the body is drawn this frame: between its last two physics positions, by the time since the last step.</summary>
    public Vector3 drawnPosition
    {
        get
        {
            var body = transform.position;
            if (Vector3.DistanceSquared(body, _beforeStep) > snapDistance * snapDistance) return body;
            var w = World.Current;
            float k = Mathf.Clamp01((float)((w.time - w.fixedTime) / World.FixedStep));
            return Vector3.Lerp(_beforeStep, body, k);
        }
    }

    protected override void LateUpdate()
    {
        var body = transform.position;
        var drawn = drawnPosition;
        if (drawn == body) _beforeStep = body;
        model.localPosition = _modelLocal;
        model.position += drawn - body;

        for (int i = 0; i < pins.Length; i++)
            if (pins[i].gameObject.activeInHierarchy) pins[i].Hold();
    }
}

/// <summary>An effect under a moving object that stays where it was when it last started over.</summary>
public sealed class GroundPin : Behaviour
{
    private ParticleEffect _effect = null!;
    private Vector3 _home;
    private Vector3 _at;
    private float _lastTime;
    private bool _placed;

    // Restarts are read off the effect's clock rather than OnEnable, which costs an allocation per show.
    protected override void Awake()
    {
        _effect = GetComponent<ParticleEffect>()!;
        _home = transform.localPosition;
    }

    internal void Hold()
    {
        float t = _effect.time;
        if (!_placed || t < _lastTime)
        {
            transform.localPosition = _home;
            _at = transform.position;
            _placed = true;
        }
        _lastTime = t;
        transform.position = _at;
    }
}
