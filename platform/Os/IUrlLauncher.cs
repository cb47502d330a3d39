namespace LatticeDash.Platform;

/// <summary>Hands a checked web address to the desktop; tests put a fake in its place.</summary>
public interface IUrlLauncher
{
    /// <summary>False when the desktop could not be asked.</summary>
    bool Launch(Uri url);
}
