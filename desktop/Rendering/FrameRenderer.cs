using Hushwick.Desktop.Host;
using Hushwick.Desktop.UiDraw;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// The desktop's renderer: the 3D scene of every camera, then the interface on top. Reads the
/// world's scene model only; a steady frame allocates nothing.
/// </summary>
public sealed class FrameRenderer : IFrameRenderer
{
    private Gfx? _gfx;
    private SpriteTextures? _textures;
    private FontBank? _fonts;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private ILogSink? _log;
    private bool _warnedShader;

    /// <summary>Where warnings go (a missing font, a shader the driver refused); the world's log by default.</summary>
    public ILogSink? Log
    {
        get => _log;
        set => _log = value;
    }

    /// <summary>Counts of the last frame.</summary>
    public FrameStats LastFrame => _gfx?.Stats ?? default;

    /// <summary>When set, the next frames record every raylib call into it (for the benchmark's bare loop).</summary>
    public DrawRecording? Recording
    {
        get => _gfx?.Recorder;
        set
        {
            if (_gfx is null) throw new InvalidOperationException("Load first");
            _gfx.Recorder = value;
        }
    }

    private (string ContentDir, FontBank Fonts)? _prepared;

    /// <summary>
    /// Reads the caption table and sorts out the fonts' characters, and starts drawing the game's pictures on
    /// workers; no window needed yet.
    /// </summary>
    public void Prepare(string contentDir, World world)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(world);
        // Nothing waits for this: a picture asked for before it is drawn is waited for, or drawn, then.
        _ = Task.Run(() => RasterAhead.StartStatic(typeof(Hushwick.Game.Scenes.GameBuild).Assembly));
        _ = Task.Run(() => UiRenderer.ShadowPixels.Value);
        _ = Task.Run(SceneRenderer.WarmCode);
        // The world is passed in: another one can be current while this runs (a launch rehearses its first scenes).
        var log = _log ?? world.Log;
        var fonts = new FontBank(contentDir, log, ReadCaptions(contentDir, log));
        fonts.PrepareAhead(FontSlots.ForLanguage(world.Services.Language.Language));
        _prepared = (contentDir, fonts);
    }

    public void Load(string contentDir)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        if (_gfx is not null) return;
        var log = _log ?? (World.HasCurrent ? World.Current.Log : null);
        _gfx = new Gfx();
        _textures = new SpriteTextures(contentDir, log);
        _fonts = _prepared is { } p && p.ContentDir == contentDir ? p.Fonts : new FontBank(contentDir, log, ReadCaptions(contentDir, log));
        _prepared = null;
        _scene = new SceneRenderer(_gfx, _textures, _fonts);
        _ui = new UiRenderer(_gfx, _textures, _fonts);
        if (!_gfx.ShaderValid && !_warnedShader)
        {
            _warnedShader = true;
            log?.Write(LogLevel.Warning, "the lit shader did not compile; the scene is drawn unlit");
        }
    }

    public void Render(World world, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_gfx is null) throw new InvalidOperationException("FrameRenderer.Load must run once the window exists");
        _gfx.BeginFrame();
        // A new scene's first frames are its heaviest: sharper pictures wait for the ones after.
        if (!ReferenceEquals(world.ActiveScene, _scene0)) (_scene0, _sceneFrames) = (world.ActiveScene, 0);
        _textures!.BeginFrame(_sceneFrames++ < QuietAfterLoad ? 0 : 1);
        // Drawn before the scene, whose camera clears it away.
        // The first frame (its set-up reported apart from the splash's) meets the lit program; the splash frames meet
        // it again, then the others.
        if (_aheadJob == 0 || _aheadJob is >= WarmUpJob and < WarmUpJob + Gfx.WarmUpSteps)
        {
            _gfx.WarmUp(_aheadJob == 0 ? 0 : _aheadJob - WarmUpJob);
            _gfx.BeginFrame();
        }
        else if (_aheadJob is >= RehearsedSceneJob and <= RehearsedUiJob && _rehearsed is { } rehearsed) DrawRehearsed(rehearsed, screenWidth, screenHeight);
        _scene!.Render(world, screenWidth, screenHeight);
        _ui!.Render(world, screenHeight);
        // The first frame, whose splash shows nothing yet, also meets the batch's program, which the splash's first
        // visible frame would otherwise build on top of its own drawing.
        if (_aheadJob == 0) _gfx.WarmUpBatch();
        _gfx.Flush();
        AfterFrame();
    }

    // The first frames (the splash) draw little. The first meets the lit and the batch's programs. Each after it does
    // one job for the frames to come, a few ms: uploads a font size drawn ahead (until all are), makes the primitive
    // meshes, then the characters' shader and baked meshes, meets one of the scene's draw states, lays out the
    // rehearsed stage's scene (its pictures drawn), draws its opaque pass, then its blended pass, draws its
    // interface's pictures, then its interface, then uploads the game's pictures drawn ahead, a few to a frame.
    private const int FontJob = 1, MeshJob = 2, CharacterJob = 3, WarmUpJob = 4, RehearsedSceneJob = WarmUpJob + Gfx.WarmUpSteps,
        RehearsedOpaqueJob = RehearsedSceneJob + 1, RehearsedBlendedJob = RehearsedOpaqueJob + 1, RehearsedPicturesJob = RehearsedBlendedJob + 1, RehearsedUiJob = RehearsedPicturesJob + 1,
        PictureJob = RehearsedUiJob + 1, Done = PictureJob + 1;
    private const double PictureUploadMs = 2;
    private int _aheadJob;
    private World? _rehearsed;
    private Action? _rehearsedDone;

    // Frames drawn of the current scene: the first ones swap in no sharper pictures.
    private const int QuietAfterLoad = 3;
    private Scene? _scene0;
    private int _sceneFrames;

    public void DrawOnce(World world, Action done)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(done);
        _rehearsedDone?.Invoke();
        (_rehearsed, _rehearsedDone) = (world, done);
    }

    private void DrawRehearsed(World rehearsed, int width, int height)
    {
        try
        {
            PhoneScreen.Apply(rehearsed.Screen, width, height);
            // Unseen: what is still being drawn ahead is not waited for here.
            _textures!.Patient = false;
            switch (_aheadJob)
            {
                case RehearsedSceneJob or RehearsedOpaqueJob or RehearsedBlendedJob:
                    _scene!.Passes = _aheadJob switch { RehearsedSceneJob => ScenePasses.None, RehearsedOpaqueJob => ScenePasses.Opaque, _ => ScenePasses.Blended };
                    try { _scene.Render(rehearsed, width, height); }
                    finally { _scene.Passes = ScenePasses.All; }
                    break;
                case RehearsedPicturesJob: _ui!.Prepare(rehearsed, height); break;
                default: _ui!.Render(rehearsed, height); break;
            }
            _gfx!.Flush();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only the warm start is lost.
            (_log ?? World.Current.Log).Write(LogLevel.Warning, $"drawing the rehearsed stage failed: {e.Message}");
            _aheadJob = RehearsedUiJob;
        }
        finally { _textures!.Patient = true; }
        _gfx!.BeginFrame();
        if (_aheadJob == RehearsedUiJob) ReleaseRehearsed();
    }

    private void ReleaseRehearsed()
    {
        var done = _rehearsedDone;
        (_rehearsed, _rehearsedDone) = (null, null);
        done?.Invoke();
    }

    private void AfterFrame()
    {
        switch (_aheadJob)
        {
            case 0: _aheadJob = FontJob; break;
            case FontJob: if (!_fonts!.UploadOneAhead()) _aheadJob = MeshJob; break;
            case MeshJob: _gfx!.MakePrimitives(); _aheadJob = CharacterJob; break;
            case CharacterJob: _gfx!.MakeCharacters(); _aheadJob = WarmUpJob; break;
            case PictureJob: if (!_textures!.UploadAhead(PictureUploadMs)) _aheadJob = Done; break;
            case Done: break;
            default: _aheadJob++; break;   // a warm-up step ran before this frame's scene
        }
    }

    /// <summary>The caption table, so the fonts hold its characters from the first frame.</summary>
    private static List<IReadOnlyDictionary<string, object>> ReadCaptions(string contentDir, ILogSink? log)
    {
        var rows = new List<IReadOnlyDictionary<string, object>>();
        string path = Path.Combine(contentDir, "Resources", "ScriptCSV.csv");
        try
        {
            if (!File.Exists(path)) return rows;
            string text = BoundedFile.ReadText(path, Hushwick.Desktop.Services.ContentTextResources.MaxFileBytes);
            foreach (var row in Hushwick.Game.CSVReader.Parse(text)) rows.Add(row);
        }
        // The game reads the same table and reports what is wrong with it; the fonts just go without its characters.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log?.Write(LogLevel.Warning, $"caption table {path} could not be read for the fonts: {e.Message}");
        }
        return rows;
    }

    public void Dispose()
    {
        ReleaseRehearsed();
        _ui?.Dispose();
        _scene?.Dispose();
        _fonts?.Dispose();
        _textures?.Dispose();
        _gfx?.Dispose();
        _ui = null;
        _scene = null;
        _fonts = null;
        _textures = null;
        _gfx = null;
    }
}
