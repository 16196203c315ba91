/*
 * Holds ad identifiers as plain mutable records and builds them from fixed values. BackupSetup
 * picks a record by platform number and falls back to TestSetup for a number it does not know;
 * both return a new object and leave AdSettings untouched. RemoteProjectSettings is a separate set
 * of project names with no logic.
 */
namespace Brisvale;

/// <summary>A project's ad identifiers, as the publisher's tools hand them out; the start-up flow does not read it.</summary>
public sealed class AccessData
{
    public string BundleId = "";
    public int Platform;
    public int InterstitialInterval;
    public string InterstitialAdUnitId = "";
    public string BannerAdUnitId = "";
    public string RewardedAdUnitId = "";
    public string OdeeoKey = "";
    public string StoreId = "";
    public bool AdvertySandboxMode;
    public string AdvertyKey = "";
    public string Extra = "";

    /// <summary>
    /// A new record is built on each call, so a caller may change its copy without affecting the
    /// next one.
    /// </summary>
    public static AccessData TestSetup()
    {
        BrisvaleLogger.Info("TestSetup");
        return new AccessData
        {
            BundleId = CPButton.OwnBundleId,
            Platform = 1,
            InterstitialInterval = 30,
            InterstitialAdUnitId = "InterstitialAdUnitID",
            BannerAdUnitId = "BannerAdUnitID",
            RewardedAdUnitId = "RewardedAdUnitID",
            OdeeoKey = "4c1f8e2a-9b3d-4e57-a6c8-0d2f7b91e3a5",
            StoreId = "1234567890",
            AdvertySandboxMode = true,
            AdvertyKey = "dGVzdC1hZHZlcnR5LWtleS1mb3ItdGhlLXNhbmRib3gtb25seS1ub3QtYS1yZWFsLWtleS0wMTIzNDU2Nzg5YWJj",
            Extra = "",
        };
    }

    /// <summary>
    /// Only 1 and 2 have records here, and those set just the platform, the interval and the three
    /// unit ids; other fields keep their declared defaults. The result is never null.
    /// </summary>
    public static AccessData BackupSetup(int platform)
    {
        BrisvaleLogger.Info("BackupSetup for platform " + platform.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return platform switch
        {
            2 => new AccessData { Platform = 2, InterstitialInterval = 30, InterstitialAdUnitId = "6b1e0f93a2c4d857", BannerAdUnitId = "0c7d2e49b1a3f685", RewardedAdUnitId = "e4a90b2c7d1f3568" },
            1 => new AccessData { Platform = 1, InterstitialInterval = 30, InterstitialAdUnitId = "a3f90c1e5b7d2468", BannerAdUnitId = "9d2b4e6f8a0c1357", RewardedAdUnitId = "5e7c9a1b3d0f2486" },
            _ => Failed(),
        };

        static AccessData Failed()
        {
            BrisvaleLogger.Info("BackupSetup failed");
            return TestSetup();
        }
    }
}

/// <summary>Names of a project with the publisher's online services; the start-up flow does not read it.</summary>
public sealed class RemoteProjectSettings
{
    /// <summary>
    /// These fields are independent: nothing checks that the names for one platform are set
    /// together.
    /// </summary>
    public string GameName = "";
    public string FacebookAppID = "";
    public string FacebookClientToken = "";
    public string AndroidBundleID = "";
    public string AndroidAdMobAppID = "";
    public string iOSBundleID = "";
    public string iOSAdMobAppID = "";
    public string ProjectId = "";
}
