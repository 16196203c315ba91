/*
 * Runs an interactive editor for one stage document. Run resolves the target, opens the window and
 * enters Loop, where a frame takes the keys, applies input to the document, refreshes what is
 * derived from it, looks after the child processes and draws. Changed derives the parsed stage,
 * the problems and the map texture from the document's text and raises _version; a child's result
 * counts as current while its version equals that number. The geometry methods serve both hit
 * testing and drawing, so a change there moves both together. Raylib resources need the open
 * window, so they are loaded after InitWindow and released by Close before CloseWindow.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Hushwick.Desktop.Host;
using Hushwick.Game.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Hushwick.Authoring.Editor;

/// <summary>
/// The stage editor: a window the game's size with the stage drawn from above as the stage map draws it, a
/// palette of every kind the format knows, the fields of the selected thing (or of the stage), the stage check's
/// problems after every change, and the solver's verdict on the edited stage from a run in the background.
/// </summary>
public sealed class EditorWindow
{
    public const int Width = 540, Height = 960;
    /// <summary>
    /// The map gets the band from y 24 to 640, 616 pixels high; the palette and the panel share
    /// what lies below it. The panel's rows are placed by counting Line from FieldsTop.
    /// </summary>
    private const int TopBar = 24, MapBottom = 640, PaletteTop = 646, ButtonH = 20, Line = 15;
    /// <summary>
    /// Pixels per cell in the map texture. The same number goes into StageMap.Draw and into the
    /// scale, so the texture and the cells computed here line up.
    /// </summary>
    private const int MapCell = 24;
    /// <summary>
    /// Seconds without a change before the solver starts, so that a drag or a row of key presses
    /// does not start a child process for each step.
    /// </summary>
    private const double SolveDelay = 0.8;

    /// <summary>
    /// A tool's position is cast to Paint when painting, so the first four must stay in the order
    /// of that enum. "select" comes fifth and is kept out by the "&lt; 4" tests.
    /// </summary>
    private static readonly string[] PaintTools = ["floor", "wall", "void", "start", "select"];
    /// <summary>
    /// Taken from the format's own tables, so a kind added there gets a palette button without a
    /// change here.
    /// </summary>
    private static readonly string[] Kinds = [.. StageFile.GuardKinds.Keys, .. StageFile.ObjectKinds.Keys];

    public static readonly string[] Help =
    [
        "F1  this help (Esc closes it)",
        "1 2 3 4  paint floor, wall, nothing, the start; Q select",
        "palette  click a kind, then click the map to place it",
        "drag  move the thing under the mouse; paint while held",
        "right-drag  from one thing to another: link them",
        "Ctrl+click  (a walker selected) add a waypoint",
        "drag a number  move that waypoint; right-click: remove it",
        "[ ]  move the waypoint under the mouse earlier / later",
        "R  Shift+R  turn 45 degrees (laser head, door span)",
        "Delete  remove the selected thing",
        "Up Down  pick a field;  Left Right  change it",
        "Enter  type a value;  X  leave the field out",
        "Ctrl+Z  undo;  Ctrl+Y  Ctrl+Shift+Z  redo",
        "Ctrl+S  save (Y confirms a stage with problems)",
        "C  camera footprint;  I  interface rectangles",
        "Space  solve now;  T  take the solver's replay",
        "P  play-test the stage;  F10 in the game, F6 here: back",
        "wheel  zoom;  middle-drag  pan;  F12  screenshot",
        "Ctrl+Q  quit (twice with unsaved changes)",
    ];

    private readonly string _content;
    private readonly string _buildStages;
    private readonly StageDocument _doc;
    /// <summary>
    /// Two runners, because starting one stops its previous run and replaces its last result.
    /// Checking a play-test's replay therefore leaves the background solve and the figures shown
    /// for it alone.
    /// </summary>
    private readonly BackgroundSolver _solver, _checker;
    private readonly string _shots;
    private readonly IReadOnlyList<string> _gameArgs;

    /// <summary>
    /// The document's text as of the last Changed. Comparing with it tells a real change from a
    /// revision that ended in the same text.
    /// </summary>
    private string _text = "";
    private int _revision = -1;
    /// <summary>
    /// Raised by Changed only. Child runs are started with this number, and a result with another
    /// number is stale.
    /// </summary>
    private int _version;
    private double _changedAt;
    /// <summary>
    /// Null while the document cannot be read as a whole. Code that needs a playable stage tests
    /// this and that _problems is empty.
    /// </summary>
    private StageFile? _stage;
    private List<StageProblem> _problems = [];
    private Texture2D? _map;
    private int _mapCols, _mapRows;

    // The size the map is fitted to: held while the mouse paints, so a grid that grows under the brush does not slide away from it.
    private int _fitCols = 1, _fitRows = 1;
    private ViewFootprint? _footprint;
    /// <summary>
    /// The layout key the footprint was last tried for, set on failure too.
    /// </summary>
    private string _footprintText = "";
    private string? _footprintProblem;
    private bool _showView = true, _showInterface = true, _help;

    private string _tool = "select";
    private EntityRef? _selected;
    /// <summary>
    /// Index into the list Fields returns for the current selection. The list changes with the
    /// selection, so this goes back to 0 when another thing is picked and is clamped before use.
    /// </summary>
    private int _field;
    /// <summary>
    /// The text being typed, or null when no field is being edited. While it is set, Input passes
    /// the frame to TextEntry and nothing else, so letters do not act as shortcuts.
    /// </summary>
    private string? _entry;
    private string _message = "";
    /// <summary>
    /// The reasons a save wants confirmed. While set, Input only answers yes or no, and the panel
    /// lists these in place of the problems.
    /// </summary>
    private IReadOnlyList<string>? _confirm;
    private bool _quitAsked;

    private enum Drag { None, Paint, Move, Waypoint, Link, Pan }
    /// <summary>
    /// What the held mouse button is doing. It also freezes the fitted map size: Changed refits
    /// only when no drag is on.
    /// </summary>
    private Drag _drag;
    private int _dragWaypoint;
    private EntityRef? _linkFrom;
    /// <summary>
    /// A factor on top of the fitted scale, with the pan in screen pixels added to the centred
    /// origin.
    /// </summary>
    private float _zoom = 1f;
    private Vector2 _pan;

    private ChildRun? _play;
    private StageFolder? _playFolder;
    /// <summary>
    /// The recorded run while the checker plays it headless; null when no play-test is waiting for
    /// a verdict.
    /// </summary>
    private IReadOnlyList<string>? _playScript;
    private Font _font;
    private bool _fontLoaded;
    private int _shotCount;

    private EditorWindow(string content, StageDocument doc, string shots, IReadOnlyList<string> gameArgs)
    {
        _gameArgs = gameArgs;
        _content = content;
        _buildStages = Path.Combine(content, "stages");
        _doc = doc;
        _solver = new BackgroundSolver(_buildStages);
        _checker = new BackgroundSolver(_buildStages);
        _shots = shots;
    }

    /// <summary>Opens stage index N or a stage file (a new stage when the file is not there yet) in the editor's window.</summary>
    public static int Run(string content, AuthoringOptions o, TextWriter stderr)
    {
        string target = o.Target!;
        string stages = Path.Combine(content, "stages");
        string path;
        if (int.TryParse(target, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
        {
            // Ordinal order by path, the kind of order StageFolder uses to find a file's index, so
            // that a number means the same stage in the editor and in its child runs.
            var files = Directory.GetFiles(stages, "*.json").Order(StringComparer.Ordinal).ToArray();
            if (n < 0 || n >= files.Length)
            {
                stderr.WriteLine($"authoring: there is no stage index {n} (the stages are 0..{files.Length - 1})");
                return ExitCode.BadArguments;
            }
            path = files[n];
        }
        else path = target;
        StageDocument doc;
        try
        {
            // A path with no file starts a new document. Documents that cannot be opened are
            // reported on stderr below, before a window appears.
            doc = File.Exists(path) ? StageDocument.Open(path) : StageDocument.New(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or System.Text.Json.JsonException or System.Text.DecoderFallbackException)
        {
            stderr.WriteLine($"authoring: {path} cannot be edited: {e.Message}");
            return ExitCode.RunFailed;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Configuration flags take effect when the window is created, so this has to come before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Hushwick stage editor");
        if (!Raylib.IsWindowReady())
        {
            stderr.WriteLine("authoring: the editor's window could not be opened (no display?)");
            return ExitCode.CannotRun;
        }
        Raylib.SetTargetFPS(60);
        // Raylib closes the window on Escape by default. Here Escape closes the help, drops the
        // tool or clears the selection, so the exit key is switched off.
        Raylib.SetExitKey(KeyboardKey.Null);
        var editor = new EditorWindow(content, doc, o.Shots ?? Directory.GetCurrentDirectory(), o.GameArgs);
        try
        {
            editor.Loop();
        }
        finally
        {
            // Textures and fonts belong to the graphics context, so they are unloaded while the
            // window still exists. The finally block also stops the child processes if the loop
            // throws.
            editor.Close();
            Raylib.CloseWindow();
        }
        return ExitCode.Ok;
    }

    private void Loop()
    {
        string fontPath = Path.Combine(_content, "fonts", "eng.ttf");
        if (File.Exists(fontPath))
        {
            // Loaded once at size 32 and scaled when drawn, hence the bilinear filter. With no
            // font file, Text and TextWidth both fall back to raylib's built-in font, so measured
            // and drawn widths agree.
            _font = Raylib.LoadFontEx(fontPath, 32, null!, 0);
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _fontLoaded = true;
        }
        // Fills the derived state before the first frame is drawn.
        Changed();
        while (!Raylib.WindowShouldClose())
        {
            double now = Raylib.GetTime();
            // Has to run once per frame before Input, as Pressed looks into the set this fills.
            TakeKeys();
            Input(now);
            if (_quitAsked && Pressed(KeyboardKey.Q) && Ctrl) break;
            // The text is written anew only when the stage changed: it allocates, and the window runs at 60 frames a second.
            if (_doc.Revision != _revision && _doc.Text() != _text) Changed();
            // Taken over even when the text came out the same, so the text is not built again on
            // the next frame for the same revision.
            _revision = _doc.Revision;
            Background(now);
            bool shot = Pressed(KeyboardKey.F12);
            Raylib.BeginDrawing();
            Draw(now);
            if (shot)
            {
                string path = Path.Combine(_shots, $"editor-{++_shotCount}.png");
                // Captured after Draw and before the frame is presented. The message is set after
                // drawing, so it first shows in the next frame and is not part of the picture.
                _message = Screenshots.Capture(path, out string? error) ? $"screenshot: {path}" : $"no screenshot: {error}";
            }
            Raylib.EndDrawing();
            if (_quitNow) break;
        }
    }

    private bool _quitNow;

    /// <summary>
    /// Disposing a child run kills its process, so the play-test is stopped before the folder it
    /// plays from is deleted.
    /// </summary>
    private void Close()
    {
        _solver.Dispose();
        _checker.Dispose();
        _play?.Dispose();
        _playFolder?.Dispose();
        if (_map is { } m) Raylib.UnloadTexture(m);
        if (_fontLoaded) Raylib.UnloadFont(_font);
    }

    // ---- the stage changed ----

    private void Changed()
    {
        _text = _doc.Text();
        // Results of runs started earlier become stale from here on.
        _version++;
        // Restarts the wait before the background solve.
        _changedAt = Raylib.GetTime();
        _stage = _doc.Parsed();
        _problems = _doc.Problems();
        // An edit or an undo may have removed the selected thing, and the drawing code should not
        // look up a reference that no longer exists.
        if (_selected is { } s && !_doc.Exists(s)) _selected = null;
        // The old texture is released first, as raylib textures are not garbage collected. While
        // the stage cannot be parsed _map stays null and DrawMap uses DrawRough.
        if (_map is { } old) Raylib.UnloadTexture(old);
        _map = null;
        if (_stage is not null)
        {
            // The image is only needed until its pixels have become a texture. The track is left
            // empty because DrawMap draws the solver's route itself and can fade it.
            using var img = StageMap.Draw(_stage, [], MapCell);
            _map = img.ToTexture();
            Raylib.SetTextureFilter(_map.Value, TextureFilter.Bilinear);
            (_mapCols, _mapRows) = (_stage.Columns, _stage.Rows);
        }
        else (_mapCols, _mapRows) = (Math.Max(1, _doc.Columns), Math.Max(1, _doc.Rows));
        // During a drag the old fit is kept; Input brings it up to date on release.
        if (_drag == Drag.None) (_fitCols, _fitRows) = (_mapCols, _mapRows);
    }

    /// <summary>Starts the solver a moment after the last change; takes in what the children finished.</summary>
    private void Background(double now)
    {
        // Takes in a finished run first, so that the test below sees its result and does not start
        // the same version again.
        _solver.Poll();
        // A version that is solved or being solved is not started again. A failed result counts as
        // well, so a stage without a route is tried once per version and not in a loop.
        bool current = _solver.Last?.Version == _version || _solver.RunningVersion == _version;
        if (!current && now - _changedAt > SolveDelay && _stage is not null && _problems.Count == 0 && _play is null)
            _solver.Start(_doc, _version, now);

        if (_play is { Done: true } play)
        {
            // The game writes its recording into the play folder, so the file must be read before
            // the folder is disposed of below.
            string rec = Path.Combine(_playFolder!.Dir, "play.txt");
            var script = File.Exists(rec) ? File.ReadAllLines(rec) : [];
            _play.Dispose();
            _play = null;
            _playFolder.Dispose();
            _playFolder = null;
            // An absent or empty recording is taken as a stage that was not cleared.
            if (script.Length == 0) _message = "play-test over: the stage was not cleared, nothing to keep";
            else
            {
                _playScript = script;
                // The run is put into the text as it stands now and only checked, not searched
                // for, so the verdict is about the player's own route. The document is not touched
                // until the check passes.
                _checker.Start(_doc, _version, now, checkOnly: true, text: ReplayFile.WithReplay(_text, script));
                _message = "play-test cleared: playing it headless...";
            }
        }
        if (_checker.Poll() && _checker.Last is { } checkedRun && _playScript is { } lines)
        {
            // The version test guards against edits made while the check ran, since the run was
            // proved on other text.
            if (checkedRun.Result.Ok && checkedRun.Version == _version)
            {
                // This changes the document, so Changed runs again and the background solver rates
                // the stage with its new replay.
                _doc.SetSection("replay", lines);
                _message = $"the play-test passes headless (unseen {checkedRun.Result.Unseen:0.00}): kept as the stage's replay";
            }
            else _message = "the play-test did not pass headless, not kept: " + (checkedRun.Version != _version ? "the stage changed meanwhile" : checkedRun.Result.Problem);
            _playScript = null;
        }
        // The footprint needs a stage the game can open; it is taken again when the layout it was taken for changed.
        if ((_showView || _showInterface) && _stage is not null && _problems.Count == 0 && _footprintText != HintsAndGrid() && _play is null)
        {
            // Noted before the attempt, so that a failure is not repeated on each frame but waits
            // for a change of layout.
            _footprintText = HintsAndGrid();
            try
            {
                // Opened from a temporary copy, so the footprint follows the edited text and not
                // the saved file. The copy is deleted as soon as the footprint has been made.
                using var folder = new StageFolder(_doc, _buildStages);
                _footprint = ViewFootprint.Open(_content, folder, _stage);
                _footprintProblem = null;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _footprint = null;
                // Shown at the foot of the map. The rest of the editor goes on without the
                // overlay.
                _footprintProblem = e.Message;
            }
        }
    }

    // The camera's footprint depends on the screen's layout, which the hints and tutorial change, not on the guards.
    private string HintsAndGrid() => $"{_doc.Section("hints")?.ToJsonString()}|{_doc.Section("tutorial")?.ToJsonString()}|{_doc.Section("skin")?.ToJsonString()}";

    // ---- geometry ----

    private float Scale
    {
        get
        {
            // Fits the grid plus a border of one cell on each side, by the tighter direction. With
            // 10 columns and 20 rows: 540 / (12 * 24) = 1.875 and 616 / (22 * 24) = 1.167, so the
            // scale is 1.167 and a cell is 28 pixels wide.
            float fit = MathF.Min(Width / (float)((_fitCols + 2) * MapCell), (MapBottom - TopBar) / (float)((_fitRows + 2) * MapCell));
            return fit * _zoom;
        }
    }

    /// <summary>
    /// The screen position of the border's top left corner, not of cell 0, 0. In the example of 10
    /// by 20 cells the map is 336 pixels wide, so x is (540 - 336) / 2 = 102, and y is 24 as the
    /// height fills the band.
    /// </summary>
    private Vector2 MapOrigin
    {
        get
        {
            float s = Scale;
            float w = (_fitCols + 2) * MapCell * s, h = (_fitRows + 2) * MapCell * s;
            return new Vector2((Width - w) / 2f, TopBar + (MapBottom - TopBar - h) / 2f) + _pan;
        }
    }

    /// <summary>
    /// The 1.5 is the border cell plus half a cell. With the origin at 102, 24 and cells of 28
    /// pixels, the centre of cell 0, 0 is at 144, 66. Halves give edges: column -0.5 is the left
    /// edge of the grid.
    /// </summary>
    private Vector2 CellCentre(float col, float row) => MapOrigin + new Vector2((col + 1.5f) * MapCell * Scale, (row + 1.5f) * MapCell * Scale);

    private float CellPx => MapCell * Scale;

    /// <summary>
    /// The inverse of CellCentre, not limited to the grid: the border gives -1 or the number of
    /// columns or rows, and points further out go beyond that.
    /// </summary>
    private (int Col, int Row) CellUnder(Vector2 mouse)
    {
        var p = (mouse - MapOrigin) / CellPx - Vector2.One;
        // Floor and not a plain cast, which rounds towards zero: a point in the left border at
        // -0.7 would land in column 0 instead of -1.
        return ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y));
    }

    /// <summary>
    /// World coordinates have their origin at the start cell, one unit per cell, with y going up
    /// while rows count down, hence the minus.
    /// </summary>
    private Vector2 WorldToScreen(Vector2 world, (int Col, int Row) start) => CellCentre(world.X + start.Col, start.Row - world.Y);

    /// <summary>
    /// Tests the height only, as the map band takes the full width of the window.
    /// </summary>
    private static bool InMap(Vector2 m) => m.Y >= TopBar && m.Y < MapBottom;

    private static bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    /// <summary>
    /// Also true when a held key repeats. It serves undo, turning and stepping through values;
    /// switches use Pressed, so holding a key does not flip them back and forth.
    /// </summary>
    private static bool Key(KeyboardKey k) => Pressed(k) || Raylib.IsKeyPressedRepeat(k);

    private static readonly HashSet<KeyboardKey> s_keys = new();

    /// <summary>A key went down since the last frame: raylib's queue keeps a key that was already up again by the frame.</summary>
    private static bool Pressed(KeyboardKey k) => s_keys.Contains(k) || Raylib.IsKeyPressed(k);

    private static void TakeKeys()
    {
        s_keys.Clear();
        // GetKeyPressed takes one key off raylib's queue and returns 0 when it is empty, so the
        // loop empties it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) s_keys.Add((KeyboardKey)k);
    }

    // ---- input ----

    private void Input(double now)
    {
        var mouse = Raylib.GetMousePosition();
        // Typing comes first and a pending save question second, both ahead of the shortcuts. Y,
        // for one, has to reach the question or the text field.
        if (_entry is not null)
        {
            TextEntry();
            return;
        }
        if (_confirm is not null)
        {
            if (Pressed(KeyboardKey.Y)) Save(true);
            else if (Pressed(KeyboardKey.N) || Pressed(KeyboardKey.Escape))
            {
                _confirm = null;
                _message = "not saved";
            }
            return;
        }
        if (Pressed(KeyboardKey.F1)) _help = !_help;
        // Escape undoes one layer at a time: the help, then the tool, then the selection.
        if (Pressed(KeyboardKey.Escape))
        {
            if (_help) _help = false;
            else if (_tool != "select") _tool = "select";
            else
            {
                _selected = null;
                _field = 0;
            }
        }
        if (Ctrl)
        {
            if (Key(KeyboardKey.Z)) Say(Shift ? (_doc.Redo() ? "redo" : "nothing to redo") : (_doc.Undo() ? "undo" : "nothing to undo"));
            if (Key(KeyboardKey.Y)) Say(_doc.Redo() ? "redo" : "nothing to redo");
            if (Pressed(KeyboardKey.S)) Save(false);
            if (Pressed(KeyboardKey.Q))
            {
                if (!_doc.Dirty || _quitAsked) _quitNow = true;
                else
                {
                    _quitAsked = true;
                    _message = "unsaved changes: Ctrl+Q again quits without saving";
                }
            }
            return;
        }
        if (Pressed(KeyboardKey.One)) _tool = "floor";
        if (Pressed(KeyboardKey.Two)) _tool = "wall";
        if (Pressed(KeyboardKey.Three)) _tool = "void";
        if (Pressed(KeyboardKey.Four)) _tool = "start";
        if (Pressed(KeyboardKey.Q)) _tool = "select";
        if (Pressed(KeyboardKey.C)) _showView = !_showView;
        if (Pressed(KeyboardKey.I)) _showInterface = !_showInterface;
        if (Pressed(KeyboardKey.Space))
        {
            // Unlike the background start, this does not wait for the delay and runs again even if
            // the current version already has a result. Start stops a run that is still going.
            if (_stage is null || _problems.Count > 0) Say("the solver waits until the check finds no problem");
            else _solver.Start(_doc, _version, now);
        }
        if (Pressed(KeyboardKey.T)) TakeReplay();
        if (Pressed(KeyboardKey.P)) Play();
        if (Pressed(KeyboardKey.F6) && _play is not null)
        {
            _play.Dispose();
            _message = "play-test stopped";
        }
        if (_selected is { } sel)
        {
            if (Key(KeyboardKey.R)) _doc.Rotate(sel, Shift ? -45 : 45);
            if (Pressed(KeyboardKey.Delete))
            {
                _doc.Delete(sel);
                _selected = null;
            }
        }
        // Runs before the mouse is handled, so keys act on the selection from the last frame, and
        // _field is clamped to that selection's list.
        FieldKeys();

        // Taken once for the whole mouse handling. It may lie outside the grid, so the branches
        // that care test InMap or look for a thing in the cell.
        var cell = CellUnder(mouse);
        if (Pressed(KeyboardKey.LeftBracket) || Pressed(KeyboardKey.RightBracket))
            if (WaypointUnder(mouse) is int w && _selected is { } walker) _doc.ReorderWaypoint(walker, w, Pressed(KeyboardKey.LeftBracket) ? -1 : 1);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && InMap(mouse))
        {
            // The point under the mouse in unscaled map pixels. After the zoom has changed, the
            // pan is moved by the distance that point has drifted, so the map grows around the
            // mouse.
            var before = (mouse - MapOrigin) / Scale;
            // One notch changes the zoom by 15 percent: from 1 to 1.15 inwards, to about 0.87
            // outwards. The clamp keeps it between half and six times the fitted size.
            _zoom = Math.Clamp(_zoom * MathF.Pow(1.15f, wheel), 0.5f, 6f);
            _pan += mouse - (MapOrigin + before * Scale);
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Middle) && InMap(mouse)) _drag = Drag.Pan;
        // A pan goes on until the middle button is released, even outside the map, and keeps the
        // left and right buttons from acting meanwhile.
        if (_drag == Drag.Pan)
        {
            _pan += Raylib.GetMouseDelta();
            if (Raylib.IsMouseButtonReleased(MouseButton.Middle)) _drag = Drag.None;
            return;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            // The palette is asked first, and a hit ends the frame's input, so choosing a tool
            // does not also edit the map.
            if (PaletteAt(mouse) is { } picked)
            {
                _tool = picked;
                return;
            }
            // A click in the panel can pick a field, but the next line ends it there. Below that
            // line the press is on the map.
            if (FieldAt(mouse) is int f) _field = f;
            if (!InMap(mouse)) return;
            // Paired with EndGesture on release, so the edits of one press and drag lie between
            // the two calls.
            _doc.BeginGesture();
            if (Array.IndexOf(PaintTools, _tool) is int t and >= 0 and < 4)
            {
                _drag = Drag.Paint;
                _doc.PaintCell(cell.Col, cell.Row, (Paint)t);
            }
            else if (_tool != "select")
            {
                // The new thing is selected and the drag set to Move, so it can be carried on with
                // the button still held. The tool stays chosen, and another click places another
                // one.
                _selected = _doc.Add(_tool, cell.Col, cell.Row);
                _field = 0;
                _drag = Drag.Move;
            }
            else if (Ctrl is false && WaypointUnder(mouse) is int w2)
            {
                // Waypoints are tested before things, since a waypoint of the selected walker may
                // lie on a cell that holds something.
                _drag = Drag.Waypoint;
                _dragWaypoint = w2;
            }
            else if (_selected is { } walker && _doc[walker].Kind == StageGuards.Walk && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
                _doc.AddWaypoint(walker, cell.Col, cell.Row);
            else if (ThingAt(cell) is { } thing)
            {
                // The field choice is kept when the same thing is clicked again; another thing has
                // its own list of fields.
                if (_selected != thing) _field = 0;
                _selected = thing;
                _drag = Drag.Move;
            }
            else
            {
                _selected = null;
                _field = 0;
            }
        }
        // Acts on each frame while the button is down, including the one of the press. Which edit
        // is made depends on the drag chosen there; with none or a link under way, nothing
        // happens.
        if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            switch (_drag)
            {
                case Drag.Paint when Array.IndexOf(PaintTools, _tool) is int t and >= 0 and < 4 && InMap(mouse):
                    _doc.PaintCell(cell.Col, cell.Row, (Paint)t);
                    break;
                case Drag.Move when _selected is { } s:
                    _doc.Move(s, cell.Col, cell.Row);
                    break;
                case Drag.Waypoint when _selected is { } s:
                    _doc.MoveWaypoint(s, _dragWaypoint, cell.Col, cell.Row);
                    break;
            }
        }
        // A link is drawn with the right button, so letting go of the left one must not end it.
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _drag is not Drag.Link)
        {
            _drag = Drag.None;
            (_fitCols, _fitRows) = (_mapCols, _mapRows);
            // Closes the gesture that the press on the map opened.
            _doc.EndGesture();
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Right) && InMap(mouse))
        {
            // A waypoint under the mouse is removed at once. Only without one does the press begin
            // a link from the thing in the cell.
            if (WaypointUnder(mouse) is int w3 && _selected is { } walker) _doc.RemoveWaypoint(walker, w3);
            else if (ThingAt(cell) is { } from)
            {
                _linkFrom = from;
                _drag = Drag.Link;
            }
        }
        if (Raylib.IsMouseButtonReleased(MouseButton.Right) && _drag == Drag.Link)
        {
            // Both ends must be things and differ; letting go over an empty cell or the starting
            // thing drops the link without a message.
            if (_linkFrom is { } a && ThingAt(cell) is { } b && a != b)
                Say(_doc.Link(a, b) ? $"linked {_doc[a].Kind} and {_doc[b].Kind}" : $"a {_doc[a].Kind} and a {_doc[b].Kind} do not link");
            _linkFrom = null;
            _drag = Drag.None;
        }
    }

    private void Say(string message) => _message = message;

    /// <summary>The thing in a cell: the selected one first, so a stack can be moved apart; objects before guards otherwise.</summary>
    private EntityRef? ThingAt((int Col, int Row) cell)
    {
        var here = _doc.At(cell.Col, cell.Row).ToList();
        // An empty cell gives null, which the callers take as nothing to select or link.
        if (here.Count == 0) return null;
        if (_selected is { } s && here.Contains(s)) return s;
        return here[0];
    }

    /// <summary>
    /// Returns the index of the waypoint within reach of the mouse, for the selected walker only.
    /// The reach is a quarter of a cell but at least 7 pixels: 7 with cells of 28 pixels, 10 with
    /// cells of 40.
    /// </summary>
    private int? WaypointUnder(Vector2 mouse)
    {
        if (_selected is not { } s || !_doc.Exists(s) || _doc[s].Kind != StageGuards.Walk) return null;
        var route = _doc.Route(s);
        // Goes from last to first, because DrawMap draws later waypoints on top and the one seen
        // should be the one picked.
        for (int i = route.Count - 1; i >= 0; i--)
            if (Vector2.Distance(WaypointPos(route, i), mouse) < MathF.Max(7f, CellPx * 0.25f)) return i;
        return null;
    }

    // Waypoints on one cell are fanned out a little so each can be picked.
    private Vector2 WaypointPos(IReadOnlyList<(int Col, int Row)> route, int i)
    {
        // Counts the earlier visits to the same cell. A third visit has two before it and is moved
        // 0.44 of a cell to the right. DrawMap uses the same positions for the selected walker, so
        // the marks and the picking agree.
        int before = 0;
        for (int k = 0; k < i; k++)
            if (route[k] == route[i]) before++;
        return CellCentre(route[i].Col, route[i].Row) + new Vector2(CellPx * 0.22f * before, -CellPx * 0.22f);
    }

    /// <summary>
    /// Called first with false, by Ctrl+S. If the document wants confirmation, its reasons go into
    /// _confirm and Input calls again with true once Y is pressed.
    /// </summary>
    private void Save(bool confirmed)
    {
        StageDocument.SaveOutcome outcome;
        try
        {
            outcome = _doc.Save(confirmed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The question is closed on an error too, or the editor would stay waiting for an
            // answer.
            _confirm = null;
            _message = "not saved: " + e.Message;
            return;
        }
        _confirm = null;
        switch (outcome.Status)
        {
            case StageDocument.SaveStatus.NeedsConfirmation:
                _confirm = outcome.Reasons;
                _message = "Save anyway? Y saves, N does not";
                break;
            case StageDocument.SaveStatus.Saved: _message = $"saved {_doc.Path}"; break;
            case StageDocument.SaveStatus.Unchanged: _message = "nothing to save"; break;
            default: _message = "not saved: " + string.Join("; ", outcome.Reasons); break;
        }
    }

    private void TakeReplay()
    {
        // Refuses a stale result, since its replay was found for an earlier text.
        if (_solver.Last is not { } last || last.Version != _version) Say("no solver result for the stage as it is now");
        else if (!last.Result.Ok || last.Replay.Count == 0) Say("the solver found no replay to take");
        else
        {
            // The replay was read from the solver's temporary copy, so this is the step that
            // brings it into the document. It changes the text, and a new background run then
            // checks the stored replay.
            _doc.SetSection("replay", last.Replay);
            Say($"took the solver's replay ({last.Replay.Count} lines)");
        }
    }

    private void Play()
    {
        // One play-test at a time, since the process, folder and recording are held in single
        // fields.
        if (_play is not null) return;
        if (_stage is null || _problems.Count > 0)
        {
            Say("the play-test waits until the check finds no problem");
            return;
        }
        // Background does not start the solver again while _play is set, so the game has no solve
        // from this editor running beside it.
        _solver.Stop();
        // Kept in a field and not disposed of here: the child plays from this folder and leaves
        // its recording in it, so Background deletes it after reading.
        _playFolder = new StageFolder(_doc, _buildStages);
        // The game's own options come last, after "--", because the parser hands over everything
        // behind that mark unread. Without such options the mark is left out.
        _play = new ChildRun(["play", _playFolder.Index.ToString(CultureInfo.InvariantCulture), "--stages", _playFolder.Dir, "--record", Path.Combine(_playFolder.Dir, "play.txt"),
            .. _gameArgs.Count > 0 ? ["--", .. _gameArgs] : Array.Empty<string>()]);
        Say("play-test running in its own window: F10 there (or F6 here) comes back");
    }

    // ---- fields ----

    private enum FieldKind { Number, Whole, Choice, Text, Hints, Shown }

    /// <summary>
    /// Describes one editable row. Path is the name the document knows the field by, with a dot for
    /// nesting as in view.length. Above means that Min itself is not allowed, so stepping stops one
    /// Step over it. Default is what an absent value is shown as and stepped from.
    /// </summary>
    private sealed record FieldSpec(string Label, string Path, FieldKind Kind, float Step = 1, float Min = 0, float Max = 0, float Default = 0, string[]? Choices = null, bool Above = false);

    /// <summary>
    /// Builds the rows for the selected thing, or for the stage without a selection. It is called
    /// afresh by drawing, hit testing and keys, so _field means the same row in each as long as the
    /// selection stays.
    /// </summary>
    private List<FieldSpec> Fields()
    {
        var list = new List<FieldSpec>();
        if (_selected is not { } s || !_doc.Exists(s))
        {
            list.Add(new("title", "title", FieldKind.Text));
            list.Add(new("skin", "skin", FieldKind.Whole, 1, 1, GameContent.Skins.Length - 1, 1));
            list.Add(new("tutorial", "tutorial", FieldKind.Whole, 1, 0, StageUi.TutorialCards - 1, 0));
            list.Add(new("camera", "camera", FieldKind.Choice, Choices: StageFile.CameraMoves));
            list.Add(new("hints", "hints", FieldKind.Hints));
            return list;
        }
        var e = _doc[s];
        if (s.Guard)
        {
            list.Add(new("facing", "facing", FieldKind.Number, 15, -360, 360, 0));
            // Only the default shown depends on the kind: 1.5 for a sleeper, 1.2 for the others.
            list.Add(new("speed", "speed", FieldKind.Number, 0.1f, 0, 10, e.Kind == StageGuards.Sleep ? 1.5f : 1.2f, Above: true));
            list.Add(new("view length", "view.length", FieldKind.Number, 0.5f, 0, 10, 4, Above: true));
            list.Add(new("view angle", "view.angle", FieldKind.Number, 5, 0, 360, 60, Above: true));
            list.Add(new("catch radius", "catchRadius", FieldKind.Number, 0.1f, 0, 3, 0.8f, Above: true));
            if (e.Kind == StageGuards.Turn) list.Add(new("rotate speed", "rotateSpeed", FieldKind.Whole, 1, 1, 20, 1));
            if (e.Kind == StageGuards.Walk) list.Add(new("route", "route", FieldKind.Shown));
            return list;
        }
        // Objects get their rows from the format's tables: a field with a numeric range becomes a
        // number, one with listed values a choice, and the rest free text.
        var numbers = StageFile.Numbers.GetValueOrDefault(e.Kind) ?? [];
        var choices = StageFile.Choices.GetValueOrDefault(e.Kind) ?? [];
        var required = StageFile.ObjectKinds.GetValueOrDefault(e.Kind) ?? [];
        foreach (string f in StageFile.FieldsOf(e.Kind))
        {
            // An id is offered only for kinds that require one.
            if (f == "id" && Array.IndexOf(required, "id") < 0) continue;
            int n = Array.FindIndex(numbers, x => x.Field == f);
            int c = Array.FindIndex(choices, x => x.Field == f);
            if (n >= 0)
            {
                var (_, min, max, above) = numbers[n];
                // How far one key press moves the value; the range itself comes from the format.
                float step = f switch { "size" => 0.25f, "sweep" => 10f, _ => 1f };
                list.Add(new(f, f, FieldKind.Number, step, min, max, f == "size" ? 1f : 0f, Above: above));
            }
            else if (c >= 0) list.Add(new(f, f, FieldKind.Choice, Choices: Array.IndexOf(required, f) >= 0 ? choices[c].Values : ["", .. choices[c].Values]));
            else list.Add(new(f, f, FieldKind.Text));
        }
        return list;
    }

    /// <summary>
    /// The selection decides where a path leads: to a field of the selected thing, or to a section
    /// of the stage. SetValue makes the same choice, so reading and writing stay on the same node.
    /// </summary>
    private JsonNode? FieldValue(FieldSpec f) => _selected is { } s && _doc.Exists(s) ? _doc.Field(s, f.Path) : _doc.Section(f.Path);

    private void SetValue(FieldSpec f, object? value)
    {
        if (_selected is { } s && _doc.Exists(s)) _doc.SetField(s, f.Path, value);
        else _doc.SetSection(f.Path, value);
    }

    private void FieldKeys()
    {
        var fields = Fields();
        if (fields.Count == 0) return;
        // The selection may have changed to one with fewer fields since the index was set.
        _field = Math.Clamp(_field, 0, fields.Count - 1);
        // Adding the count before subtracting keeps the remainder from going negative: with five
        // fields, up from 0 gives (0 + 5 - 1) % 5 = 4, the last one.
        if (Key(KeyboardKey.Up)) _field = (_field + fields.Count - 1) % fields.Count;
        if (Key(KeyboardKey.Down)) _field = (_field + 1) % fields.Count;
        var f = fields[_field];
        int dir = Key(KeyboardKey.Right) || Key(KeyboardKey.Equal) || Key(KeyboardKey.KpAdd) ? 1 : Key(KeyboardKey.Left) || Key(KeyboardKey.Minus) || Key(KeyboardKey.KpSubtract) ? -1 : 0;
        if (dir != 0) Step(f, dir);
        // Null takes the field out of the document. A route is only shown in this list and is
        // edited on the map, so X leaves it alone.
        if (Pressed(KeyboardKey.X) && f.Kind != FieldKind.Shown) SetValue(f, null);
        if (Pressed(KeyboardKey.Enter) && f.Kind is FieldKind.Text or FieldKind.Number or FieldKind.Whole or FieldKind.Hints)
        {
            // An absent value starts as empty text here, not as the default in brackets that the
            // panel shows; otherwise Enter would try to read the brackets as a number.
            _entry = Shown(f, FieldValue(f), forEntry: true);
            // Throws away characters typed before the field was opened, which TextEntry would
            // otherwise add on the next frame.
            while (Raylib.GetCharPressed() != 0) { }
        }
    }

    private void Step(FieldSpec f, int dir)
    {
        var value = FieldValue(f);
        switch (f.Kind)
        {
            case FieldKind.Number:
            {
                float v = StageDocument.Number(value) ?? f.Default;
                // Snaps to multiples of the step, so an odd value falls into line. Facing 40 with
                // a step of 15 goes right to 55 / 15 = 3.67, rounded 4, so 60; left it goes to 25
                // / 15 = 1.67, rounded 2, so 30.
                float next = MathF.Round((v + dir * f.Step) / f.Step) * f.Step;
                float low = f.Above ? f.Min + f.Step : f.Min;
                // Rounding to three decimals trims what the multiplication by a step like 0.1
                // leaves behind, so the file gets short numbers.
                SetValue(f, MathF.Round(Math.Clamp(next, low, f.Max), 3));
                break;
            }
            case FieldKind.Whole:
            {
                // The coalescing covers the whole difference: an absent value counts as the
                // default minus the step, so the first press in either direction writes the
                // default itself. For skin, right gives 1 - 1 + 1 and left 1 + 1 - 1, both 1.
                int v = (int)(StageDocument.Number(value) ?? f.Default - dir);
                SetValue(f, Math.Clamp(v + dir, (int)f.Min, (int)f.Max));
                break;
            }
            case FieldKind.Choice:
            {
                var choices = f.Choices!;
                string now = value is JsonValue jv && jv.TryGetValue(out string? t) ? t : choices[0];
                // Goes round at both ends. A value not in the list has index -1, and a step to the
                // right then lands on the first choice.
                int i = (Array.IndexOf(choices, now) + dir + choices.Length) % choices.Length;
                // Optional choices begin with an empty entry, which stands for leaving the field
                // out.
                SetValue(f, choices[i] == "" ? null : choices[i]);
                break;
            }
        }
    }

    private void TextEntry()
    {
        // Takes the characters typed since the last frame. Codes under 32 are control characters,
        // and the entry stops growing at 200.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && _entry!.Length < 200) _entry += char.ConvertFromUtf32(c);
        if (Key(KeyboardKey.Backspace) && _entry!.Length > 0) _entry = _entry[..^1];
        if (Pressed(KeyboardKey.Escape))
        {
            // Drops the text without touching the document.
            _entry = null;
            return;
        }
        if (!Pressed(KeyboardKey.Enter)) return;
        var f = Fields()[Math.Clamp(_field, 0, Fields().Count - 1)];
        string text = _entry!.Trim();
        // Editing ends here whatever the text holds; a text that is no number gives a message and
        // leaves the old value in place.
        _entry = null;
        switch (f.Kind)
        {
            case FieldKind.Number or FieldKind.Whole:
                // Empty text takes the field out. The finiteness test keeps out NaN and infinity,
                // which float parsing accepts but JSON numbers cannot express. For a whole field
                // 2.6 becomes 3.
                if (text.Length == 0) SetValue(f, null);
                else if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
                    SetValue(f, f.Kind == FieldKind.Whole ? (int)MathF.Round(v) : v);
                else Say($"'{text}' is not a number");
                break;
            case FieldKind.Hints:
            {
                // Lines are parted by ';', the parts side by side on a line by ','.
                var lines = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Nothing but separators or blanks counts as empty, and the section is removed.
                if (lines.Length == 0)
                {
                    SetValue(f, null);
                    break;
                }
                var arr = new JsonArray();
                foreach (var l in lines)
                {
                    // A line of one part is stored as a plain string, one with several as an
                    // array: "a; b, c" becomes "a" followed by the array of "b" and "c". Shown
                    // joins them with the same separators, so opening the entry and confirming it
                    // gives the same hints.
                    var parts = l.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    arr.Add(parts.Length == 1 ? JsonValue.Create(parts[0]) : new JsonArray(parts.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray()));
                }
                SetValue(f, arr);
                break;
            }
            default:
                // An empty title is taken out; other text fields keep the empty string, and X is
                // the way to remove them.
                SetValue(f, text.Length == 0 && f.Path == "title" ? null : text);
                break;
        }
    }

    private static string Shown(FieldSpec f, JsonNode? v, bool forEntry = false)
    {
        if (f.Kind == FieldKind.Hints)
            return v is JsonArray lines ? string.Join("; ", lines.Select(l => l is JsonArray parts ? string.Join(", ", parts.Select(p => p?.ToString())) : l?.ToString())) : "";
        // In the panel an absent number appears as its default in brackets, such as (60) for the
        // view angle. Skin, tutorial, texts and choices show a dash.
        if (v is null) return forEntry ? "" : f.Kind switch { FieldKind.Number or FieldKind.Whole when f.Path is not ("skin" or "tutorial") => $"({f.Default.ToString(CultureInfo.InvariantCulture)})", FieldKind.Shown => "", _ => "-" };
        if (f.Kind == FieldKind.Shown && v is JsonArray route) return $"{route.Count} waypoints";
        // Strings come out without their quotes, which also makes them fit to be edited; other
        // values appear as their JSON text.
        return v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v.ToJsonString();
    }

    // ---- drawing ----

    private static readonly RColor Ink = new(232, 238, 242, 255);
    private static readonly RColor Dim = new(150, 162, 170, 255);
    private static readonly RColor Panel = new(22, 30, 36, 255);
    private static readonly RColor Accent = new(255, 210, 77, 255);
    private static readonly RColor Bad = new(255, 70, 70, 255);
    private static readonly RColor Good = new(110, 220, 140, 255);

    private void Text(string s, float x, float y, RColor c, float size = 14f)
    {
        if (_fontLoaded) Raylib.DrawTextEx(_font, s, new Vector2(x, y), size, 0f, c);
        else Raylib.DrawText(s, (int)x, (int)y, (int)size, c);
    }

    /// <summary>
    /// Must make the same choice of font as Text, or centred labels, clipping and wrapping would go
    /// by the wrong widths.
    /// </summary>
    private float TextWidth(string s, float size = 14f) => _fontLoaded ? Raylib.MeasureTextEx(_font, s, size, 0f).X : Raylib.MeasureText(s, (int)size);

    /// <summary>
    /// The order is the stacking order: the panel goes over the map, and the help over both.
    /// </summary>
    private void Draw(double now)
    {
        Raylib.ClearBackground(new RColor(16, 23, 28, 255));
        DrawMap(now);
        DrawPanel(now);
        if (_help) DrawHelp();
    }

    private void DrawMap(double now)
    {
        // A zoomed or panned map can be larger than its band; the scissor cuts it off at the bars.
        Raylib.BeginScissorMode(0, TopBar, Width, MapBottom - TopBar);
        float s = Scale;
        var origin = MapOrigin;
        if (_map is { } tex)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(origin.X, origin.Y, tex.Width * s, tex.Height * s), Vector2.Zero, 0f, RColor.White);
        else DrawRough();
        // Sizes below follow the cell but have a lower bound in pixels, so marks stay legible when
        // zoomed out.
        float px = CellPx;

        // Grid lines help placing things.
        for (int c = 0; c <= _mapCols; c++)
            Raylib.DrawLineV(CellCentre(c - 0.5f, -0.5f), CellCentre(c - 0.5f, _mapRows - 0.5f), new RColor(0, 0, 0, 28));
        for (int r = 0; r <= _mapRows; r++)
            Raylib.DrawLineV(CellCentre(-0.5f, r - 0.5f), CellCentre(_mapCols - 0.5f, r - 0.5f), new RColor(0, 0, 0, 28));

        var mouse = Raylib.GetMousePosition();
        var hover = CellUnder(mouse);
        var start = _doc.Start;

        // The solver's route: solid when it is for the stage as it is, faded while it is stale.
        if (_solver.Last is { } last && start is { } st && last.Result.Route.Count > 1)
        {
            // Route points are counted from the start cell, so a stale route is drawn from where
            // the start is now.
            bool stale = last.Version != _version;
            var colour = stale ? new RColor(224, 36, 94, 90) : new RColor(224, 36, 94, 230);
            for (int i = 1; i < last.Result.Route.Count; i++)
            {
                var a = new Vector2(last.Result.Route[i - 1][0], last.Result.Route[i - 1][1]);
                var b = new Vector2(last.Result.Route[i][0], last.Result.Route[i][1]);
                if (Vector2.Distance(a, b) > 1f) continue;   // a tunnel
                Raylib.DrawLineEx(WorldToScreen(a, st), WorldToScreen(b, st), MathF.Max(2f, px / 9f), colour);
            }
        }

        // Each guard's kind, as a letter by its body: the map draws them all alike.
        if (start is not null)
            foreach (var g in _doc.Guards)
            {
                // Set to the lower right of the cell's centre, away from the waypoint marks, which
                // sit above it.
                var at = CellCentre(g.Cell.Col, g.Cell.Row) + new Vector2(px * 0.3f, px * 0.05f);
                string letter = g.Kind switch { "walk" => "W", "stay" => "S", "turn" => "T", "sleep" => "Z", _ => "?" };
                float size = MathF.Max(11f, px * 0.4f);
                Raylib.DrawCircleV(at + new Vector2(size * 0.3f, size * 0.5f), size * 0.55f, new RColor(20, 20, 28, 200));
                Text(letter, at.X, at.Y, RColor.White, size);
            }

        // Numbered waypoints of every walker; the selected one's larger.
        for (int g = 0; g < _doc.Guards.Count; g++)
        {
            var e = new EntityRef(true, g);
            if (_doc[e].Kind != StageGuards.Walk) continue;
            var route = _doc.Route(e);
            bool sel = _selected == e;
            for (int i = 0; i < route.Count; i++)
            {
                // Fanned out only for the selected walker, the one whose waypoints can be picked.
                // The others' marks on a shared cell lie on top of each other.
                var at = sel ? WaypointPos(route, i) : CellCentre(route[i].Col, route[i].Row) + new Vector2(0, -px * 0.22f);
                float r = sel ? MathF.Max(7f, px * 0.22f) : MathF.Max(5f, px * 0.15f);
                Raylib.DrawCircleV(at, r, sel ? new RColor(126, 87, 194, 255) : new RColor(126, 87, 194, 170));
                // Waypoints are numbered from 1 on screen and from 0 in the route.
                string label = (i + 1).ToString(CultureInfo.InvariantCulture);
                float size = r * 1.5f;
                Text(label, at.X - TextWidth(label, size) / 2f, at.Y - size / 2f, RColor.White, size);
            }
        }

        // Problems: each cell a problem names, ringed in red.
        foreach (var p in _problems)
            if (p.Cell is { } c)
            {
                var at = CellCentre(c.Col, c.Row);
                Raylib.DrawRectangleLinesEx(new Rectangle(at.X - px / 2f, at.Y - px / 2f, px, px), MathF.Max(2f, px / 10f), Bad);
                Raylib.DrawLineEx(at - new Vector2(px / 3f), at + new Vector2(px / 3f), 2f, Bad);
                Raylib.DrawLineEx(at + new Vector2(-px / 3f, px / 3f), at + new Vector2(px / 3f, -px / 3f), 2f, Bad);
            }

        if (_selected is { } selected && _doc.Exists(selected))
        {
            var at = CellCentre(_doc[selected].Cell.Col, _doc[selected].Cell.Row);
            Raylib.DrawRectangleLinesEx(new Rectangle(at.X - px / 2f - 2, at.Y - px / 2f - 2, px + 4, px + 4), 2f, Accent);
        }
        if (_drag == Drag.Link && _linkFrom is { } from && _doc.Exists(from))
            Raylib.DrawLineEx(CellCentre(_doc[from].Cell.Col, _doc[from].Cell.Row), mouse, 2f, Accent);

        // What the camera shows from the cell under the mouse.
        if (InMap(mouse) && start is { } s0 && _stage is not null && _stage.IsFloor(hover.Col, hover.Row) && _footprint is { } fp)
        {
            // The overlay is worked out as if the player stood on the floor cell under the mouse,
            // and the corners are then turned back into screen positions.
            var world = _stage.CellToWorld(hover.Col, hover.Row);
            if (_showInterface)
                foreach (var (quad, _) in fp.Interface(world))
                    Polygon(quad.Select(q => WorldToScreen(q, s0)).ToArray(), new RColor(255, 255, 255, 40), new RColor(255, 255, 255, 140));
            if (_showView)
            {
                // One colour per entry of ViewFootprint.Framings, by index. A further framing
                // there needs a further colour here.
                RColor[] looks = [new(255, 255, 255, 255), new(120, 200, 255, 255), new(255, 190, 90, 255)];
                for (int i = 0; i < ViewFootprint.Framings.Length; i++)
                {
                    var quad = fp.View(world, ViewFootprint.Framings[i].Fov).Select(q => WorldToScreen(q, s0)).ToArray();
                    // The remainder joins the fourth corner back to the first.
                    for (int k = 0; k < 4; k++) Raylib.DrawLineEx(quad[k], quad[(k + 1) % 4], 2f, looks[i]);
                    Text(ViewFootprint.Framings[i].Name, quad[3].X + 3, quad[3].Y + 2 + i * 12, looks[i], 12f);
                }
            }
        }
        if (InMap(mouse))
        {
            var at = CellCentre(hover.Col, hover.Row);
            Raylib.DrawRectangleLinesEx(new Rectangle(at.X - px / 2f, at.Y - px / 2f, px, px), 1.5f, new RColor(255, 255, 255, 160));
        }
        // Without this the panel, drawn next, would be cut off at the edges of the map.
        Raylib.EndScissorMode();
    }

    /// <summary>The grid and marks from the document alone, while the stage cannot be read as a whole.</summary>
    private void DrawRough()
    {
        // Reads the document's raw rows, whose lengths may differ, so each row is walked to its
        // own end. A space is no cell, '#' a wall, 'S' the start, and other characters are drawn
        // as floor.
        float px = CellPx;
        for (int r = 0; r < _doc.Rows; r++)
            for (int c = 0; c < _doc.Grid[r].Length; c++)
            {
                char ch = _doc.Grid[r][c];
                if (ch == ' ') continue;
                var at = CellCentre(c, r);
                // The sum of column and row decides between two shades of floor, which gives a
                // chequered pattern that makes cells countable without the map texture.
                var colour = ch == '#' ? new RColor(46, 100, 102, 255) : ((c + r) & 1) == 0 ? new RColor(196, 236, 218, 255) : new RColor(179, 226, 205, 255);
                Raylib.DrawRectangleV(at - new Vector2(px / 2f), new Vector2(px), colour);
                if (ch == 'S') Raylib.DrawCircleLinesV(at, px * 0.42f, RColor.White);
            }
        foreach (var e in _doc.Guards.Concat(_doc.Objects))
        {
            var at = CellCentre(e.Cell.Col, e.Cell.Row);
            Raylib.DrawCircleV(at, px * 0.3f, StageFile.GuardKinds.ContainsKey(e.Kind) ? new RColor(91, 60, 153, 255) : new RColor(138, 143, 152, 255));
            // Kinds are marked by their first letter; the document may hold a thing with an empty
            // kind, hence the question mark.
            Text(e.Kind.Length > 0 ? e.Kind[..1] : "?", at.X - 4, at.Y - 7, RColor.White);
        }
    }

    /// <summary>
    /// The fill expects four corners in order around the shape, split along the diagonal from
    /// corner 0 to corner 2.
    /// </summary>
    private static void Polygon(Vector2[] quad, RColor fill, RColor edge)
    {
        // Both windings, so a quad seen from either side fills.
        Raylib.DrawTriangle(quad[0], quad[1], quad[2], fill);
        Raylib.DrawTriangle(quad[0], quad[2], quad[1], fill);
        Raylib.DrawTriangle(quad[0], quad[2], quad[3], fill);
        Raylib.DrawTriangle(quad[0], quad[3], quad[2], fill);
        for (int k = 0; k < quad.Length; k++) Raylib.DrawLineEx(quad[k], quad[(k + 1) % quad.Length], 1f, edge);
    }

    /// <summary>
    /// Lays out the buttons seven to a row, for both DrawPanel and PaletteAt, so a click hits what
    /// is drawn. Button 8, for example, is the second in the second row, at x 78 and y 668.
    /// </summary>
    private IEnumerable<(string Name, Rectangle Box)> Palette()
    {
        var all = PaintTools.Concat(Kinds).ToArray();
        const int perRow = 7;
        float w = Width / (float)perRow;
        for (int i = 0; i < all.Length; i++)
            yield return (all[i], new Rectangle(i % perRow * w + 1, PaletteTop + i / perRow * (ButtonH + 2), w - 2, ButtonH));
    }

    private string? PaletteAt(Vector2 m)
    {
        foreach (var (name, box) in Palette())
            if (Raylib.CheckCollisionPointRec(m, box)) return name;
        return null;
    }

    /// <summary>
    /// Leaves room for three palette rows: 646 + 3 * 22 + 6 = 718. That holds 21 buttons, so with
    /// five paint tools there is space for 16 kinds before the rows run into the fields.
    /// </summary>
    private const int FieldsTop = PaletteTop + 3 * (ButtonH + 2) + 6;

    private int? FieldAt(Vector2 m)
    {
        // The heading takes the first line, so rows begin at 733. This test also keeps a point
        // above them from giving a small negative number that the cast would turn into row 0.
        if (m.Y < FieldsTop + Line || m.X > Width / 2) return null;
        // At y 750 this is 17 / 15, so row 1, the second field. The rows must match those
        // DrawPanel draws.
        int i = (int)((m.Y - FieldsTop - Line) / Line);
        return i < Fields().Count ? i : null;
    }

    private void DrawPanel(double now)
    {
        // Top bar: the file, unsaved changes, the tool.
        Raylib.DrawRectangle(0, 0, Width, TopBar, Panel);
        string name = _doc.FileName + (_doc.Dirty ? " *" : "");
        Text(name, 6, 4, Ink, 16f);
        string tool = $"tool: {_tool}   F1 help";
        Text(tool, Width - TextWidth(tool) - 6, 5, Dim);

        Raylib.DrawRectangle(0, MapBottom, Width, Height - MapBottom, Panel);
        foreach (var (kind, box) in Palette())
        {
            bool on = kind == _tool;
            Raylib.DrawRectangleRec(box, on ? new RColor(255, 210, 77, 255) : new RColor(40, 52, 60, 255));
            // Shortens the longer kinds to fit the button. Only the label changes; the tool keeps
            // the kind's real name.
            string label = kind.Replace("obstacle_door", "gate", StringComparison.Ordinal).Replace("alarm_button", "alarm btn", StringComparison.Ordinal).Replace("cctv_button", "cctv btn", StringComparison.Ordinal).Replace("speed_pad", "pad", StringComparison.Ordinal);
            float size = 12f;
            Text(label, box.X + (box.Width - TextWidth(label, size)) / 2f, box.Y + 4, on ? RColor.Black : Ink, size);
        }

        // Fields of the selection (or the stage) on the left; the proof on the right.
        float y = FieldsTop;
        string heading = _selected is { } s && _doc.Exists(s) ? $"{_doc[s].Kind} at [{_doc[s].Cell.Col}, {_doc[s].Cell.Row}]  ({s})" : "stage";
        Text(heading, 6, y, Accent);
        var fields = Fields();
        for (int i = 0; i < fields.Count; i++)
        {
            y += Line;
            bool on = i == _field;
            // The chosen row shows the text being typed, with an underscore as the cursor, in
            // place of the stored value.
            string value = on && _entry is not null ? _entry + "_" : Shown(fields[i], FieldValue(fields[i]));
            if (on) Raylib.DrawRectangle(2, (int)y - 1, Width / 2 - 4, Line, new RColor(60, 74, 84, 255));
            Text(fields[i].Label, 8, y, on ? Accent : Dim, 13f);
            Text(Clip(value, Width / 2 - 100, 13f), 96, y, Ink, 13f);
        }

        float x = Width / 2 + 6;
        y = FieldsTop;
        Text("solver", x, y, Accent);
        y += Line;
        var last = _solver.Last;
        // The last result stays on show after a change, greyed out, so the figures do not vanish
        // while the next run is under way.
        bool stale = last is not null && last.Version != _version;
        if (_solver.RunningVersion is not null)
        {
            // Both times come from raylib's clock: Loop passes the same kind of value when it
            // starts the solver.
            Text($"running {now - _solver.StartedAt:0} s" + (last is null ? "" : "; the figures below are stale"), x, y, Dim, 13f);
            y += Line;
        }
        else if (_stage is null || _problems.Count > 0)
        {
            Text("waits until the check finds no problem", x, y, Dim, 13f);
            y += Line;
        }
        if (last is { } r)
        {
            var res = r.Result;
            var colour = stale ? Dim : res.Ok ? Good : Bad;
            Text((stale ? "stale: " : "") + (res.Ok ? $"{res.Status}, clear {res.ClearSeconds:0.0} s" : "failed"), x, y, colour, 13f);
            y += Line;
            if (res.Ok)
            {
                Text($"cone {Margin(res.ConeMargin)}  catch {Margin(res.CatchMargin)}", x, y, stale ? Dim : Ink, 13f);
                y += Line;
                Text($"? {res.Questions}  ! {res.Alerts}  unseen {(float.IsNaN(res.Unseen) ? "-" : res.Unseen.ToString("0.00", CultureInfo.InvariantCulture))}", x, y, stale ? Dim : Ink, 13f);
                y += Line;
                // Offered only for a current result whose replay differs from the stage's own, or
                // when the stage has none. After a run that merely checked the stored replay the
                // two are equal and the hint stays away.
                if (!stale && _doc.Section("replay") is not JsonArray { Count: > 0 } || (!stale && !SameReplay(r.Replay)))
                {
                    Text("T takes this replay into the stage", x, y, Accent, 13f);
                    y += Line;
                }
            }
            else
                foreach (var l in Wrap(res.Problem ?? "", Width / 2 - 12, 13f).Take(4))
                {
                    // Four lines at the most, which keeps a long reason from pushing the problem
                    // list far down.
                    Text(l, x, y, stale ? Dim : Bad, 13f);
                    y += Line;
                }
        }

        // Problems (or the save's questions), then the last message.
        y = Math.Max(y, FieldsTop + 8 * Line) + 4;
        // The list starts under the solver's figures but no higher than 718 + 8 * 15 + 4 = 842, so
        // it stays put while the figures take up few lines.
        Raylib.DrawLineV(new Vector2(0, y - 2), new Vector2(Width, y - 2), new RColor(60, 74, 84, 255));
        var lines = _confirm is { } reasons ? reasons.Select(r => "! " + r).ToList()
            : _problems.Count > 0 ? _problems.Select(p => "x " + Short(p.Text)).ToList() : ["the stage check finds no problem"];
        var colourOf = _confirm is not null ? Accent : _problems.Count > 0 ? Bad : Good;
        foreach (var l in lines.SelectMany(l => Wrap(l, Width - 12, 13f)))
        {
            // Stops at 928 to leave the last line free for the message. From 842 that gives six
            // lines; further problems appear as the first ones are solved.
            if (y > Height - 2 * Line - 2) break;
            Text(l, 6, y, colourOf, 13f);
            y += Line;
        }
        if (_message.Length > 0) Text(Clip(_message, Width - 12, 13f), 6, Height - Line - 3, Ink, 13f);
        if (_play is not null)
        {
            Raylib.DrawRectangle(0, TopBar, Width, 28, new RColor(0, 0, 0, 170));
            Text("play-test running: F10 in the game window (or F6 here) returns", 8, TopBar + 6, Accent, 14f);
        }
        if (_footprintProblem is not null && (_showView || _showInterface))
            Text(Clip("no camera footprint: " + _footprintProblem, Width - 12, 12f), 6, MapBottom - 16, Bad, 12f);
    }

    /// <summary>
    /// Compares line by line, and is false when the stage has no replay section or one that is not
    /// an array.
    /// </summary>
    private bool SameReplay(IReadOnlyList<string> replay)
        => _doc.Section("replay") is JsonArray a && a.Count == replay.Count && a.Select(n => n?.ToString()).SequenceEqual(replay);

    /// <summary>
    /// The file's name is already in the top bar, so it is taken off with the colon and blank
    /// behind it: "a.json: no start" becomes "no start".
    /// </summary>
    private string Short(string problem) => problem.StartsWith(_doc.FileName + ": ", StringComparison.Ordinal) ? problem[(_doc.FileName.Length + 2)..] : problem;

    /// <summary>
    /// Positive infinity is shown as a dash instead of a figure.
    /// </summary>
    private static string Margin(float m) => float.IsPositiveInfinity(m) ? "-" : m.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shortens from the end, one character at a time, until the text and its dots fit. At least
    /// one character is kept, so in a very narrow space the result can still be too wide.
    /// </summary>
    private string Clip(string s, float width, float size)
    {
        if (TextWidth(s, size) <= width) return s;
        while (s.Length > 1 && TextWidth(s + "...", size) > width) s = s[..^1];
        return s + "...";
    }

    /// <summary>
    /// Breaks at spaces only. A word wider than the line gets one to itself and is not split, and
    /// an empty text gives no lines.
    /// </summary>
    private IEnumerable<string> Wrap(string s, float width, float size)
    {
        var line = "";
        foreach (var word in s.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (TextWidth(next, size) > width && line.Length > 0)
            {
                yield return line;
                // Lines after the first are indented by two blanks, which tells a continued
                // problem from the next one.
                line = "  " + word;
            }
            else line = next;
        }
        if (line.Length > 0) yield return line;
    }

    private void DrawHelp()
    {
        // Follows the number of help lines: 19 lines give a box of 19 * 20 + 40 = 420 pixels, from
        // y 60 to 480, with the last line at 456.
        int h = Help.Length * 20 + 40;
        Raylib.DrawRectangle(20, 60, Width - 40, h, new RColor(10, 14, 18, 235));
        Raylib.DrawRectangleLines(20, 60, Width - 40, h, Accent);
        Text("stage editor keys", 34, 70, Accent, 16f);
        for (int i = 0; i < Help.Length; i++) Text(Help[i], 34, 96 + i * 20, Ink, 14f);
    }
}
