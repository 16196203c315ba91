using Hushwick.Engine;

namespace Hushwick.Game;

/// <summary>Offers the remote switch "SkinAdd" (and a local test switch) as static properties.</summary>
public sealed class RemoteSetter : Behaviour
{
    public const string SkinAddKey = "SkinAdd";

    public bool defaultSkinAdd;

    public static bool testStage { get; set; }
    public static bool skinAdd { get; set; }

    protected override void Start()
    {
        skinAdd = Device.RemoteSettings.GetBool(SkinAddKey, defaultSkinAdd);
        // Never unsubscribed: the switch follows every later fetch, whichever scene is up.
        Device.RemoteSettings.FetchCompleted += r => HandleRemoteSettings(r.UpdatedFromServer, r.SettingsChanged, r.ServerResponse == "ok" ? 200 : 0);
    }

    public void HandleRemoteSettings(bool wasUpdatedFromServer, bool settingsChanged, int serverResponse)
    {
        skinAdd = Device.RemoteSettings.GetBool(SkinAddKey, defaultSkinAdd);
    }
}
