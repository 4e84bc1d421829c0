using Engine;

/// <summary>A component that only runs the routines of a service that is a plain class (the HTTP service's requests).</summary>
public sealed class ServiceRoutines : Component;
