using System.Globalization;
using Hushwick.Desktop.Services;

namespace Hushwick.Desktop.Host;

/// <summary>
/// <c>--reset-save</c>: the save and its last good copy are renamed aside with a time stamp, never deleted, so the
/// store opens empty and an accidental reset can be undone by renaming the files back.
/// </summary>
public static class SaveReset
{
    /// <summary>Moves the save files of <paramref name="dataDir"/> aside; returns where each went (empty when there was no save).</summary>
    public static IReadOnlyList<string> MoveAside(string dataDir, DateTime now, string fileName = FileSaveStore.DefaultFileName)
    {
        var moved = new List<string>();
        string stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string main = Path.Combine(dataDir, fileName);
        foreach (string path in new[] { main, main + ".bak" })
        {
            if (!File.Exists(path)) continue;
            string target = $"{path}.reset-{stamp}";
            for (int n = 2; File.Exists(target); n++) target = $"{path}.reset-{stamp}-{n}";
            File.Move(path, target);
            moved.Add(target);
        }
        return moved;
    }
}
