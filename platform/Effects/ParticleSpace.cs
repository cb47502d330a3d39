namespace LatticeDash.Platform;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Left behind where they were emitted: a moving emitter leaves a wake.</summary>
    World,
    /// <summary>Carried along with the emitter's object, its moves, turns and scale.</summary>
    Local,
}
