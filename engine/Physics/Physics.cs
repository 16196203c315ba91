using System.Numerics;

namespace Hushwick.Engine;

/// <summary>Queries on the running world's physics, in the usual engine style.</summary>
public static class Physics
{
    /// <summary>
    /// A mask, not a layer index: bit 2 is set, so the value is 4, matching slot 2 of the names in
    /// LayerMask.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit except bit 2. Ray and line queries default to this, while the sphere and box
    /// queries default to AllLayers and so include layer 2.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Evaluated on each access, so a query goes to whichever world is current at that moment.
    /// Settings such as queriesHitTriggers therefore belong to that world and do not follow a
    /// switch to another.
    /// </summary>
    private static PhysicsWorld W => World.Current.Physics;

    /// <summary>Whether queries report trigger colliders; off unless the project turns it on.</summary>
    public static bool queriesHitTriggers
    {
        get => W.queriesHitTriggers;
        set => W.queriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// A raycast limited to the segment: from (0,0,0) to (3,4,0) it passes direction (3,4,0), not
    /// normalised, and a maximum distance of 5.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(start, end - start, out hitInfo, Vector3.Distance(start, end), layerMask, queryTriggerInteraction);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, layerMask, queryTriggerInteraction);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Lets two solid colliders pass through each other (or stop doing so). Only their pushing is
    /// affected: trigger contacts and queries see both as before. The setting lives on the two
    /// colliders, whatever world they are in.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        a.SetIgnored(b, ignore);
        b.SetIgnored(a, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => a.Ignores(b);

    /// <summary>Makes room for <paramref name="count"/> <see cref="IgnoreCollision"/> pairs on <paramref name="c"/> now, ahead of the play that sets them.</summary>
    public static void ReserveIgnoreCollision(Collider c, int count)
    {
        ArgumentNullException.ThrowIfNull(c);
        c.ReserveIgnored(count);
    }

    // Bit j of entry i: colliders on layers i and j make no trigger contacts. Project-wide, as layer names are.
    internal static readonly int[] TriggerIgnores = new int[32];

    /// <summary>
    /// Colliders on these two layers make no trigger contacts with each other (project set-up): a crowd whose
    /// triggers only ever care about something else need not be paired among itself. Queries and solid contacts
    /// are not affected.
    /// </summary>
    public static void IgnoreLayerTriggers(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        lock (TriggerIgnores)
        {
            if (ignore)
            {
                TriggerIgnores[layer1] |= 1 << layer2;
                TriggerIgnores[layer2] |= 1 << layer1;
            }
            else
            {
                TriggerIgnores[layer1] &= ~(1 << layer2);
                TriggerIgnores[layer2] &= ~(1 << layer1);
            }
        }
    }

    public static bool GetIgnoreLayerTriggers(int layer1, int layer2) => (TriggerIgnores[layer1 & 31] & (1 << (layer2 & 31))) != 0;

    /// <summary>Makes queries see transforms changed since the last step (they do so by themselves; this forces size changes too).</summary>
    public static void SyncTransforms() => W.SyncTransforms();
}

/// <summary>A set of layers as bits; converts to and from int. Layer names are project-wide.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>
    /// Indexed by layer number, with null meaning unnamed. The array is also the lock object for
    /// its own contents, so any new access should take the same lock.
    /// </summary>
    private static readonly string?[] s_names = CreateNames();

    /// <summary>
    /// Bit i stands for layer i, so layer 31 makes the value negative.
    /// </summary>
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly int ToInt32() => value;
    public static LayerMask FromInt32(int v) => new(v);

    /// <summary>
    /// One slot per bit of an int; slots not set here, such as 3, stay null until SetLayerName
    /// fills them.
    /// </summary>
    private static string?[] CreateNames()
    {
        var n = new string?[32];
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    /// <summary>Names a layer (project set-up); an empty or null name clears it.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        // The cast to uint turns negatives into huge numbers (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0..31");
        // Names are not checked for duplicates; if two layers share one, NameToLayer returns the
        // lower.
        lock (s_names) s_names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        lock (s_names)
        {
            // Matching is ordinal, so "water" does not find "Water". Unnamed slots are skipped, so
            // a null name gives -1.
            for (int i = 0; i < 32; i++)
                if (s_names[i] is { } n && string.Equals(n, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer)
    {
        // Unlike SetLayerName, an out-of-range layer does not throw; it gives the same empty
        // string as an unnamed one.
        if ((uint)layer > 31) return "";
        lock (s_names) return s_names[layer] ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int l = NameToLayer(name);
            // "Water" and "UI" give 16 | 32 = 48. The test matters because C# uses only the low
            // five bits of the shift count, so 1 << -1 would set bit 31.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => value == other.value;
    /// <summary>
    /// A boxed int is not equal here, even with the same bits, as only a boxed LayerMask passes the
    /// type test.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
