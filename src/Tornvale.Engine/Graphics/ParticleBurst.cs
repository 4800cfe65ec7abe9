namespace Tornvale.Engine;

/// <summary>Particles emitted at once, a given time into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
