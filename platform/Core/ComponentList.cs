namespace LatticeDash.Platform;

/// <summary>
/// Components that take one per-frame hook, by update order (lower first), equal orders in registration
/// order. Removal leaves a hole that is closed after the frame's passes, so the list can change while it is
/// being walked; additions go to the end and the list is sorted again before the next pass if they, or a
/// changed update order, broke the order.
/// </summary>
internal sealed class ComponentList
{
    private sealed class ByOrder : IComparer<Component?>
    {
        public static readonly ByOrder Instance = new();

        public int Compare(Component? a, Component? b)
        {
            var order = a!.UpdateOrder.CompareTo(b!.UpdateOrder);
            // Sequence numbers wrap; their difference still orders any two registered within 2³¹ of each other.
            return order != 0 ? order : unchecked(a.RegistrationSequence - b.RegistrationSequence).CompareTo(0);
        }
    }

    private Component?[] _items = new Component?[64];
    private int _holes;
    private bool _unsorted;

    public int Count { get; private set; }

    /// <summary>The list, sorted first if it needs it; called between passes, never during one.</summary>
    public ComponentList Sorted()
    {
        if (_unsorted) Sort();
        return this;
    }

    public Component? this[int index] => _items[index];

    /// <summary>The entries as they stand, for one pass. Additions during the pass may move the list to a
    /// larger array; the pass keeps walking the one it began with, whose entries stay as they were.</summary>
    public ReadOnlySpan<Component?> Entries => _items.AsSpan(0, Count);

    public void Add(Component c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (Count > 0 && (_items[Count - 1] is not { } last || last.UpdateOrder > c.UpdateOrder)) _unsorted = true;
        _items[Count++] = c;
    }

    public void Remove(Component c)
    {
        var i = Array.IndexOf(_items, c, 0, Count);
        if (i < 0) return;
        _items[i] = null;
        _holes++;
    }

    /// <summary>An update order changed: sort before the next pass.</summary>
    public void OrderChanged() => _unsorted = true;

    private void Sort()
    {
        Compact();
        _unsorted = false;
        for (int i = 1; i < Count; i++)
        {
            if (ByOrder.Instance.Compare(_items[i - 1], _items[i]) <= 0) continue;
            Array.Sort(_items, 0, Count, ByOrder.Instance);
            return;
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < Count; r++)
            if (_items[r] != null) _items[w++] = _items[r];
        Array.Clear(_items, w, Count - w);
        Count = w;
        _holes = 0;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
        _unsorted = false;
    }
}
