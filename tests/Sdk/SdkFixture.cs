using Brisvale;
using Hushwick.Engine;
using Hushwick.Services;
using LogLevel = Hushwick.Engine.LogLevel;

namespace Hushwick.Tests.Sdk;

/// <summary>
/// A world with one plain scene (a camera and nothing else), the SDK installed against stand-ins that always fill
/// quickly, and settings with every format and key present. Tests change what they need before <see cref="Start"/>.
/// </summary>
internal sealed class SdkFixture
{
    public const string MaxKey = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEfGhIj";
    public const string ApiKey = "hushgames_0a1b2c3d";
    public const string Secret = "0123456789abcdef0123456789abcdef";

    public readonly HeadlessHost Host = new();
    public readonly BrisvaleSettings Settings;
    public VendorSettings Vendors = new() { Fill = 1, LoadFail = 0, ShowFail = 0, Latency = 0.5f, InitDelay = 0.5f, AutoClose = true };

    public SdkFixture(float timeScale = 1f)
    {
        Host.World.RethrowExceptions = true;
        Host.World.Scenes.AddToBuild("Plain", _ =>
        {
            new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            Time.timeScale = timeScale;
        });
        Settings = new BrisvaleSettings
        {
            logLevel = Brisvale.LogLevel.Debug,
            keys = new() { [Keys.MaxKeyName] = MaxKey, [Keys.SingularApiKeyName] = ApiKey, [Keys.SingularSecretName] = Secret },
            adSettings = new AdSettings
            {
                AOS_IS_AdUnitID = "1111aaaa2222bbbb",
                AOS_RV_AdUnitID = "3333cccc4444dddd",
                AOS_BN_AdUnitID = "5555eeee6666ffff",
                AOS_PlayOnApiKey = "4c1f8e2a-9b3d-4e57-a6c8-0d2f7b91e3a5",
                AOS_AdvertyApiKey = "YWR2ZXJ0eQ==",
            },
        };
        Keys.Environment = _ => null;
    }

    public AdSettings Ads => Settings.adSettings!;
    public World World => Host.World;
    public MemoryLogSink Log => (MemoryLogSink)Host.World.Log;

    /// <summary>Installs the SDK with the settings as they are now and runs the first frame.</summary>
    public SdkFixture Start()
    {
        BrisvaleRuntime.Install(World, Vendors);
        World.Current = World;
        BrisvaleSettings.Use(Settings);
        Host.Step();
        return this;
    }

    public void Seconds(float s) => Host.Seconds(s);

    /// <summary>Steps until <paramref name="condition"/> holds and returns the unscaled time it took from now.</summary>
    public double Until(Func<bool> condition, string what, float maxSeconds = 120)
    {
        double start = World.unscaledTime;
        Host.StepUntil(condition, what, (int)(maxSeconds * 60));
        return World.unscaledTime - start;
    }

    /// <summary>Starts the SDK and waits for the creation sequence to finish.</summary>
    public SdkFixture Ready()
    {
        Start();
        bool done = false;
        AdsManager.OnInitialized += () => done = true;
        Until(() => done, "the ads manager finished its creation sequence");
        return this;
    }

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Log.Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);
}
