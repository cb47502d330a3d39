namespace MyClasses;

/// <summary>
/// Keeps listener objects of any type and calls a function on every listener of a requested type, in priority
/// order. Main thread only.
/// </summary>
/// <remarks>
/// Listeners may register and unregister while <see cref="Execute{T}"/> runs. A pass calls the listeners that
/// were registered when it began, in list order: one registered during the pass is first called by the next
/// pass, and one unregistered during the pass is not called once unregistered.
/// </remarks>
public class MyEventExecutor : MySingleton<MyEventExecutor>
{
    public delegate void EventFunction<T>(T listener);

    private sealed class Entry(object listener)
    {
        public readonly object Listener = listener;
        public bool Removed;
    }

    private readonly List<Entry> mListObject = new();
    private Entry[]? mSnapshot;

    /// <summary>Adds a listener at the end, or at the front when <paramref name="isHighPriority"/>; a listener
    /// already registered stays where it is.</summary>
    public void Register(object obj, bool isHighPriority = false)
    {
        if (obj == null || _IndexOf(obj) >= 0) return;
        var entry = new Entry(obj);
        if (isHighPriority) mListObject.Insert(0, entry);
        else mListObject.Add(entry);
        mSnapshot = null;
    }

    public void Unregister(object obj)
    {
        int index = _IndexOf(obj);
        if (index < 0) return;
        mListObject[index].Removed = true;
        mListObject.RemoveAt(index);
        mSnapshot = null;
    }

    public void UnregisterAll()
    {
        foreach (var entry in mListObject) entry.Removed = true;
        mListObject.Clear();
        mSnapshot = null;
    }

    /// <summary>Calls <paramref name="functor"/> with every registered listener of type T, in list order.</summary>
    public void Execute<T>(EventFunction<T> functor)
    {
        var snapshot = mSnapshot ??= mListObject.ToArray();
        for (int i = 0; i < snapshot.Length; i++)
        {
            var entry = snapshot[i];
            if (!entry.Removed && entry.Listener is T listener) functor(listener);
        }
    }

    // Listeners are told apart by identity: two equal values are still two listeners.
    private int _IndexOf(object obj)
    {
        for (int i = 0; i < mListObject.Count; i++)
            if (ReferenceEquals(mListObject[i].Listener, obj)) return i;
        return -1;
    }
}
