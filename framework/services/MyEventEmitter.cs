using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// A process-wide publish-subscribe table: callbacks register under an integer event id and are called with
/// one argument when the event is emitted. Main thread only.
/// </summary>
/// <remarks>
/// Callbacks may register and unregister while their event is being emitted. An emission calls the
/// registrations that existed when it began, in order: a callback registered during it is first called by the
/// next emission, and a registration removed during it is not called once removed, even later in the same pass.
/// </remarks>
public static class MyEventEmitter
{
    private sealed class Registration(Action<object?> callback)
    {
        public readonly Action<object?> Callback = callback;
        public bool Removed;
    }

    // Each event's registrations are an array replaced on every change, so an emission in progress keeps
    // walking the array it started with and emitting allocates nothing.
    private static readonly Dictionary<int, Registration[]> mEventData = new();

    internal static void ResetState() => mEventData.Clear();

    public static void Register(int eventID, Action<object?> callback)
    {
        if (callback == null)
        {
            Log.Error("[MyEventEmitter] Register(): The callback for event " + eventID + " is null.");
            return;
        }
        var list = mEventData.TryGetValue(eventID, out var old) ? old : Array.Empty<Registration>();
        var grown = new Registration[list.Length + 1];
        list.CopyTo(grown, 0);
        grown[^1] = new Registration(callback);
        mEventData[eventID] = grown;
    }

    /// <summary>Removes every callback of the event.</summary>
    public static void Unregister(int eventID)
    {
        if (!mEventData.Remove(eventID, out var list)) return;
        foreach (var registration in list) registration.Removed = true;
    }

    /// <summary>Removes the first registration of the callback for the event.</summary>
    public static void Unregister(int eventID, Action<object?> callback)
    {
        if (!mEventData.TryGetValue(eventID, out var list)) return;
        int index = Array.FindIndex(list, r => r.Callback == callback);
        if (index < 0) return;
        list[index].Removed = true;
        var shrunk = new Registration[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, index);
        Array.Copy(list, index + 1, shrunk, index, list.Length - index - 1);
        mEventData[eventID] = shrunk;
    }

    public static void UnregisterAll()
    {
        foreach (var list in mEventData.Values)
            foreach (var registration in list) registration.Removed = true;
        mEventData.Clear();
    }

    /// <summary>Calls the event's callbacks in registration order with <paramref name="param"/>.</summary>
    public static void Emit(int eventID, object? param = null)
    {
        if (!mEventData.TryGetValue(eventID, out var list)) return;
        for (int i = 0; i < list.Length; i++)
        {
            var registration = list[i];
            if (!registration.Removed) registration.Callback(param);
        }
    }
}
