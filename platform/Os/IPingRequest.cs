namespace LatticeDash.Platform;

/// <summary>One ping in flight. It is polled from the main thread; the pinger may finish it on any thread.</summary>
public interface IPingRequest
{
    string Address { get; }
    bool IsDone { get; }
    /// <summary>The round trip in milliseconds once done; negative when the ping failed or timed out.</summary>
    int Time { get; }
}
