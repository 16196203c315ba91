using System.Numerics;
using Hushwick.Engine;
using Hushwick.Game;
using Hushwick.Game.Scenes;

namespace Hushwick.Tests.Player;

/// <summary>
/// A stage scene with the real player, camera and object prefabs, running at time scale 1: a
/// progress store, a stage controller that only lends its curtain, guard list and stage change
/// (its opening is off), the main camera set up over the player, and whatever
/// <c>extra</c> adds. Three stage scenes follow the splash and the lobby, so a stage change has
/// somewhere to go.
/// </summary>
internal sealed class PlayField
{
    public static readonly Vector2 Centre = new(540f, 960f);

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public GameContent Content { get; } = new("content");

    private PlayField(Action<PlayField>? extra)
    {
        Instances.Reset();

        Host = new HeadlessHost();
        World.RethrowExceptions = true;
        var scenes = World.Scenes;
        scenes.AddToBuild("Splash", _ => { });
        scenes.AddToBuild("Lobby", _ => { });
        for (int i = 0; i < 3; i++) scenes.AddToBuild("Stage" + i, _ => Build(extra));
        scenes.LoadScene(2);
        Host.Step();
    }

    public static PlayField Open(Action<PlayField>? extra = null) => new(extra);

    public static PlayerMove Move => PlayerMove.instance!;
    public static GameManager Gm => GameManager.instace!;
    public static DataManager Data => DataManager.instance!;
    public static Camera Cam => Camera.main!;
    public static CameraMove CamMove => Cam.GetComponent<CameraMove>()!;
    public static int AnimationValue => Move._ani.GetInteger("animation");
    public static Image Curtain => Gm.startPanel.GetComponent<Image>()!;

    public void Frames(int n, float step = HeadlessHost.DefaultStep) => Host.Frames(n, step);

    public void Seconds(float s) => Host.Seconds(s);

    /// <summary>Puts the finger down at the centre, then drags it by <paramref name="offset"/> pixels on the next frame.</summary>
    public void Drag(Vector2 offset)
    {
        Host.Press(Centre.X, Centre.Y);
        Host.Step();
        Host.Move(Centre.X + offset.X, Centre.Y + offset.Y);
        Host.Step();
    }

    public void Release()
    {
        Host.Release();
        Host.Step();
    }

    private void Build(Action<PlayField>? extra)
    {
        if (!EngineObject.Live(DataManager.instance)) new GameObject("DataManager").AddComponent<DataManager>();

        var canvas = GameObject.CreateUI("StageCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = 10;
        var curtain = GameObject.CreateUI("StartPanel", canvas.transform);
        curtain.rectTransform!.Stretch();
        curtain.AddComponent<Image>().raycastTarget = false;
        curtain.SetActive(false);

        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.gameVariable = new GameVariable { BackStage = 1 };
        gm.startPanel = curtain;
        gm.enabled = false;

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        var player = PlayerPrefab.Build(Content);
        CameraPrefab.Configure(cam, player);

        extra?.Invoke(this);
    }

    /// <summary>A guard stand-in: tagged "Enemy", with a body and a capsule, listed with the stage controller.</summary>
    public static GameObject Guard(Vector3 at)
    {
        var g = new GameObject("Guard") { tag = "Enemy" };
        g.transform.position = at;
        g.AddComponent<Rigidbody>().isKinematic = true;
        var c = g.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.2f;
        c.center = new Vector3(0f, -0.4f, 0f);
        GameObject.FindObjectOfType<GameManager>(includeInactive: true)!._enemys.Add(g);
        return g;
    }
}
