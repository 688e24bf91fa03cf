namespace Murnavi.Server.Realtime;

/// <summary>
/// A first-in, first-out ring kept inline in its owner: small, doubled when full, and back to its
/// small size once a burst that grew it has been taken. Not safe across threads by itself: its
/// owner holds a lock around every add and take.
/// </summary>
struct Ring<T>
{
    const int Small = 4;
    const int ShrinkAbove = 16;

    T[] _items;
    int _head;

    /// <summary>How many are waiting; written under the owner's lock, read without it only as "any?".</summary>
    public int Count;

    public Ring() => _items = new T[Small];

    public void Add(T item)
    {
        if (Count == _items.Length)
        {
            var bigger = new T[_items.Length * 2];
            for (var i = 0; i < Count; i++) bigger[i] = _items[(_head + i) % _items.Length];
            (_items, _head) = (bigger, 0);
        }
        _items[(_head + Count) % _items.Length] = item;
        Count++;
    }

    public bool TryTake(out T item)
    {
        if (Count == 0)
        {
            item = default!;
            return false;
        }
        item = _items[_head];
        _items[_head] = default!;
        _head = (_head + 1) % _items.Length;
        if (--Count == 0 && _items.Length > ShrinkAbove) (_items, _head) = (new T[Small], 0);
        return true;
    }
}
