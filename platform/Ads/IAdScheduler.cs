namespace LatticeDash.Platform;

/// <summary>Runs the ad network's work after a delay: loads finishing, events being raised. Work due at the
/// same moment runs in the order it was scheduled.</summary>
public interface IAdScheduler
{
    void Schedule(double delaySeconds, Action work);
}
