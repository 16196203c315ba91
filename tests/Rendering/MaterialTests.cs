/*
 * Pins down when a renderer shares a material and when it owns one. Reading material gives the
 * renderer a private copy, while sharedMaterial returns the instance in use without copying. The
 * renderer tests start from TwoTiles, where two renderers hold the same instance, so a change
 * leaking from one to the other shows up. The last two tests cover Material alone: what its copy
 * constructor separates, and how blending and queue are derived.
 */
using Hushwick.Engine;
using Xunit;

namespace Hushwick.Tests.Rendering;

public sealed class MaterialTests
{
    private static readonly Color Mint = new(0.6f, 0.9f, 0.8f);

    /// <summary>
    /// The host is created before the objects, which take no world argument and join the one it set
    /// up.
    /// </summary>
    private static (HeadlessHost host, MeshRenderer a, MeshRenderer b, Material tile) TwoTiles()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        host.World.RethrowExceptions = true;
        var tile = new Material("tile_material", Color.White);
        var a = new GameObject("tile a").AddComponent<MeshRenderer>();
        var b = new GameObject("tile b").AddComponent<MeshRenderer>();
        a.sharedMaterial = tile;
        b.sharedMaterial = tile;
        return (host, a, b, tile);
    }

    [Fact]
    public void ReadingMaterialGivesThatRendererItsOwnCopyOnce()
    {
        var (_, a, b, tile) = TwoTiles();

        // This first read makes the copy and also puts it in the renderer's sharedMaterial.
        var own = a.material;
        own.color = Color.Red;

        Assert.NotSame(tile, own);
        Assert.Same(own, a.material);          // later reads keep the copy
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(Color.White, tile.color);
        Assert.Same(tile, b.sharedMaterial);

        // The preset recolours the shared asset: renderers still on it follow, the copy does not.
        tile.color = Mint;
        Assert.Equal(Mint, b.sharedMaterial!.color);
        Assert.Equal(Color.Red, a.sharedMaterial!.color);
    }

    [Fact]
    public void AssignedMaterialIsCopiedOnTheNextRead()
    {
        var (_, a, _, _) = TwoTiles();
        var skin = new Material("skin 2", Color.Blue);

        // Assigning stores the instance itself; the copy waits until material is read, which is
        // why skin stays blue below.
        a.material = skin;
        Assert.Same(skin, a.sharedMaterial);
        a.material.color = Color.Black;          // a bush darkening the body

        Assert.Equal(Color.Blue, skin.color);
        Assert.NotSame(skin, a.sharedMaterial);
        Assert.Equal(Color.Black, a.sharedMaterial!.color);
    }

    [Fact]
    public void CopiedObjectDoesNotShareTheOriginalsOwnMaterial()
    {
        var (_, a, _, _) = TwoTiles();
        var original = a.material;
        original.color = Color.Green;

        var copy = EngineObject.Instantiate(a);
        // The copy starts out pointing at the original's private material but does not count as
        // its owner. Its first material read must therefore clone, or the yellow below would
        // recolour the original too.
        Assert.Same(original, copy.sharedMaterial);   // same look until it asks for its own

        copy.material.color = Color.Yellow;

        Assert.Equal(Color.Green, a.material.color);
        Assert.Same(original, a.material);
        Assert.Equal(Color.Yellow, copy.material.color);
    }

    [Fact]
    public void MaterialCopyKeepsNamedColoursButNotTheirStorage()
    {
        var alarm = new Material("alarm", Color.White) { shader = ShaderKind.Lit };
        alarm.SetColor(Material.EmissionName, Color.Red);
        alarm.SetColor("_RimColor", Color.Blue);

        var copy = new Material(alarm);
        // If the copy shared the collection of named colours, these writes would change alarm as
        // well.
        copy.SetColor("_RimColor", Color.Green);
        copy.SetColor(Material.EmissionName, Color.Black);

        Assert.Equal(Color.Red, alarm.GetColor(Material.EmissionName));
        Assert.Equal(Color.Red, alarm.emissionColor);
        Assert.Equal(Color.Blue, alarm.GetColor("_RimColor"));
        Assert.Equal(Color.Green, copy.GetColor("_RimColor"));
        // A name that was never set reads as black and does not throw.
        Assert.Equal(Color.Black, new Material().GetColor("_Unset"));
    }

    /// <summary>
    /// A queue of -1 means none is set. Alpha below 1, the transparent flag or the Transparent
    /// shader each make the material blended, which moves the default queue from 2000 to 3000.
    /// </summary>
    [Theory]
    [InlineData(ShaderKind.Lit, false, 1f, -1, false, 2000)]
    [InlineData(ShaderKind.Lit, false, 0.5f, -1, true, 3000)]    // a fading door blends
    [InlineData(ShaderKind.Unlit, true, 1f, -1, true, 3000)]
    [InlineData(ShaderKind.Transparent, false, 1f, -1, true, 3000)]
    [InlineData(ShaderKind.Lit, false, 0f, 2450, true, 2450)]    // an explicit queue wins
    public void TransparencyAndQueue(ShaderKind shader, bool transparent, float alpha, int queue, bool blended, int expectedQueue)
    {
        var m = new Material("m", Color.White.WithAlpha(alpha), shader) { transparent = transparent };
        // The setter is skipped for -1 so that the getter returns the derived queue.
        if (queue >= 0) m.renderQueue = queue;
        Assert.Equal(blended, m.isTransparent);
        Assert.Equal(expectedQueue, m.renderQueue);
    }
}
