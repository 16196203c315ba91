namespace Hushwick.Engine;

/// <summary>Base of everything that lives in a world and can be destroyed.</summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>False once the object has been destroyed (at the end of the frame of its Destroy call).</summary>
    public bool IsLive => !destroyed;

    /// <summary>True when <paramref name="o"/> exists and has not been destroyed.</summary>
    public static bool Live(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.destroyed || o.destroyQueued) return;
        o.destroyQueued = true;
        World.Current.QueueDestroy(o);
    }

    /// <summary>Destroys at once; for tools and builders, not for game code during a frame.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.destroyed) return;
        World.Current.DestroyNow(o);
    }

    /// <summary>Marks a root object (or the root of the object) to survive scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        GameObject go = o switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("not a scene object", nameof(o)),
        };
        go.transform.Root.gameObject.MarkSurviving();
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    /// <summary>Deep copy of an object tree (or of the tree holding a component) with its components.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        switch (original)
        {
            case GameObject g:
                return (T)(EngineObject)Cloner.Clone(g, parent, worldPositionStays, out _);
            case Component c:
                var copy = Cloner.Clone(c.gameObject, parent, worldPositionStays, out var map);
                return (T)(EngineObject)map[c];
            default:
                throw new ArgumentException("cannot instantiate " + original.GetType().Name, nameof(original));
        }
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent);
        Transform t = copy is GameObject g ? g.transform : ((Component)(EngineObject)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }
}
