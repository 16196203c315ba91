using System.Numerics;
using Hushwick.Desktop.Cli;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>How one leg of a route is taken: at a walk or a run, after standing still for a while.</summary>
public readonly record struct LegPlan(bool Run, int WaitFrames)
{
    public override string ToString() => (Run ? "run" : "walk") + (WaitFrames > 0 ? $" after {WaitFrames / 60f:0.#} s" : "");
}

/// <summary>Where an attempt ended.</summary>
public enum Outcome { Cleared, Caught, Spotted, Heard, Stuck, TimedOut }

/// <summary>What an attempt may let the guards notice: nothing at all, or a "?" but never a "!".</summary>
public enum Notice { Nothing, Questions }

/// <summary>
/// Flies a route in the real game with one finger, the way a player would: taps the start screen (and any card
/// it opens), then presses at the screen's centre and pushes the knob towards the next waypoint, correcting the
/// aim only when the player would miss it, and lets go to stand still before a leg or while a door opens.
/// Every pointer change is recorded on its frame, so the run can be written out as a replay that plays the same.
/// </summary>
public sealed class Pilot
{
    public const float WalkKnob = 120f, RunKnob = 300f;
    public const float Arrive = 0.14f;
    public const float MissTolerance = 0.07f;
    private const int OpeningFrames = 72, CardFrames = 36, StuckFrames = 240;

    private readonly StageSession _s;
    private readonly StageFile _stage;
    private readonly IReadOnlyList<Vector2> _points;
    private readonly IReadOnlyList<LegPlan> _legs;
    private readonly IReadOnlyList<Vector2> _gates;
    private readonly IReadOnlyList<int> _exits;

    public List<PointerEvent> Events { get; } = new();
    public RunWatch Watch { get; } = new();

    /// <summary>The leg being flown when the run ended.</summary>
    public int Leg { get; private set; }
    public Outcome Outcome { get; private set; }
    public string? Failure { get; private set; }

    private bool _down;
    private Vector2 _knob;
    private int _waitLeft;
    private bool _legBegun;
    private float _bestDistance = float.PositiveInfinity;
    private int _bestAt;

    /// <param name="points">Waypoints in world x-z, the first one the start.</param>
    /// <param name="legs">How to take each leg (one fewer than the waypoints).</param>
    /// <param name="gates">Centres of doors and gates on the route: the pilot stands back while one is shut.</param>
    /// <param name="exits">Waypoints where the player comes out of a hole, the leg before each being a tunnel.</param>
    public Pilot(StageSession session, StageFile stage, IReadOnlyList<Vector2> points, IReadOnlyList<LegPlan> legs, IReadOnlyList<Vector2> gates,
        IReadOnlyList<int>? exits = null)
    {
        _exits = exits ?? [];
        _s = session;
        _stage = stage;
        _points = points;
        _legs = legs;
        _gates = gates;
    }

    /// <summary>Plays until the stage is cleared, the player is caught, noticed more than <paramref name="allowed"/> lets, stuck, or out of time.</summary>
    public Outcome Fly(int maxFrames, Notice allowed)
    {
        if (!Open()) return Outcome;
        Leg = 0;
        while (true)
        {
            if (_s.Frame >= maxFrames) return Fail(Outcome.TimedOut, $"the route was not finished within {maxFrames / 60} s");
            if (Watch.GoalAt < 0) Steer();
            else if (_down) Release();
            _s.Step();
            Watch.Observe(_s);
            if (Watch.CaughtAt >= 0) return Fail(Outcome.Caught, $"caught on leg {Leg + 1} at {Where()}");
            if (Watch.GoalAt < 0 && Watch.Alerts > 0) return Fail(Outcome.Spotted, $"spotted (\"!\") on leg {Leg + 1} at {Where()}");
            if (Watch.GoalAt < 0 && allowed == Notice.Nothing && Watch.Questions > 0) return Fail(Outcome.Heard, $"heard (\"?\") on leg {Leg + 1} at {Where()}");
            if (Watch.GoalAt >= 0 && !_down && _s.Cleared) return Outcome = Outcome.Cleared;
            if (_dove) _bestAt = _s.Frame;
            if (Watch.GoalAt < 0 && _legBegun && _s.Frame - _bestAt > StuckFrames && _waitLeft <= 0 && !GateShut())
                return Fail(Outcome.Stuck, $"stuck on leg {Leg + 1} at {Where()}");
        }
    }

    private string Where() => $"cell {Solver.CellOf(_stage, _s.Player)} after {_s.Frame / 60f:0.0} s";

    private Outcome Fail(Outcome o, string why)
    {
        Outcome = o;
        Failure = why;
        FailedWaiting = _legBegun && _waitLeft > 0;
        return o;
    }

    /// <summary>The run failed while the player stood waiting to begin its leg: a longer wait there fails the same way.</summary>
    public bool FailedWaiting { get; private set; }

    /// <summary>The start tap at 1.2 s, then a tap at the centre for each card that holds the pause.</summary>
    private bool Open()
    {
        Idle(OpeningFrames);
        // Low on the screen, below every prompt's card: on stage index 10 it closes the review prompt by its backdrop,
        // wherever a banner's inset moves the interface.
        Tap(540f, 300f);
        for (int card = 0; card < 3; card++)
        {
            Idle(CardFrames);
            if (_s.Playing) return true;
            Tap(StageSession.CentreX, StageSession.CentreY);
        }
        Fail(Outcome.Stuck, "play did not start after the start tap");
        return false;
    }

    private void Idle(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _s.Step();
            Watch.Observe(_s);
        }
    }

    private void Tap(float x, float y)
    {
        Record(ScriptOp.Press, x, y);
        _s.Host.Press(x, y);
        _s.Step();
        Watch.Observe(_s);
        Record(ScriptOp.Release);
        _s.Host.Release();
        _s.Step();
        Watch.Observe(_s);
    }

    private void Record(ScriptOp op, float x = 0, float y = 0) => Events.Add(new PointerEvent(_s.Frame, op, x, y));

    private void Release()
    {
        Record(ScriptOp.Release);
        _s.Host.Release();
        _down = false;
    }

    private bool _dove, _tapped;

    /// <summary>
    /// Down a hole: the finger lets go, and once the player waits under the partner hole a tap brings it out;
    /// the route goes on from the hole it came out of.
    /// </summary>
    private bool Tunnel()
    {
        if (_s.Diving)
        {
            if (!_dove) { _dove = true; _tapped = false; }
            if (_down) { Release(); return true; }
            if (!_tapped && PlayerMove.instance!.transform.position.Y < UnderGround)
            {
                _tapped = true;
                Tap(StageSession.CentreX, StageSession.CentreY);
            }
            return true;
        }
        if (!_dove) return false;
        _dove = false;
        var p = _s.Player;
        int best = -1;
        foreach (int e in _exits)
            if (e > Leg && e < _points.Count - 1 && (best < 0 || Vector2.Distance(_points[e], p) < Vector2.Distance(_points[best], p))) best = e;
        if (best >= 0) Leg = best;
        _legBegun = false;
        return false;
    }

    /// <summary>Below this height the player waits inside a tunnel.</summary>
    private const float UnderGround = -0.5f;

    /// <summary>One frame's decision: stand, press, or push the knob where the next waypoint lies.</summary>
    private void Steer()
    {
        if (Tunnel()) return;
        if (!_legBegun)
        {
            _waitLeft = _legs[Leg].WaitFrames;
            _legBegun = true;
            _bestDistance = float.PositiveInfinity;
            _bestAt = _s.Frame;
        }
        var p = _s.Player;
        var target = _points[Leg + 1];
        float dist = Vector2.Distance(p, target);
        if (dist < Arrive && Leg + 2 < _points.Count)
        {
            Leg++;
            _legBegun = false;
            Steer();
            return;
        }
        if (dist < _bestDistance - 0.02f) { _bestDistance = dist; _bestAt = _s.Frame; }

        if (_waitLeft > 0 || GateShut())
        {
            if (_waitLeft > 0) _waitLeft--;
            _bestAt = _s.Frame;
            if (_down) Release();
            return;
        }
        if (!_down)
        {
            // Press first; the knob moves out from the pad on the next frame.
            Record(ScriptOp.Press, StageSession.CentreX, StageSession.CentreY);
            _s.Host.Press(StageSession.CentreX, StageSession.CentreY);
            _down = true;
            _knob = Vector2.Zero;
            return;
        }

        float reach = _legs[Leg].Run ? RunKnob : WalkKnob;
        var want = Knob(target - p, reach);
        bool modeChanged = MathF.Abs(_knob.Length() - reach) > 1f;
        if (modeChanged || _knob == Vector2.Zero || Misses(p, target, dist))
        {
            _knob = want;
            float x = MathF.Round(StageSession.CentreX + want.X), y = MathF.Round(StageSession.CentreY + want.Y);
            Record(ScriptOp.Move, x, y);
            _s.Host.Move(x, y);
        }
    }

    /// <summary>The knob offset on screen that heads along <paramref name="toward"/> in the world, under the camera's yaw.</summary>
    private Vector2 Knob(Vector2 toward, float reach)
    {
        float heading = MathF.Atan2(toward.X, toward.Y);
        float yaw = Camera.main is { } cam ? cam.transform.eulerAngles.Y * Mathf.Deg2Rad : 0f;
        float a = heading - yaw;
        return new Vector2(MathF.Sin(a), MathF.Cos(a)) * reach;
    }

    /// <summary>Whether the present heading passes the waypoint further off than the tolerance.</summary>
    private bool Misses(Vector2 p, Vector2 target, float dist)
    {
        if (PlayerMove.instance is not { } pm) return false;
        var f = pm.transform.forward;
        var heading = new Vector2(f.X, f.Z);
        if (heading.LengthSquared() < 1e-6f) return true;
        heading = Vector2.Normalize(heading);
        var to = target - p;
        float along = Vector2.Dot(to, heading);
        if (along <= 0f) return true;
        float off = MathF.Abs(to.X * heading.Y - to.Y * heading.X);
        return off > MissTolerance || (dist > 1f && off / dist > 0.05f);
    }

    /// <summary>A door or gate within reach ahead that the floor's navigation still counts as shut.</summary>
    private bool GateShut()
    {
        var p = _s.Player;
        var target = _points[Leg + 1];
        foreach (var g in _gates)
        {
            if (Vector2.Distance(p, g) > 1.1f) continue;
            // Only a gate ahead on this leg holds the player back, not one just passed.
            if (Vector2.Distance(g, target) > Vector2.Distance(p, target) + 0.05f) continue;
            if (!_s.World.Navigation.IsWalkable(new Vector3(g.X, 0f, g.Y))) return true;
        }
        return false;
    }
}
