using Hushwick.Engine;
using Hushwick.Services;

namespace Brisvale;

/// <summary>Puts the SDK into a world: fresh state, the vendor stand-ins and the launch hooks that start it.</summary>
public static class BrisvaleRuntime
{
    /// <summary>
    /// Call before the world's first frame: the SDK starts by itself after the first scene, against stand-ins that
    /// behave as <paramref name="vendors"/> says.
    /// </summary>
    public static void Install(World world, VendorSettings vendors)
    {
        ArgumentNullException.ThrowIfNull(world);
        var previous = World.HasCurrent ? World.Current : null;
        World.Current = world;
        try
        {
            Reset();
            Vendors.Install(vendors);
            world.Scenes.AddLaunchHooksFrom(typeof(BrisVale).Assembly);
        }
        finally
        {
            if (previous is not null) World.Current = previous;
        }
    }

    /// <summary>
    /// Forgets what the SDK took from a world other than the launch's own (the launch rehearsal's, which has no
    /// content): the cross-promotion list it read and a dispatcher it may have made there. Call before the
    /// launch's own first frame, so that the launch reads and makes them afresh, as it would without the other.
    /// </summary>
    public static void ForgetWorld()
    {
        CPVideoList.Reset();
        MainThreadDispatcher.Forget();
    }

    /// <summary>Forgets everything the SDK holds (a new launch).</summary>
    public static void Reset()
    {
        BrisvaleSettings.ResetCache();
        BrisVale.Reset();
        AdsManager.Reset();
        SingularAdDataSender.Reset();
        Privacy.Reset();
        Review.Reset();
        EventTracker.Reset();
        CPVideoList.Reset();
        MainThreadDispatcher.Forget();
    }
}
