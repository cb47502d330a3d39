namespace LatticeDash.Platform;

/// <summary>The device's reachability state as the operating system reports it.</summary>
public interface IReachability
{
    NetworkReachability Current { get; }
}
