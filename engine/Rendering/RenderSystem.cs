namespace Hushwick.Engine;

/// <summary>
/// One world's rendering model: the scene-wide lighting, the live cameras, lights and renderers the
/// host reads, and the effect and video clocks it advances once per frame after the tweens.
/// </summary>
public sealed class RenderSystem
{
    private readonly World _world;

    internal readonly Registry<Renderer> renderers = new();
    internal readonly Registry<Camera> cameras = new();
    internal readonly Registry<Light> lights = new();
    internal readonly Registry<ParticleEffect> effects = new();
    internal readonly Registry<VideoPlayer> videos = new();

    internal RenderSystem(World world) => _world = world;

    /// <summary>Ambient light and fog; <see cref="RenderSettings"/> reads the running world's.</summary>
    public RenderState Settings { get; } = new();

    /// <summary>See <see cref="Camera.main"/>.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c is not null && c.CompareTag(Camera.MainCameraTag)) return c;
            }
            return null;
        }
    }

    internal void Update()
    {
        effects.Compact();
        int n = effects.Count;
        for (int i = 0; i < n; i++) effects[i]?.Advance(_world);

        videos.Compact();
        n = videos.Count;
        for (int i = 0; i < n; i++) videos[i]?.Advance(_world);

        renderers.Compact();
        cameras.Compact();
        lights.Compact();
    }
}

/// <summary>
/// What the host draws this frame, copied into lists the caller owns and reuses (nothing is
/// allocated once the lists have grown). Everything returned is enabled on an active object; order
/// is the order in which the components were switched on, which stays stable from frame to frame.
/// </summary>
public static class RenderQuery
{
    /// <summary>Every visible renderer.</summary>
    public static void Renderers(World world, List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.renderers;
        for (int i = 0; i < reg.Count; i++)
        {
            var r = reg[i];
            if (r is not null) into.Add(r);
        }
    }

    /// <summary>The visible renderers of one kind (mesh, skinned, sprite, line).</summary>
    public static void Renderers<T>(World world, List<T> into) where T : Renderer
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.renderers;
        for (int i = 0; i < reg.Count; i++)
            if (reg[i] is T r) into.Add(r);
    }

    /// <summary>The enabled cameras, by ascending depth (ties in enable order) unless told otherwise.</summary>
    public static void Cameras(World world, List<Camera> into, bool sortByDepth = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.cameras;
        for (int i = 0; i < reg.Count; i++)
        {
            var c = reg[i];
            if (c is null) continue;
            if (!sortByDepth) { into.Add(c); continue; }
            // Insertion keeps equal depths in enable order; there are only ever a few cameras.
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > c.depth) at--;
            into.Insert(at, c);
        }
    }

    public static void Lights(World world, List<Light> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.lights;
        for (int i = 0; i < reg.Count; i++)
        {
            var l = reg[i];
            if (l is not null) into.Add(l);
        }
    }

    /// <summary>The effects that are playing.</summary>
    public static void Effects(World world, List<ParticleEffect> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.effects;
        for (int i = 0; i < reg.Count; i++)
        {
            var e = reg[i];
            if (e is not null && e.isPlaying) into.Add(e);
        }
    }

    /// <summary>The enabled video players (playing or not: a paused one still shows its frame).</summary>
    public static void Videos(World world, List<VideoPlayer> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var reg = world.Render.videos;
        for (int i = 0; i < reg.Count; i++)
        {
            var v = reg[i];
            if (v is not null) into.Add(v);
        }
    }
}
