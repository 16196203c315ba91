/*
 * Checks transforms, cloning and object lookup in a running world. Each test calls Started first,
 * which steps a host once so that a scene is loaded; objects created after that wake at once if
 * they are active. The tests then build small hierarchies and compare poses or references
 * directly, with small tolerances for floating-point poses.
 */
using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Tests.Core;

public sealed class ObjectTests
{
    private static HeadlessHost Started()
    {
        var host = Hosts.WithScenes("A");
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 200f, 300f)]
    [InlineData(0f, 270f, 0f)]
    public void EulerAnglesReadBackInRangeWithZxyOrder(float x, float y, float z)
    {
        Started();
        var t = new GameObject("e").transform;
        t.eulerAngles = new Vector3(x, y, z);
        var back = t.eulerAngles;
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // same orientation, whatever representation came back
        Assert.True(Rotation.Angle(t.rotation, Rotation.Euler(x, y, z)) < 0.05f);
        // The expected rotation is built without Rotation.Euler as an independent check. In
        // System.Numerics the right-hand factor of a quaternion product applies first, so this
        // turns about Z, then X, then Y.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180f)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180f)
              * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180f);
        Assert.True(Rotation.Angle(t.rotation, q) < 0.05f);
    }

    [Fact]
    public void YawFacesLeftHandedForward()
    {
        Started();
        var t = new GameObject("y").transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        // A yaw of 90 degrees carries +Z to +X and +X to -Z.
        Assert.True(Vector3.Distance(t.forward, Vector3.UnitX) < 1e-4f);   // clockwise seen from above
        Assert.True(Vector3.Distance(t.right, -Vector3.UnitZ) < 1e-4f);
    }

    [Fact]
    public void ReparentingKeepsWorldPose()
    {
        Started();
        var p = new GameObject("p").transform;
        p.position = new Vector3(5, 0, 0);
        p.eulerAngles = new Vector3(0, 90, 0);
        p.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").transform;
        c.position = new Vector3(1, 2, 3);
        c.SetParent(p, true);
        Assert.True(Vector3.Distance(c.position, new Vector3(1, 2, 3)) < 1e-4f);
        // The offset from the parent is (-4, 2, 3). Undoing the 90 degree yaw and the scale of 2
        // gives a local position of (-1.5, 1, -2).
        var local = c.localPosition;
        var q = new GameObject("q").transform;
        q.position = new Vector3(10, 0, 0);
        c.SetParent(q, false);                                  // keeps the local pose instead
        Assert.True(Vector3.Distance(local, c.localPosition) < 1e-5f);
        // The new parent has no rotation or scale, so the world position is a plain sum: (10, 0,
        // 0) + (-1.5, 1, -2) = (8.5, 1, -2).
        Assert.True(Vector3.Distance(c.position, new Vector3(10, 0, 0) + local) < 1e-4f);
        // c is now a child of q, so this would close a loop in the hierarchy and must be refused.
        Assert.Throws<InvalidOperationException>(() => q.SetParent(c));
    }

    private sealed class Linked : Behaviour
    {
        public GameObject? other;
        public Linked? peer;
        public Transform[] points = [];
        public List<GameObject> list = new();
        public Material? shared;
    }

    [Fact]
    public void InstantiateCopiesTreeAndPointsInnerReferencesAtCopies()
    {
        Started();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var kid = new GameObject("kid", root.transform);
        kid.SetActive(false);
        var a = root.AddComponent<Linked>();
        var b = kid.AddComponent<Linked>();
        a.other = kid;
        a.peer = b;
        // One reference points inside the tree and one outside, so a single array covers both
        // rules of the copy.
        a.points = [kid.transform, outside.transform];
        a.list.Add(kid);
        a.shared = new Material("m");

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Linked>()!;
        var ck = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(a, ca);
        Assert.Same(ck, ca.other);
        Assert.Same(ck.GetComponent<Linked>(), ca.peer);
        Assert.Same(ck.transform, ca.points[0]);
        Assert.Same(outside.transform, ca.points[1]);             // outside the tree: kept
        Assert.Same(ck, ca.list[0]);
        // The list itself is new, so adding to the copy's list leaves the source's unchanged.
        Assert.NotSame(a.list, ca.list);
        Assert.Same(a.shared, ca.shared);                         // assets are shared
        Assert.False(ck.activeSelf);
        Assert.True(ca.awoken);
        Assert.False(ck.GetComponent<Linked>()!.awoken);          // inactive child sleeps until shown
    }

    [Fact]
    public void FindAcrossHierarchy()
    {
        Started();
        var root = new GameObject("root") { tag = "Player" };
        var mid = new GameObject("mid", root.transform);
        var leaf = new GameObject("leaf", mid.transform);
        var l = leaf.AddComponent<Linked>();
        var r = root.AddComponent<Linked>();
        // The search starts at the object itself, so leaf finds its own component before the one
        // on root.
        Assert.Same(r, leaf.GetComponentInParent<Linked>() == l ? r : null);
        Assert.Equal(2, root.GetComponentsInChildren<Linked>().Length);
        // Hiding mid leaves leaf's own flag set but makes it inactive in the hierarchy. Searches
        // that do not ask for inactive objects then miss it, which is why the counts drop from 2
        // to 1 and Find returns null.
        mid.SetActive(false);
        Assert.Single(root.GetComponentsInChildren<Linked>());
        Assert.Equal(2, root.GetComponentsInChildren<Linked>(true).Length);
        Assert.Null(GameObject.Find("leaf"));
        Assert.Same(root, GameObject.FindWithTag("Player"));
        Assert.Single(GameObject.FindObjectsOfType<Linked>());
        Assert.False(leaf.activeInHierarchy);
        Assert.True(leaf.activeSelf);
    }
}
