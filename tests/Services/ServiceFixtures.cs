/*
 * Gives file-based tests a private folder and a file system that can be told to fail.
 * FaultyFileSystem passes each call to the real disk unless FailAt names that step, and it can be
 * switched at any time during a test.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;

namespace Hushwick.Tests.Services;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The GUID keeps tests and parallel runs from sharing a folder.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hushwick-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path; nothing is created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Ordinal order makes the result comparable with a fixed list, whatever order the disk
    /// returns.
    /// </summary>
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public enum FaultStep { None, WriteHalfway, Move }

/// <summary>The real file system, failing at a chosen step the way a crash or a full disk would.</summary>
internal sealed class FaultyFileSystem : IFileSystem
{
    public FaultStep FailAt { get; set; }

    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path, int maxBytes) => RealFileSystem.Instance.ReadAllBytes(path, maxBytes);

    public void WriteNew(string path, byte[] bytes)
    {
        if (FailAt != FaultStep.WriteHalfway)
        {
            RealFileSystem.Instance.WriteNew(path, bytes);
            return;
        }
        // Leaves a real partial file, for example 50 of 101 bytes, so the caller has something to
        // clean up.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        throw new IOException("no space left on device");
    }

    public FileKind KindOf(string path) => DataFile.KindOf(path);

    public void Delete(string path) => File.Delete(path);

    public void SyncFolder(string dir) => RealFileSystem.Instance.SyncFolder(dir);

    public void Move(string from, string to, bool overwrite)
    {
        if (FailAt == FaultStep.Move) throw new IOException("move refused");
        File.Move(from, to, overwrite);
    }
}
