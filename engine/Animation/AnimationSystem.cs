namespace Hushwick.Engine;

/// <summary>Advances animators and fires their events.</summary>
public sealed partial class AnimationSystem
{
    private Animator?[] _items = new Animator?[32];
    private int _count;
    private bool _holes;

    internal AnimationSystem() { }

    /// <summary>Active animators (on active objects, enabled).</summary>
    public int activeCount { get; private set; }

    internal void Add(Animator a)
    {
        if (a.slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        a.slot = _count;
        _items[_count++] = a;
        activeCount++;
    }

    internal void Remove(Animator a)
    {
        if (a.slot < 0) return;
        _items[a.slot] = null;
        a.slot = -1;
        _holes = true;
        activeCount--;
    }

    internal void Update(float scaled, float unscaled)
    {
        // Animators switched on by an event start next frame; the field is read afresh in case
        // the array grows meanwhile.
        int n = _count;
        for (int i = 0; i < n; i++) _items[i]?.Advance(scaled, unscaled);
        if (_holes) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var a = _items[r];
            if (a is null) continue;
            a.slot = w;
            _items[w++] = a;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
