using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hushwick.Game.Scenes;

namespace Hushwick.Authoring.Editor;

/// <summary>
/// A folder the edited stage is played from: the build's stage files with the edited text in place of its file,
/// so the stage plays at its own place (its scene numbers, the one after it); a stage from elsewhere is a build of one.
/// </summary>
internal sealed class StageFolder : IDisposable
{
    public string Dir { get; }
    public int Index { get; }
    public string File { get; }

    public StageFolder(StageDocument doc, string buildStages, string? text = null)
    {
        Dir = Directory.CreateTempSubdirectory("hushwick-edit").FullName;
        File = doc.FileName;
        string? from = doc.Path is { } p ? System.IO.Path.GetDirectoryName(p) : null;
        if (from is not null && System.IO.Path.GetFullPath(from) == System.IO.Path.GetFullPath(buildStages))
            foreach (string f in Directory.GetFiles(buildStages, "*.json"))
                if (System.IO.Path.GetFileName(f) != File) System.IO.File.Copy(f, System.IO.Path.Combine(Dir, System.IO.Path.GetFileName(f)));
        System.IO.File.WriteAllText(System.IO.Path.Combine(Dir, File), text ?? doc.Text());
        Index = Array.IndexOf(Directory.GetFiles(Dir, "*.json").Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray(), File);
    }

    public string StagePath => System.IO.Path.Combine(Dir, File);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A run of this tool in a process of its own (the game keeps one world per process), its output gathered.</summary>
internal sealed class ChildRun : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public ChildRun(IEnumerable<string> args)
    {
        string exe = Environment.ProcessPath ?? throw new IOException("the path of this program is unknown");
        var psi = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Hushwick.Authoring.dll", the program is the host and the assembly comes first.
        if (System.IO.Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(ChildRun).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => { lock (_output) if (e.Data is not null) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { lock (_output) if (e.Data is not null) _output.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool Done => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>What a solve of the edited stage found, for the version of the text it ran on.</summary>
internal sealed record ProofResult(int Version, SolveResult Result, IReadOnlyList<string> Replay, string Output);

/// <summary>
/// Runs the solver on the edited stage in the background, one child process at a time: a new version of the
/// stage stops the run on the old one; the last result stays shown, marked stale, until the new one is in.
/// </summary>
internal sealed class BackgroundSolver(string buildStages) : IDisposable
{
    private ChildRun? _run;
    private StageFolder? _folder;
    private string? _resultFile;

    public ProofResult? Last { get; private set; }
    public int? RunningVersion { get; private set; }
    public double StartedAt { get; private set; }

    internal static readonly JsonSerializerOptions ResultJson = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public void Start(StageDocument doc, int version, double now, bool checkOnly = false, string? text = null)
    {
        Stop();
        _folder = new StageFolder(doc, buildStages, text);
        _resultFile = System.IO.Path.Combine(_folder.Dir, "result.out");
        var args = new List<string> { "solve", _folder.Index.ToString(CultureInfo.InvariantCulture), "--stages", _folder.Dir, "--solve-result", _resultFile };
        if (checkOnly) args.Add("--check");
        _run = new ChildRun(args);
        RunningVersion = version;
        StartedAt = now;
    }

    /// <summary>Takes in a finished run's result; true when one came in.</summary>
    public bool Poll()
    {
        if (_run is not { Done: true } run || _folder is null || RunningVersion is not int version) return false;
        SolveResult? r = null;
        try
        {
            if (File.Exists(_resultFile)) r = JsonSerializer.Deserialize<List<SolveResult>>(File.ReadAllText(_resultFile!), ResultJson)?.FirstOrDefault();
        }
        catch (JsonException) { }
        IReadOnlyList<string> replay = [];
        try { replay = StageFile.Load(_folder.StagePath).Replay; }
        catch (StageFileException) { }
        r ??= new SolveResult { File = _folder.File, Index = _folder.Index, Status = "failed", Problem = $"the solver ended with exit code {run.ExitCode} and no result" };
        Last = new ProofResult(version, r, replay, run.Output);
        Stop();
        return true;
    }

    public void Stop()
    {
        _run?.Dispose();
        _run = null;
        _folder?.Dispose();
        _folder = null;
        RunningVersion = null;
    }

    public void Dispose() => Stop();
}
