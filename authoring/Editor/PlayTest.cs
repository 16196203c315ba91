using System.Globalization;
using Hushwick.Desktop.Cli;
using Hushwick.Desktop.Host;
using Hushwick.Desktop.Input;
using Hushwick.Engine;
using Raylib_cs;

namespace Hushwick.Authoring.Editor;

/// <summary>
/// The editor's play-test, run by the editor as a process of its own: the real game in a window at the fixed
/// 1/60 s step, opened at the edited stage, with the finger recorded as a replay script. F10 (or closing the
/// window) goes back to the editor.
/// </summary>
public static class PlayTest
{
    public static int Run(string content, AuthoringOptions o, TextWriter stderr)
    {
        if (!int.TryParse(o.Target, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0)
        {
            stderr.WriteLine($"authoring: play needs a stage index, not '{o.Target}'");
            return ExitCode.BadArguments;
        }
        var game = CommandLine.Parse(o.GameArgs, out string? error);
        if (game is null)
        {
            stderr.WriteLine($"authoring: play: {error}");
            return ExitCode.BadArguments;
        }
        // A fresh save every time, as a replay is played; no ads, as headless runs have none.
        string? temp = game.DataDir is null ? Directory.CreateTempSubdirectory("hushwick-play").FullName : null;
        game = game with { Stage = index, StagesDir = o.Stages, FixedStep = true, Ads = "off", DataDir = game.DataDir ?? temp, ResetSave = true };
        var recorder = new Recorder(index + 2);
        WindowHost.BeforeStep = (world, finger) =>
        {
            recorder.Observe(world, finger);
            if (Raylib.IsKeyPressed(KeyboardKey.F10)) GameHost.RequestStop();
        };
        try
        {
            int code = GameHost.Run(game, Console.Out, Console.Error);
            if (o.Record is { } path) File.WriteAllLines(path, recorder.Script() ?? []);
            return code;
        }
        finally
        {
            WindowHost.BeforeStep = null;
            if (temp is not null) Directory.Delete(temp, true);
        }
    }

    /// <summary>
    /// The finger over a play of one stage, frame by frame from the first frame its scene is active (frame 0 of a
    /// replay), until another scene opens.
    /// </summary>
    public sealed class Recorder(int stageScene)
    {
        private readonly List<PointerEvent> _events = new();
        private int _frame = -1;
        private bool _down;
        private (float, float) _at;

        public int? NextScene { get; private set; }

        public void Observe(World world, PointerSample finger)
        {
            if (NextScene is not null) return;
            int scene = world.ActiveScene.BuildIndex;
            if (_frame < 0)
            {
                if (scene != stageScene) return;
                _frame = 0;
            }
            else _frame++;
            if (scene != stageScene)
            {
                NextScene = scene;
                return;
            }
            var at = (MathF.Round(finger.Position.X), MathF.Round(finger.Position.Y));
            if (finger.Down && !_down) _events.Add(new PointerEvent(_frame, ScriptOp.Press, at.Item1, at.Item2));
            else if (!finger.Down && _down) _events.Add(new PointerEvent(_frame, ScriptOp.Release));
            else if (finger.Down && at != _at) _events.Add(new PointerEvent(_frame, ScriptOp.Move, at.Item1, at.Item2));
            _down = finger.Down;
            _at = at;
        }

        /// <summary>The run as a replay, or null when the stage was not left for another scene (not cleared).</summary>
        public List<string>? Script()
        {
            if (NextScene is not int next) return null;
            var events = _events.ToList();
            if (_down) events.Add(new PointerEvent(Math.Max(_frame, events.Count > 0 ? events[^1].Frame + 1 : 0), ScriptOp.Release));
            try { return ScriptWriter.Write(events, stageScene, next); }
            catch (InvalidOperationException) { return null; }
        }
    }
}
