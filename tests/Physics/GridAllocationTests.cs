using System.Numerics;
using Hushwick.Engine;
using Xunit;
using static Hushwick.Tests.Physics.Kit;

namespace Hushwick.Tests.Physics;

public class GridAllocationTests
{
    /// <summary>Walks its body to the crowd's meeting point while the crowd gathers, else back to its own spot.</summary>
    private sealed class Roamer : Behaviour
    {
        public static Vector3 Meeting;
        public static bool Gathering;
        public Vector3 home;

        protected override void FixedUpdate()
        {
            var to = (Gathering ? Meeting : home) - transform.position;
            to.Y = 0f;
            float d = to.Length();
            GetComponent<Rigidbody>()!.velocity = d < 0.1f ? Vector3.Zero : to / d * MathF.Min(6f, d * 4f);
        }
    }

    [Fact]
    public void A_crowd_gathering_in_ever_new_cells_allocates_nothing_once_it_has_gathered_twice()
    {
        var host = Host();
        const int Size = 40, Movers = 48;
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
                Box($"tile {x},{z}", new Vector3(x, -0.5f, z), Vector3.One);
        for (int i = 0; i < Movers; i++)
        {
            var home = new Vector3(2 + i % 8 * 5, 1f, 2 + i / 8 * 6);
            var go = Object("guard " + i, home);
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.3f;
            cap.height = 1.6f;
            go.AddComponent<Rigidbody>();
            go.AddComponent<Roamer>().home = home;
        }

        // Each meeting is somewhere new, so every one takes buckets the crowd never filled before to its size.
        void Meet(int k)
        {
            Roamer.Meeting = new Vector3(5 + k * 7 % 31, 1f, 4 + k * 11 % 33);
            Roamer.Gathering = true;
            host.Frames(200, Step);
            Roamer.Gathering = false;
            host.Frames(200, Step);
        }

        Meet(0);
        Meet(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 2; k < 8; k++) Meet(k);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The crowd really met: most of it stands within a couple of cells of the last meeting point.
        Roamer.Gathering = true;
        host.Frames(200, Step);
        int near = 0;
        foreach (var r in GameObject.FindObjectsOfType<Roamer>()) if (Vector3.Distance(r.transform.position, Roamer.Meeting) < 4f) near++;
        Assert.True(near > Movers / 2, $"{near} of {Movers} movers met");
    }
}
