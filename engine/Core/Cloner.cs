/*
 * Copies in two passes, because a field may refer to an object that the walk reaches later.
 * CopyTree first builds the whole tree, entering each original with its copy in a map and listing
 * the copied components. Clone then places the root, and Remap rewrites the fields of each listed
 * component by looking their values up in that map. OnTreeCreated comes last, when the tree is
 * placed and its references are settled.
 */
using System.Collections;
using System.Reflection;

namespace Hushwick.Engine;

/// <summary>
/// Deep copy of an object tree. References to objects and components inside the copied tree are
/// pointed at their copies; lists and arrays are copied; assets (materials, sprites, clips) stay shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var world = World.Current;
        var pending = new List<(Component source, Component copy)>();
        var root = CopyTree(original, null, map, pending);

        var src = original.transform;
        var t = root.transform;
        if (parent is null || worldPositionStays)
        {
            // The root has no parent yet, so its local scale is its world scale: a source scaled 3
            // under an unrotated parent scaled 2 is given 6 here.
            t.SetPositionAndRotation(src.position, src.rotation);
            t.localScale = src.lossyScale;
        }
        else
        {
            t.localPosition = src.localPosition;
            t.localRotation = src.localRotation;
            t.localScale = src.localScale;
        }
        if (parent is not null) t.SetParent(parent, worldPositionStays);

        foreach (var (_, copy) in pending) Remap(copy, map);
        world.OnTreeCreated(root);
        return root;
    }

    private static GameObject CopyTree(GameObject g, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pending)
    {
        var copy = GameObject.CreateLike(g, parent);
        copy.tag = g.tag;
        copy.layer = g.layer;
        if (!g.activeSelf) copy.SetActive(false);
        map[g] = copy;
        map[g.transform] = copy.transform;
        if (parent is not null)
        {
            copy.transform.localPosition = g.transform.localPosition;
            copy.transform.localRotation = g.transform.localRotation;
            copy.transform.localScale = g.transform.localScale;
        }
        if (g.transform is RectTransform rs && copy.transform is RectTransform rc) rc.CopyLayoutFrom(rs);

        foreach (var c in g.components)
        {
            // The copy already has its own transform. A destroyed component gets no map entry, so
            // a reference to it still names the original.
            if (c is Transform || c.destroyed) continue;
            var cc = c.CloneRaw();
            copy.Attach(cc, notify: false);
            map[c] = cc;
            pending.Add((c, cc));
        }
        foreach (var ch in g.transform.children) CopyTree(ch.gameObject, copy.transform, map, pending);
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var v = f.GetValue(copy);
            if (v is null) continue;
            var nv = RemapValue(v, map);
            // Unchanged values come back as the same object, boxed numbers included, so only
            // replaced ones are written.
            if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
        }
        // Components later in the pending list may still refer to the originals at this point.
        copy.AfterClone();
    }

    /// <summary>
    /// Lists and arrays are not entered in the map, so two fields that share one list end up with a
    /// separate copy each.
    /// </summary>
    private static object? RemapValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            // A routine body works on the object that made it: the copy makes its own when it needs one.
            case StepRoutine:
                return null;
            case EngineObject o:
                return map.TryGetValue(o, out var m) ? m : o;
            case Array a:
            {
                var na = (Array)a.Clone();
                for (int i = 0; i < na.Length; i++)
                    if (na.GetValue(i) is { } e) na.SetValue(RemapValue(e, map), i);
                return na;
            }
            case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType(), l.Count)!;
                foreach (var e in l) nl.Add(e is null ? null : RemapValue(e, map));
                return nl;
            }
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // GetFields leaves out the private fields of base classes, so each level is asked for
            // its own, stopping before Behaviour or Component. Readonly fields count only when
            // their type is generic, which lets a readonly List be replaced.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly || fi.FieldType.IsGenericType) list.Add(fi);
            f = list.ToArray();
            s_fields[type] = f;
            return f;
        }
    }
}
