/*
 * Keeps an object's place in a tree as local position, rotation and scale, and derives the world
 * matrix, rotation and scale from them on demand. Local setters end in Invalidate, which stamps a
 * new version, tells the watcher and marks the subtree dirty; world getters call Refresh, which
 * rebuilds a dirty node from its parent's refreshed values. World setters convert back to local
 * values through the parent. A clean node thus has clean ancestors, and code that writes the
 * private fields directly must invalidate afterwards.
 */
using System.Numerics;

namespace Hushwick.Engine;

/// <summary>Position, rotation and scale in a hierarchy. World values are cached and refreshed lazily.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    /// <summary>
    /// One counter serves all transforms, so a system holding stamp 41 also sees a difference when
    /// it is pointed at another transform.
    /// </summary>
    private static long s_stamp;

    /// <summary>Changes whenever this transform's world pose may have changed; systems compare it to skip work.</summary>
    public long Version
    {
        // Refreshing leaves this node and its ancestors clean, so the next change above gets past
        // the early returns in the invalidation walk and stamps this node again. Otherwise a
        // reader of Version alone could miss later moves.
        get { Refresh(); return _version; }
    }

    private long _version = ++s_stamp;

    /// <summary>
    /// Set by the scene author on overlays that must keep still for a player who asked for reduced motion
    /// (<see cref="TweenSystem.ReducedMotion"/>): their tweened slides and growth land at once, their fades soften.
    /// </summary>
    public bool calmMotion;

    /// <summary>Told whenever this transform's world pose may have changed (physics re-files moved colliders so).</summary>
    internal ITransformWatcher? watcher;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // The layout offset is taken off because Refresh adds it back: with an offset of 2 on
            // X and a target of 5, a root stores 3.
            if (_parent is null) localPosition = value - LayoutOffset();
            else
            {
                Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
                localPosition = Vector3.Transform(value, inv) - LayoutOffset();
            }
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    public Vector3 lossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 d, bool worldSpace = false) => position += worldSpace ? d : TransformDirection(d);

    /// <summary>Rotates by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        // In a quaternion product the right factor acts first, so q on the left turns about the
        // world axes and q on the right about the node's own.
        var q = Rotation.Euler(eulers);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Rotation.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    public void LookAt(Vector3 worldPoint) => rotation = Rotation.LookRotation(worldPoint - position, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // The walk starts at newParent itself, so a transform cannot be its own parent either, and
        // it throws before anything has changed.
        for (var p = newParent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read while the old links stand; after the relink these getters would answer from the new
        // parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        bool wasActive = gameObject.activeInHierarchy;
        var world = World.Current;
        // RemoveRoot looks in the object's present scene, so this has to come before the scene is
        // reassigned below.
        if (_parent is null) world.RemoveRoot(gameObject);
        else _parent.children.Remove(this);
        _parent = newParent;
        if (newParent is null) world.AddRoot(gameObject, gameObject.scene);
        else
        {
            newParent.children.Add(this);
            gameObject.scene = newParent.gameObject.scene;
            gameObject.surviving = newParent.gameObject.surviving;
            gameObject.PropagateScene();
        }

        if (worldPositionStays)
        {
            Vector3 ps = newParent?.lossyScale ?? Vector3.One;
            // World scale is a per-axis product, so the local one is a quotient: world 2 under a
            // parent of 4 stores 0.5. An axis where the parent's scale is almost zero takes the
            // world value undivided.
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            _localRotation = newParent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            // Goes through the property, which also invalidates on behalf of the two fields
            // written directly above.
            position = wp;
        }
        // Needed when the pose is not kept: the local values are unchanged, but the world ones now
        // depend on another parent.
        Invalidate();
        OnParentChanged();
        // An active object can land under an inactive parent or leave one, so the world then has
        // to wake or shut down the subtree.
        if (wasActive != gameObject.activeInHierarchy) world.OnHierarchyActiveChanged(gameObject, gameObject.activeInHierarchy);
    }

    internal virtual void OnParentChanged() { }

    /// <summary>Where the local origin sits in the parent beyond <see cref="localPosition"/> (a rectangle's anchor point).</summary>
    internal virtual Vector3 LayoutOffset() => default;

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// A node already dirty still gets a stamp and a watcher call, but the walk stops there,
    /// because its descendants are dirty too: refreshing one of them would have refreshed this
    /// node. Ten moves without a read in between walk the subtree once at most.
    /// </summary>
    internal void Invalidate()
    {
        _version = ++s_stamp;
        watcher?.TransformChanged(this);
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateFromParent();
    }

    private void InvalidateFromParent()
    {
        _version = ++s_stamp;
        watcher?.TransformChanged(this);
        if (_dirty) return;
        _dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].InvalidateFromParent();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics treats vectors as rows, so the leftmost factor acts first: scale,
        // rotate, move, and then the parent's matrix below.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition + LayoutOffset());
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            // Rotation and scale are carried beside the matrix, since uneven parent scale over a
            // turned child shears it and they could not be read back exactly.
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            _lossyScale = _parent.lossyScale * _localScale;
        }
        _dirty = false;
    }

    /// <summary>
    /// Takes one path part per level and commits to the first child with that name: for "Arm/Hand",
    /// a Hand under a second Arm is not found and the result is null.
    /// </summary>
    public Transform? Find(string path)
    {
        Transform cur = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in cur.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            cur = next;
        }
        return cur;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? World.Current.RootIndex(gameObject);

    public void SetAsLastSibling()
    {
        // Roots keep their place. Sibling order does not enter the pose, so nothing is
        // invalidated.
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        _parent.children.Remove(this);
        _parent.children.Insert(0, this);
    }

    internal void CopyLocalFrom(Transform t)
    {
        _localPosition = t._localPosition;
        _localRotation = t._localRotation;
        _localScale = t._localScale;
        Invalidate();
    }

    internal override void ResetForClone()
    {
        throw new InvalidOperationException("transforms are not cloned directly");
    }
}

/// <summary>A system that wants to hear when a transform's world pose may have changed.</summary>
internal interface ITransformWatcher
{
    /// <summary>
    /// Called before the dirty flag is set, so a pose read inside the call can still be the old
    /// one.
    /// </summary>
    void TransformChanged(Transform t);
}
