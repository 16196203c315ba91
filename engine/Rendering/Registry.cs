namespace Hushwick.Engine;

/// <summary>A member of one engine registry; the slot is its index there, −1 when not registered.</summary>
internal interface IRegistered
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The live members of one kind, in the order they were enabled. Removal leaves a hole so that
/// a loop over the list may switch members off; <see cref="Compact"/> closes the holes between loops.
/// </summary>
internal sealed class Registry<T> where T : class, IRegistered
{
    private T?[] _items = new T?[32];
    private int _count;
    private int _holes;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => _count;

    public int LiveCount => _count - _holes;

    /// <summary>The member in slot <paramref name="i"/>, or null for a hole.</summary>
    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.RegistrySlot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int s = item.RegistrySlot;
        if (s < 0) return;
        if (s < _count && ReferenceEquals(_items[s], item))
        {
            _items[s] = null;
            _holes++;
        }
        item.RegistrySlot = -1;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item is null) continue;
            item.RegistrySlot = w;
            _items[w++] = item;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
