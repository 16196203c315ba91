/*
 * Runs the showcase world for 120 steps of 1/60 second, two simulated seconds, and then inspects
 * the state it has reached. RenderQuery and the UI's draw list fill lists with what is there to
 * draw, and the assertions count and search those lists. One world serves all the checks, so they
 * all describe the same moment.
 */
using Hushwick.Engine;
using Hushwick.Showcase;

namespace Hushwick.Tests.Rendering;

/// <summary>The renderer's test scene holds what its benchmark promises, and runs.</summary>
public sealed class DesktopTestSceneTests
{
    [Theory]
    [InlineData("eng", "Tap to start")]
    [InlineData("kor", "탭하여 시작")]
    public void HoldsTheBenchmarkedCountsAndCaptionsInItsLanguage(string lang, string tapCaption)
    {
        var world = ShowcaseWorld.Create(ShowcaseWorld.ContentDir(), lang, 540, 960);
        world.RethrowExceptions = true;
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);

        Assert.Equal(TestScene.SceneName, world.ActiveScene.Name);
        var meshes = new List<MeshRenderer>();
        RenderQuery.Renderers(world, meshes);
        Assert.Equal(600, meshes.Count(m => m.gameObject.name.StartsWith("Tile ", StringComparison.Ordinal)));
        Assert.Contains(meshes, m => m.sharedMesh?.kind == MeshKind.Fan && m.sharedMesh.radii is not null);

        var bodies = new List<SkinnedMeshRenderer>();
        RenderQuery.Renderers(world, bodies);
        Assert.Equal(20, bodies.Count);
        Assert.Single(bodies, b => b.model == ModelKind.Player);

        var clips = new HashSet<string>();
        // Bodies without an Animator or a current clip are skipped, and the set merges bodies
        // sharing a clip.
        foreach (var b in bodies)
            if (b.GetComponent<Animator>()?.currentClip is { } clip) clips.Add(clip.name);
        // The first set is the required one: extra clips pass, but each of these six must be
        // current on some body after the last step.
        Assert.Superset(new HashSet<string> { "run", "walk", "lookaround", "sleep", "chase", "caught" }, clips);

        var lines = new List<LineRenderer>();
        RenderQuery.Renderers(world, lines);
        Assert.Single(lines);
        var effects = new List<ParticleEffect>();
        RenderQuery.Effects(world, effects);
        Assert.Superset(new HashSet<ParticleKind> { ParticleKind.Ring, ParticleKind.Sparkle, ParticleKind.FloatingLetters, ParticleKind.Glow, ParticleKind.Leaves },
            effects.Select(e => e.kind).ToHashSet());

        var ui = new List<UIDrawItem>();
        world.UI.CollectDrawList(ui);
        var texts = ui.Where(u => u.graphic is Text).Select(u => ((Text)u.graphic).text).ToList();
        Assert.Contains(tapCaption, texts);
        // The toggle is looked up through the graphic's parents, the buttons below only on the
        // graphic's own object.
        Assert.Contains(ui, u => u.graphic.GetComponentInParent<Toggle>() is not null);
        Assert.True(ui.Count(u => u.graphic.GetComponent<Button>() is not null) >= 2);
    }
}
