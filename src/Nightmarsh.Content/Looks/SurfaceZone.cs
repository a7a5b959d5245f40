namespace Nightmarsh.Content.Looks;

/// <summary>The ground kinds a body can walk on; each has its own look and its own footsteps.</summary>
public enum SurfaceZone { Leaves, Grass, Dirt, Wood, Concrete }
