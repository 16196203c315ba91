using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Tests.Desktop;

/// <summary>
/// A stand-in build list for host tests that need no game: a splash (scene 0) that moves on to a small floor
/// (scene 1) after a second, so window, renderer, traces and scripts have scenes to show and switch.
/// </summary>
internal static class PlaceholderBuild
{
    public const string SplashName = "Splash";
    public const string FloorName = "Placeholder";

    // Mint floor on teal, one of the stage presets.
    private static readonly Color Teal = Color.FromHex("#2F7F86");
    private static readonly Color Mint = Color.FromHex("#A8E6CF");
    private static readonly Color Cream = Color.FromHex("#FFF4E0");

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.AddToBuild(SplashName, _ =>
        {
            AddCamera(Cream, new Vector3(0, 0, -10), Quaternion.Identity);
            new GameObject("SplashTimer").AddComponent<SplashTimer>();
        });
        world.Scenes.AddToBuild(FloorName, _ =>
        {
            var camRotation = Quaternion.CreateFromYawPitchRoll(0, 50f * MathF.PI / 180f, 0);
            AddCamera(Teal, new Vector3(0, 9, -7.5f), camRotation);
            var sun = new GameObject("Directional Light");
            sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(-30f * MathF.PI / 180f, 50f * MathF.PI / 180f, 0);
            sun.AddComponent<Light>();
            var floorMat = new Material("Floor", Mint);
            for (int x = -2; x <= 2; x++)
                for (int z = -3; z <= 3; z++)
                {
                    var tile = new GameObject($"Tile {x},{z}");
                    tile.transform.position = new Vector3(x, -0.5f, z);
                    var r = tile.AddComponent<MeshRenderer>();
                    r.sharedMesh = Mesh.Cube;
                    r.sharedMaterial = floorMat;
                }
        });
    }

    private static void AddCamera(Color background, Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        go.transform.SetPositionAndRotation(position, rotation);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.clearFlags = CameraClearFlags.SolidColor;
    }

    /// <summary>Moves from the splash to the floor after a second of real time.</summary>
    private sealed class SplashTimer : Behaviour
    {
        private float _elapsed;

        protected override void Update()
        {
            _elapsed += Engine.Time.unscaledDeltaTime;
            if (_elapsed >= 1f && World.Current.Scenes.ActiveScene.BuildIndex == 0) World.Current.Scenes.LoadScene(1);
        }
    }
}
