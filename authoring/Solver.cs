using System.Numerics;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring;

/// <summary>What the solver found for one stage, with the figures of the route it rates.</summary>
public sealed record SolveResult
{
    public required string File { get; init; }
    public required int Index { get; init; }
    public string Title { get; init; } = "";

    /// <summary>"checked" (the stored replay passes), "solved" (a new replay was found), "failed".</summary>
    public required string Status { get; init; }
    public IReadOnlyList<string> Replay { get; init; } = [];
    public string? Problem { get; init; }
    public float ClearSeconds { get; init; } = float.NaN;
    public float ConeMargin { get; init; } = float.PositiveInfinity;
    public float CatchMargin { get; init; } = float.PositiveInfinity;
    public int Questions { get; init; }
    public int Alerts { get; init; }
    public int Attempts { get; init; }

    /// <summary>Seconds a threat within reach had not been in sight for the second before (NaN: not measured).</summary>
    public float Unseen { get; init; } = float.NaN;

    /// <summary>The threats that were unseen and for how long, worst first, for authors.</summary>
    public IReadOnlyList<string> UnseenBy { get; init; } = [];
    public IReadOnlyList<Vector2> Track { get; init; } = [];

    /// <summary>The track thinned to world (x, z) pairs, for a result written to a file (a vector has no fields to write).</summary>
    public IReadOnlyList<float[]> Route { get; init; } = [];
    public bool Ok => Status != "failed";
}

/// <summary>
/// The playtest solver. It plans a route on the stage's grid (keys before their doors, each obstacle door once),
/// cuts it into straight legs, and flies it in the real headless game. A leg on which the player is caught or
/// spotted is flown again in a gentler way: walking instead of running, then standing still first for longer and
/// longer so a patrol can pass; when no way through a leg is left, the leg before it is changed instead. Every
/// attempt replays from the start, so the game itself is the model and the result is the same on every machine.
/// The winning run is written out as a replay and played back once more through the script runner as the
/// replay tests play it, and the figures of that playback are the stage's rating.
/// </summary>
public sealed class Solver(string contentDir, string stagesDir)
{
    public const int MaxSeconds = 90;
    public int MaxAttempts { get; init; } = 400;

    /// <summary>How a leg may be taken, in the order tried: fastest first, then quieter, then after waits.</summary>
    public static readonly LegPlan[] Choices = MakeChoices();

    private static LegPlan[] MakeChoices()
    {
        var list = new List<LegPlan> { new(true, 0), new(false, 0) };
        foreach (float wait in (ReadOnlySpan<float>)[0.5f, 1f, 1.5f, 2f, 3f, 4f, 5f, 6f, 8f, 10f, 13f])
        {
            list.Add(new(true, (int)(wait * 60)));
            list.Add(new(false, (int)(wait * 60)));
        }
        return [.. list];
    }

    /// <summary>Plays the stored replay and rates it; a replay that does not clear the stage gives a failed result.</summary>
    public SolveResult Check(int index, StageFile stage)
    {
        if (stage.Replay.Count == 0) return Failed(index, stage, "the stage has no replay", 0);
        return Rate(index, stage, stage.Replay, "checked", 0);
    }

    /// <summary>Legs longer than this are cut, so a patrol can also be waited out halfway along a long hall.</summary>
    public const float MaxLeg = 2.5f;

    /// <summary>Attempts given to each route by way of a bush, once the straight route has failed.</summary>
    public int BushAttempts { get; init; } = 150;

    /// <summary>How many bushes, the nearest to where the straight route failed first, are tried as hiding places.</summary>
    public const int BushesTried = 4;

    public SolveResult Solve(int index, StageFile stage)
    {
        var routes = new StageRoutes(stage);
        var plan = routes.Find();
        if (!plan.Found) return Failed(index, stage, plan.Problem!, 0);
        var goal = ToWorld(stage, plan.Cells[^1]);
        var search = new Search(goal);
        int attempts = 0;
        var found = Fly(index, stage, routes, plan, null, MaxAttempts, search, ref attempts);
        if (found is not null) return found;

        // No way straight through: wait in a bush near where the guards noticed the player.
        var failedAt = search.FirstFailureAt ?? ToWorld(stage, stage.Start);
        foreach (var bush in routes.CellsOf("bush").OrderBy(b => Vector2.Distance(ToWorld(stage, b), failedAt)).Take(BushesTried))
        {
            var via = routes.Find(bush);
            if (!via.Found) continue;
            found = Fly(index, stage, routes, via, bush, BushAttempts, search, ref attempts);
            if (found is not null) return found;
        }
        return Failed(index, stage,
            $"no route found: {search.LastFailure}; the nearest approach was cell {CellOf(stage, search.Nearest)}, {search.NearestToGoal:0.0} from the goal", attempts);
    }

    /// <summary>
    /// Flies one planned route, first so that no guard notices anything, then allowing a "?" but never a "!",
    /// each pass with up to <paramref name="budget"/> attempts; null when none clears the stage.
    /// </summary>
    private SolveResult? Fly(int index, StageFile stage, StageRoutes routes, StageRoutes.Result plan, (int Col, int Row)? via, int budget,
        Search search, ref int attempts)
    {
        var keep = routes.Waypoints(plan.Cells, PlayerRadiusClearance, via);
        // A leg from a hole to its partner is a tunnel: never cut, and its end is where the player comes out.
        var tunnel = keep.Select((cell, k) => k + 1 < keep.Count && plan.Dives.Contains(cell) && keep[k + 1] == cell + 1).ToList();
        var (points, exits) = Split(keep.Select(i => ToWorld(stage, plan.Cells[i])).ToList(), tunnel, MaxLeg);
        var gates = stage.Objects.Where(o => o.Kind is "door" or "obstacle_door").Select(o => ToWorld(stage, o.Cell)).ToList();
        // The leg that leaves the bush: its waits are spent hidden, so they are tried first.
        int hideLeg = via is { } v ? points.IndexOf(ToWorld(stage, v)) : -1;

        foreach (var notice in (ReadOnlySpan<Notice>)[Notice.Nothing, Notice.Questions])
        {
            var choice = new int[points.Count - 1];
            for (int n = 0; n < budget; n++)
            {
                attempts++;
                StageSession session;
                Pilot pilot;
                Outcome outcome;
                try
                {
                    session = StageSession.Open(contentDir, stagesDir, index);
                    pilot = new Pilot(session, stage, points, choice.Select(c => Choices[c]).ToList(), gates, exits);
                    outcome = pilot.Fly(MaxSeconds * 60, notice);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    return Failed(index, stage, $"the game failed during an attempt: {e.Message}", attempts);
                }
                search.Saw(pilot, session);
                if (outcome == Outcome.Cleared)
                {
                    var script = ScriptWriter.Write(pilot.Events, index + 2, session.NextScene);
                    var rated = Rate(index, stage, script, "solved", attempts);
                    if (rated.Ok) return rated;
                    // A clear that let a threat come unseen is no answer: look on, as after a failed attempt.
                    if (rated.Unseen > 0f) search.LastFailure = rated.Problem;
                    else return rated with { Problem = "the found run did not play back the same as a replay: " + rated.Problem };
                }
                // Try the failing leg another way (a failure past the bush waits longer in it first); when it has
                // none left, reset it and change the one before.
                int leg = Math.Min(pilot.Leg, choice.Length - 1);
                // Seen while standing still: waiting longer in the same place cannot help, so this leg is done.
                if (pilot.FailedWaiting) choice[leg] = Choices.Length - 1;
                else if (hideLeg >= 0 && leg >= hideLeg && choice[hideLeg] < Choices.Length - 1) leg = hideLeg;
                while (leg >= 0 && choice[leg] == Choices.Length - 1)
                {
                    choice[leg] = 0;
                    leg--;
                }
                if (leg < 0) break;
                choice[leg]++;
            }
        }
        return null;
    }

    /// <summary>What the attempts so far have shown: the last reason one failed, and the closest any came to the goal.</summary>
    private sealed class Search(Vector2 goal)
    {
        public string? LastFailure;
        public Vector2? FirstFailureAt;
        public Vector2 Nearest;
        public float NearestToGoal = float.PositiveInfinity;

        public void Saw(Pilot pilot, StageSession session)
        {
            if (pilot.Failure is not null)
            {
                LastFailure = pilot.Failure;
                FirstFailureAt ??= session.Player;
            }
            foreach (var p in pilot.Watch.Track)
            {
                float d = Vector2.Distance(p, goal);
                if (d < NearestToGoal) { NearestToGoal = d; Nearest = p; }
            }
        }
    }

    /// <summary>Cuts every leg longer than <paramref name="max"/> into equal pieces, except tunnels; returns the points and the tunnels' ends.</summary>
    public static (List<Vector2> Points, List<int> Exits) Split(List<Vector2> points, IReadOnlyList<bool> tunnel, float max)
    {
        var list = new List<Vector2> { points[0] };
        var exits = new List<int>();
        for (int i = 1; i < points.Count; i++)
        {
            if (tunnel[i - 1]) exits.Add(list.Count);
            else
            {
                int pieces = (int)MathF.Ceiling(Vector2.Distance(points[i - 1], points[i]) / max);
                for (int k = 1; k < pieces; k++) list.Add(Vector2.Lerp(points[i - 1], points[i], (float)k / pieces));
            }
            list.Add(points[i]);
        }
        return (list, exits);
    }

    /// <summary>Room left around the body when straightening the route: the player's radius and a little.</summary>
    public const float PlayerRadiusClearance = 0.36f;

    /// <summary>The grid cell under a world position, as the stage file names cells.</summary>
    public static string CellOf(StageFile stage, Vector2 world)
        => $"[{(int)MathF.Round(world.X) + stage.Start.Col}, {stage.Start.Row - (int)MathF.Round(world.Y)}]";

    private static Vector2 ToWorld(StageFile stage, (int Col, int Row) cell)
    {
        var w = stage.CellToWorld(cell.Col, cell.Row);
        return new Vector2(w.X, w.Z);
    }

    private SolveResult Rate(int index, StageFile stage, IReadOnlyList<string> script, string status, int attempts)
    {
        StageSession session;
        var watch = new RunWatch();
        string? failure;
        try
        {
            session = StageSession.Open(contentDir, stagesDir, index);
            failure = ScriptWriter.Play(session, script, watch, MaxSeconds * 60 + 1200, stage.FileName);
            // A stage that loops onto itself (a build of one) finds its closing scene already open: let the clear land.
            for (int f = 0; failure is null && watch.GoalAt >= 0 && !session.Cleared && f < 600; f++)
            {
                session.Step();
                watch.Observe(session);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Failed(index, stage, $"the replay failed: {e.Message}", attempts);
        }
        if (failure is null && watch.CaughtAt >= 0) failure = $"caught after {watch.CaughtAt / 60f:0.0} s";
        if (failure is null && !session.Cleared) failure = "the replay ended without clearing the stage";
        if (failure is null && session.World.ActiveScene.BuildIndex != session.NextScene) failure = $"the replay ended in scene {session.World.ActiveScene.BuildIndex}, not {session.NextScene}";
        if (failure is null && session.Problems.FirstOrDefault() is { } problem) failure = "the game logged an error: " + problem;
        if (failure is not null) return Failed(index, stage, failure, attempts) with { Replay = script, Track = watch.Track };
        var (unseen, unseenBy) = Sight(index, stage, script);
        // Fair by the sight rule or not at all: every threat that matters was in sight the second before.
        if (!(unseen <= 0f))
            return Failed(index, stage, float.IsNaN(unseen) ? unseenBy.FirstOrDefault() ?? "the sight measure failed"
                : $"threats went unseen for {unseen:0.00} s ({unseenBy.FirstOrDefault()})", attempts) with
            { Replay = script, Track = watch.Track, Unseen = unseen, UnseenBy = unseenBy };
        return new SolveResult
        {
            File = stage.FileName,
            Index = index,
            Title = stage.Title,
            Status = status,
            Replay = script,
            ClearSeconds = watch.ClearSeconds,
            ConeMargin = watch.ConeMargin,
            CatchMargin = watch.CatchMargin,
            Questions = watch.Questions,
            Alerts = watch.Alerts,
            Attempts = attempts,
            Track = watch.Track,
            Unseen = unseen,
            UnseenBy = unseenBy,
        };
    }

    /// <summary>
    /// Plays the replay once more as a window with ads lays it out (the banner's strip at the bottom, the interface
    /// above it) and measures how long threats within reach went unseen.
    /// </summary>
    public (float Seconds, IReadOnlyList<string> By) Sight(int index, StageFile stage, IReadOnlyList<string> script)
    {
        try
        {
            var session = StageSession.Open(contentDir, stagesDir, index);
            SightWatch.InsetForBanner(session.World);
            var watch = new RunWatch();
            var sight = new SightWatch(stage);
            string? failure = ScriptWriter.Play(session, script, watch, MaxSeconds * 60 + 1200, stage.FileName,
                s => sight.Observe(s, s.Playing, s.Playing && !s.Diving, watch.GoalAt >= 0 || watch.CaughtAt >= 0));
            if (failure is not null || watch.GoalAt < 0)
                return (float.NaN, [$"with the banner's inset the replay does not clear: {failure ?? (watch.CaughtAt >= 0 ? "caught" : "no goal")}"]);
            var by = sight.ByThreat.OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key}: {kv.Value / 60f:0.00} s").Concat(sight.Moments).ToList();
            return (sight.UnseenSeconds, by);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (float.NaN, [$"the sight measure failed: {e.Message}"]);
        }
    }

    private static SolveResult Failed(int index, StageFile stage, string problem, int attempts) => new()
    {
        File = stage.FileName,
        Index = index,
        Title = stage.Title,
        Status = "failed",
        Problem = problem,
        Attempts = attempts,
    };
}
