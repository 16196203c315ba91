/*
 * Checks remote settings that are read from a local JSON file. The file is read once on opening
 * and again through Fetch, whose result and new values take effect only when Drain delivers them.
 * The tests rewrite the file between these steps and compare what GetBool returns with the flags
 * in RemoteFetchResult.
 */
using Hushwick.Desktop.Services;
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Services;

public sealed class FileRemoteSettingsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly MemoryLogSink _log = new();
    private readonly List<RemoteFetchResult> _results = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(FileRemoteSettings.DefaultFileName);

    private FileRemoteSettings Open()
    {
        var rs = new FileRemoteSettings(_dir.Path, _log);
        rs.FetchCompleted += _results.Add;
        return rs;
    }

    private RemoteFetchResult FetchAndDeliver(FileRemoteSettings rs)
    {
        // The list collects results from the whole test, so it is emptied first to make Single
        // count this fetch alone.
        _results.Clear();
        rs.Fetch();
        Assert.Empty(_results); // never from inside Fetch: handlers run in the host's frame
        rs.Drain();
        return Assert.Single(_results);
    }

    [Fact]
    public void MissingFileKeepsDefaultsAndReportsNotUpdated()
    {
        var rs = Open();
        // Asking with both defaults shows that the caller's value is returned, not a fixed one.
        Assert.True(rs.GetBool("SkinAdd", true));
        Assert.False(rs.GetBool("SkinAdd", false));
        var r = FetchAndDeliver(rs);
        Assert.False(r.UpdatedFromServer);
        Assert.False(r.SettingsChanged);
        // A missing file is a normal state and must not be logged.
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void FileChangesArriveWithTheNextFetch()
    {
        File.WriteAllText(FilePath, "{\"SkinAdd\": false}");
        var rs = Open();
        Assert.False(rs.GetBool("SkinAdd", true));

        // Comments and a trailing comma are accepted, since people edit this file by hand.
        File.WriteAllText(FilePath, "{ // switched on for the weekend\n \"SkinAdd\": true, }");
        Assert.False(rs.GetBool("SkinAdd", false)); // not before the fetch is delivered
        var changed = FetchAndDeliver(rs);
        Assert.Equal((true, true), (changed.UpdatedFromServer, changed.SettingsChanged));
        Assert.True(rs.GetBool("SkinAdd", false));

        // The file is read again but holds the same value, so it counts as updated and not as
        // changed.
        var same = FetchAndDeliver(rs);
        Assert.Equal((true, false), (same.UpdatedFromServer, same.SettingsChanged));
    }

    /// <summary>
    /// The first row is cut off in the middle of a value; the second is valid JSON whose root is
    /// not an object.
    /// </summary>
    [Theory]
    [InlineData("{\"SkinAdd\": tru")]
    [InlineData("[true]")]
    public void BadFileWarnsAndKeepsTheCurrentValues(string bad)
    {
        File.WriteAllText(FilePath, "{\"SkinAdd\": true}");
        var rs = Open();
        // Written after opening, so the good value is already loaded and must outlive the failed
        // fetch.
        File.WriteAllText(FilePath, bad);
        var r = FetchAndDeliver(rs);
        Assert.False(r.UpdatedFromServer);
        Assert.True(rs.GetBool("SkinAdd", false));
        Assert.True(_log.Contains(FilePath, LogLevel.Warning));
    }

    [Fact]
    public void BadFileAtStartWarnsAndUsesDefaults()
    {
        // One entry of the wrong type is skipped by itself; the valid entry beside it still loads.
        File.WriteAllText(FilePath, "{\"SkinAdd\": \"yes\", \"Other\": true}");
        var rs = Open();
        Assert.False(rs.GetBool("SkinAdd", false));
        Assert.True(rs.GetBool("Other", false));
        Assert.True(_log.Contains("'SkinAdd' is not true or false", LogLevel.Warning));
    }
}
