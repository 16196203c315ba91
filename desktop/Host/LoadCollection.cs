namespace Hushwick.Desktop.Host;

/// <summary>
/// A scene's build leaves its garbage, and the old scene's, in the young generations. Collected in a quiet frame
/// just after the new scene was first shown (a stage opens paused on its start screen), it is gone before the next
/// build, which then does not meet a collection of its own.
/// </summary>
public static class LoadCollection
{
    /// <summary>How many frames after a scene's build the collection runs.</summary>
    public const int FramesAfterLoad = 2;

    public static void Run() => GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
}
