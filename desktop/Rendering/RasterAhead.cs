using System.Collections.Concurrent;
using System.Reflection;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>
/// Shape pictures drawn on workers before the first frame that shows them: at launch the game's own sprites
/// (the pictures its scene builders keep in static fields) are found and drawn while the window opens and the
/// splash plays, so the first stage's interface appears without the main thread drawing a pixel of it.
/// </summary>
internal static class RasterAhead
{
    // Several sprites can share a shape (a disc under two names): one drawing serves them all, and is kept until
    // each of them has taken it.
    private sealed class Drawing(Task<SpriteTextures.Pixels> pixels)
    {
        public readonly Task<SpriteTextures.Pixels> Pixels = pixels;
        public int Waiting;
    }

    private static readonly ConcurrentDictionary<(SpriteSource Source, int Width, int Height), Drawing> s_drawn = new();

    // The sprites found by StartStatic, in the order found: the renderer uploads them while the splash plays.
    private static readonly ConcurrentQueue<Sprite> s_static = new();

    /// <summary>
    /// The next sprite <see cref="StartStatic"/> found whose pixels are ready, without waiting; false once none is
    /// left or the next one is still being drawn.
    /// </summary>
    public static bool TryNextReady(out Sprite sprite)
    {
        while (s_static.TryPeek(out sprite!))
        {
            if (!s_drawn.TryGetValue((sprite.source, Side(sprite.width), Side(sprite.height)), out var d))
            {
                s_static.TryDequeue(out _);   // taken already by a frame that showed it
                continue;
            }
            if (!d.Pixels.IsCompleted) return false;
            s_static.TryDequeue(out _);
            return true;
        }
        return false;
    }

    /// <summary>Whether sprites found by <see cref="StartStatic"/> are still to be handed out (or the search is still running).</summary>
    public static bool Pending => !s_static.IsEmpty || Volatile.Read(ref s_searching) != 0;

    private static int s_searching;

    private static int Side(int pixels) => SpriteTextures.Side(pixels, 1f);

    /// <summary>Starts drawing <paramref name="source"/> at this size, unless it is drawn or being drawn already; each call is one later <see cref="Take"/>.</summary>
    public static void Start(SpriteSource source, int width, int height)
    {
        if (source.IsFile) return;
        var d = s_drawn.GetOrAdd((source, width, height), key => new Drawing(Task.Run(() => SpriteTextures.Raster(key.Source, key.Width, key.Height))));
        Interlocked.Increment(ref d.Waiting);
    }

    /// <summary>Whether this size is being drawn ahead and not done yet (taking it now would wait).</summary>
    public static bool UnderWay(SpriteSource source, int width, int height)
        => s_drawn.TryGetValue((source, width, height), out var d) && !d.Pixels.IsCompleted;

    /// <summary>Whether this size was drawn or is being drawn ahead.</summary>
    public static bool Has(SpriteSource source, int width, int height) => s_drawn.ContainsKey((source, width, height));

    /// <summary>The pixels drawn ahead for this size (waiting for them if they are under way), or null; they are kept only while another sprite started them too.</summary>
    public static SpriteTextures.Pixels? Take(SpriteSource source, int width, int height)
    {
        var key = (source, width, height);
        if (!s_drawn.TryGetValue(key, out var d)) return null;
        if (Interlocked.Decrement(ref d.Waiting) <= 0) s_drawn.TryRemove(new KeyValuePair<(SpriteSource, int, int), Drawing>(key, d));
        return d.Pixels.GetAwaiter().GetResult();
    }

    private static void StartStaticOne(Sprite s)
    {
        if (s.source.IsFile) return;
        Start(s.source, Side(s.width), Side(s.height));
        s_static.Enqueue(s);
    }

    /// <summary>
    /// Draws ahead, at their own pixel size, the sprites held in static fields (single or in arrays) of the types of
    /// <paramref name="assembly"/>. Reading a field runs its type's initialiser here rather than in a later frame.
    /// </summary>
    public static void StartStatic(Assembly assembly)
    {
        Interlocked.Increment(ref s_searching);
        try { StartStaticIn(assembly); }
        finally { Interlocked.Decrement(ref s_searching); }
    }

    private static void StartStaticIn(Assembly assembly)
    {
        const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = [.. e.Types.OfType<Type>()]; }
        // A sprite held in two fields is still taken once.
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var field in type.GetFields(Static))
            {
                if (field.FieldType != typeof(Sprite) && field.FieldType != typeof(Sprite[])) continue;
                object? value;
                try { value = field.GetValue(null); }
                catch (TargetInvocationException) { continue; } // its initialiser failed; the game will say so when it uses it
                catch (TypeInitializationException) { continue; }
                if (value is Sprite s && seen.Add(s)) StartStaticOne(s);
                else if (value is Sprite[] list)
                    foreach (var item in list)
                        if (item is not null && seen.Add(item)) StartStaticOne(item);
            }
        }
    }
}
