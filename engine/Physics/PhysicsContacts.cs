using System.Runtime.InteropServices;

namespace Hushwick.Engine;

/// <summary>
/// Trigger contacts. A pair counts when one of the two is a trigger, at least one is on a body and
/// they are not on the same body. After each step every counted pair gets Enter (new), Stay (still
/// overlapping) or Exit (no longer overlapping, or no longer counted, e.g. a trigger turned solid).
/// A collider that leaves the world (switched off, object hidden or destroyed) ends its contacts
/// without Exit, as common engines do: game code that switches its own collider off at the first
/// contact must not hear about it again, and a hidden object hears nothing. When it comes back while
/// still overlapping, its contacts begin again with Enter.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum ContactEvent : byte { Enter, Stay, Exit }

    private struct Contact
    {
        public Collider A, B;         // A is a trigger
        public int GenA, GenB;        // the generations both were in when the contact began
        public int Stamp;             // last step in which the pair overlapped
        public bool Fresh;
    }

    private struct PendingEvent
    {
        public Collider A, B;
        public int GenA, GenB;
        public ContactEvent Kind;
    }

    private Contact[] _contacts = new Contact[32];
    private int _contactCount;
    private readonly Dictionary<long, int> _contactIndex = new();
    private PendingEvent[] _events = new PendingEvent[32];
    private int _eventCount;
    private Behaviour[] _receivers = new Behaviour[8];
    private int _stepStamp, _pairStamp;

    /// <summary>Number of trigger contacts after the latest step.</summary>
    public int ContactCount => _contactCount;

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Room for two trigger contacts per collider on a body and one per two colliders in all, taken as colliders
    /// join: a stage's walk, or a crowd going about its duties, stays below that, so the table does not grow in play.
    /// </summary>
    private void ContactRoom()
    {
        int room = 2 * _dynamicCount + _allCount / 2;
        if (_contacts.Length >= room) return;
        // Twice over, so that the few colliders switched on in play (noises, doors) do not cross the next step.
        int size = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)room * 2);
        Array.Resize(ref _contacts, size);
        Array.Resize(ref _events, size);
        _contactIndex.EnsureCapacity(size);
    }

    private void FindContacts()
    {
        _stepStamp++;
        int pairStamp = ++_pairStamp;
        for (int i = 0; i < _dynamicCount; i++)
        {
            var d = _dynamic[i];
            // Layers that make no trigger contacts with this one are turned away in the grid, untouched.
            int n = _grid.Gather(d._aabb, NextStamp(), ref _candidates, Physics.TriggerIgnores[d.gameObject.layer]);
            for (int k = 0; k < n; k++)
            {
                var o = _candidates[k];
                if (o == d || o._physics != this) continue;
                // A pair of two body colliders is handled once, from whichever came first.
                if (o._dynamicSlot >= 0 && o._pairMark == pairStamp) continue;
                if (o._body == d._body) continue;
                bool dt = d.isTrigger, ot = o.isTrigger;
                if (!dt && !ot) continue;
                if (!d._aabb.Overlaps(o._aabb) || !Gjk.Overlap(d._shape, o._shape)) continue;
                if (dt) Touch(d, o);
                else Touch(o, d);
            }
            d._pairMark = pairStamp;
        }
    }

    private void Touch(Collider trigger, Collider other)
    {
        ref int index = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactIndex, Key(trigger._id, other._id), out bool exists);
        if (exists)
        {
            ref Contact c = ref _contacts[index];
            if (c.A._generation == c.GenA && c.B._generation == c.GenB)
            {
                c.Stamp = _stepStamp;
                return;
            }
            // Left the world and came back since: a new contact.
            c = NewContact(trigger, other);
            return;
        }
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contactCount * 2);
        index = _contactCount;
        _contacts[_contactCount++] = NewContact(trigger, other);
    }

    private Contact NewContact(Collider a, Collider b)
        => new() { A = a, B = b, GenA = a._generation, GenB = b._generation, Stamp = _stepStamp, Fresh = true };

    /// <summary>Turns contacts into events (compacting the list first, so callbacks see a consistent state), then sends them.</summary>
    private void Dispatch()
    {
        _eventCount = 0;
        int w = 0;
        for (int r = 0; r < _contactCount; r++)
        {
            ref Contact c = ref _contacts[r];
            bool live = c.A._generation == c.GenA && c.B._generation == c.GenB;
            if (live && c.Stamp == _stepStamp)
            {
                Queue(c, c.Fresh ? ContactEvent.Enter : ContactEvent.Stay);
                c.Fresh = false;
                if (w != r)
                {
                    _contacts[w] = c;
                    CollectionsMarshal.GetValueRefOrNullRef(_contactIndex, Key(c.A._id, c.B._id)) = w;
                }
                w++;
                continue;
            }
            if (live) Queue(c, ContactEvent.Exit);
            _contactIndex.Remove(Key(c.A._id, c.B._id));
        }
        Array.Clear(_contacts, w, _contactCount - w);
        _contactCount = w;

        for (int i = 0; i < _eventCount; i++)
        {
            ref PendingEvent e = ref _events[i];
            // Each side hears only while both colliders are still in the world.
            if (e.A._generation != e.GenA || e.B._generation != e.GenB) continue;
            Send(e.A.gameObject, e.B, e.Kind);
            if (e.A._generation != e.GenA || e.B._generation != e.GenB) continue;
            Send(e.B.gameObject, e.A, e.Kind);
        }
        Array.Clear(_events, 0, _eventCount);
        _eventCount = 0;
    }

    private void Queue(in Contact c, ContactEvent kind)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _eventCount * 2);
        _events[_eventCount++] = new PendingEvent { A = c.A, B = c.B, GenA = c.GenA, GenB = c.GenB, Kind = kind };
    }

    /// <summary>Calls the handler on every behaviour of <paramref name="target"/> that has one, disabled ones included.</summary>
    private void Send(GameObject target, Collider other, ContactEvent kind)
    {
        var comps = target.components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var info = b.Info;
            bool has = kind switch
            {
                ContactEvent.Enter => info.HasTriggerEnter,
                ContactEvent.Stay => info.HasTriggerStay,
                _ => info.HasTriggerExit,
            };
            if (!has) continue;
            if (n == _receivers.Length) Array.Resize(ref _receivers, n * 2);
            _receivers[n++] = b;
        }
        for (int i = 0; i < n; i++)
        {
            var b = _receivers[i];
            _receivers[i] = null!;
            if (b.destroyed) continue;
            if (_world.RethrowExceptions)
            {
                Call(b, other, kind);
                continue;
            }
            // The same guard as World.Guard, without a delegate per call.
            try { Call(b, other, kind); }
            catch (Exception ex) { _world.LogException(ex, b); }
        }
    }

    private static void Call(Behaviour b, Collider other, ContactEvent kind)
    {
        switch (kind)
        {
            case ContactEvent.Enter: b.OnTriggerEnter(other); break;
            case ContactEvent.Stay: b.OnTriggerStay(other); break;
            default: b.OnTriggerExit(other); break;
        }
    }
}
