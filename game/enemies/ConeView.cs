using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>
/// Draws a guard's vision cone on the floor as far as its sight would reach: each ray of the fan
/// stops at the first solid thing. Calm, heard something, and coming to look or chasing each have
/// their own look, differing in brightness and (when chasing) a pulse as well as in colour.
/// </summary>
public class ConeView : Behaviour
{
    public EnemyController enemy = null!;
    public MeshRenderer fan = null!;
    public Material calm = null!, alert = null!, chase = null!;

    /// <summary>Height of the clipping rays: through walls and doors, above the floor.</summary>
    public const float RayHeight = 0.5f;

    // A still guard's cone only needs re-clipping now and then (a door may open); a moving one every
    // other frame, half of the guards on each, which no eye can tell from every frame.
    private const int StillRefreshFrames = 15;
    private const int MovingRefreshFrames = 2;
    private const float ChasePulseHz = 2.5f;

    private Mesh _mesh = null!;
    private float[] _radii = [];
    private readonly RaycastHit[] _hits = new RaycastHit[8];
    private Vector3 _lastPos = new(float.NaN);
    private Quaternion _lastRot;
    private int _sinceClip;
    private static int s_stagger;
    private float _chaseAlpha;

    protected override void Start()
    {
        _mesh = new Mesh(fan.sharedMesh!);
        fan.sharedMesh = _mesh;
        _radii = new float[_mesh.segments + 1];
        _chaseAlpha = chase.color.A;
        _sinceClip = s_stagger++ & 1;
    }

    protected override void LateUpdate()
    {
        var state = enemy.stateIndex;
        var mat = state switch
        {
            EnemyController._state.GotoPos or EnemyController._state.Catch or EnemyController._state.WakeUp => chase,
            EnemyController._state.HearSound => alert,
            _ => calm,
        };
        if (!ReferenceEquals(fan.sharedMaterial, mat)) fan.sharedMaterial = mat;
        if (ReferenceEquals(mat, chase))
        {
            float k = 0.5f + 0.5f * MathF.Sin(Time.time * ChasePulseHz * 2f * MathF.PI);
            chase.color = chase.color.WithAlpha(_chaseAlpha * (0.75f + 0.45f * k));
        }

        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        bool still = pos == _lastPos && rot == _lastRot;
        if (++_sinceClip < (still ? StillRefreshFrames : MovingRefreshFrames) && !float.IsNaN(_lastPos.X)) return;
        _lastPos = pos;
        _lastRot = rot;
        _sinceClip = 0;
        Clip(pos, rot);
    }

    private void Clip(Vector3 pos, Quaternion rot)
    {
        float reach = _mesh.radius;
        var origin = new Vector3(pos.X, RayHeight, pos.Z);
        for (int i = 0; i < _radii.Length; i++)
        {
            var d = Vector3.Transform(_mesh.FanRayDirection(i), rot);
            d.Y = 0f;
            float best = reach;
            if (d.LengthSquared() > 1e-8f)
            {
                int n = Physics.RaycastNonAlloc(origin, Vector3.Normalize(d), _hits, reach, GuardLayer.NotGuards);
                for (int h = 0; h < n; h++)
                {
                    // The player and the guards walk through the cone; it is clipped by what stays.
                    var go = _hits[h].gameObject;
                    if (go.CompareTag("Player") || go.CompareTag("Enemy")) continue;
                    best = MathF.Min(best, _hits[h].distance);
                    break;
                }
            }
            _radii[i] = best;
        }
        _mesh.radii = _radii;
    }
}
