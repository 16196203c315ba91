using System.Runtime.CompilerServices;
using Hushwick.Authoring;
using Hushwick.Tests.Scenes;

namespace Hushwick.Tests.Authoring;

/// <summary>The solver drops every attempt's world without tearing it down; nothing static may keep one alive.</summary>
public sealed class SessionLifetimeTests
{
    [Fact]
    public void ADroppedAttemptsWorldIsCollected()
    {
        var dropped = OpenAndDrop();
        OpenAndDrop();   // the next attempt's build replaces the game's own instances
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(dropped.IsAlive, "a dropped attempt's world is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference OpenAndDrop()
    {
        string content = GameBuildTests.ContentDir;
        var session = StageSession.Open(content, Path.Combine(content, "stages"), 0);
        for (int f = 0; f < 120; f++) session.Step();
        return new WeakReference(session.World);
    }
}
