using Hushwick.Engine;

namespace Hushwick.Services;

/// <summary>
/// The shared runtime of the vendor stand-ins: their settings, their clock (the host's unscaled clock), their own
/// seeded random numbers and the timed events they deliver on the main thread. One per world; a new world (a new
/// launch, a new test) starts from fresh stand-ins.
/// </summary>
public static class Vendors
{
    private static World? s_world;
    private static VendorSettings s_settings = new();
    private static HostClock s_clock = new();
    private static Rng s_random = new(1);
    private static EventJournal s_journal = new(null);
    private static VendorLoop? s_loop;
    private static readonly List<(double At, long Order, Action Action)> s_timed = new();
    private static long s_order;

    public static VendorSettings Settings
    {
        get { Ensure(); return s_settings; }
    }

    public static HostClock Clock
    {
        get { Ensure(); return s_clock; }
    }

    public static Rng Random
    {
        get { Ensure(); return s_random; }
    }

    public static EventJournal Journal
    {
        get { Ensure(); return s_journal; }
    }

    /// <summary>
    /// Whether the stand-ins belong to the world now running: what they show (an ad, a dialog) means nothing to a
    /// later world until it installs them afresh, as a test run after another does.
    /// </summary>
    public static bool InCurrentWorld => World.HasCurrent && ReferenceEquals(s_world, World.Current);

    /// <summary>The host's unscaled seconds since launch.</summary>
    public static double Now => World.Current.unscaledTime;

    /// <summary>Fresh stand-ins for the current world, behaving as <paramref name="settings"/> says.</summary>
    public static void Install(VendorSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_world = World.Current;
        s_settings = settings;
        s_clock = new HostClock();
        s_random = new Rng(unchecked(settings.Seed * 31 + 7));
        s_journal = new EventJournal(settings.DataDir);
        s_timed.Clear();
        s_order = 0;
        s_loop = null;
        MaxSdk.Reset();
        Amazon.Reset();
        PlayOnSDK.Reset();
        AdvertySDK.Reset();
        SingularSDK.Reset();
        FB.Reset();
        ReviewManager.Reset();
        SharedPreferences.Reset();
        AndroidJavaClass.Reset();
        AudienceNetwork.AdSettings.Reset();
        UrlOpener.Opened.Clear();
        AdvertySettings.Reset();
    }

    /// <summary>Changes how the stand-ins behave from now on, keeping their state (a network that comes and goes).</summary>
    public static void Configure(VendorSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Ensure();
        s_settings = settings;
    }

    private static void Ensure()
    {
        // A world the stand-ins were not installed in (a rehearsal's, a test's) gets fresh ones that behave as the
        // run was told: falling back to the defaults would switch ads on under --ads off.
        if (!ReferenceEquals(s_world, World.Current)) Install(s_settings);
        if (!EngineObject.Live(s_loop))
        {
            var go = new GameObject("VendorStandIns");
            EngineObject.DontDestroyOnLoad(go);
            s_loop = go.AddComponent<VendorLoop>();
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delay"/> host seconds have passed (at the earliest next frame).</summary>
    public static void After(double delay, Action action)
    {
        Ensure();
        s_timed.Add((Now + Math.Max(0, delay), s_order++, action));
    }

    /// <summary>Adds to a record the stand-ins keep for checks, dropping the oldest past a few hundred entries.</summary>
    public static void Keep<T>(List<T> record, T item)
    {
        if (record.Count >= 500) record.RemoveRange(0, 100);
        record.Add(item);
    }

    /// <summary>A chance of <paramref name="p"/> came up.</summary>
    public static bool Roll(float p) => p > 0f && Random.Value() < p;

    /// <summary>A value in min..max.</summary>
    public static double Between(double min, double max) => min + (max - min) * Random.Value();

    /// <summary>Once a frame on the main thread: worker threads catch up with the clock, due events are delivered.</summary>
    internal static void Pump()
    {
        double now = Now;
        s_clock.Advance(now);
        long last = s_order;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < s_timed.Count; i++)
            {
                var t = s_timed[i];
                if (t.At > now || t.Order >= last) continue;
                if (best < 0 || t.At < s_timed[best].At || (t.At == s_timed[best].At && t.Order < s_timed[best].Order)) best = i;
            }
            if (best < 0) break;
            var action = s_timed[best].Action;
            s_timed.RemoveAt(best);
            action();
        }
        MaxSdk.Tick(World.Current.unscaledDeltaTime);
        PlayOnSDK.Tick(World.Current.unscaledDeltaTime);
        ReviewManager.Tick(World.Current.unscaledDeltaTime);
    }
}

/// <summary>Drives <see cref="Vendors"/> from the frame loop; lives for the whole run.</summary>
public sealed class VendorLoop : Behaviour
{
    protected override void Update() => Vendors.Pump();
}
