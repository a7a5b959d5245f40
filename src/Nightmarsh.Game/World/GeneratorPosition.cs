using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.World;

/// <summary>
/// One of a generator's two repair positions: a trigger volume beside the generator. The stay,
/// exit and leave rules that assign survivors to the generator act on these fields.
/// </summary>
public sealed class GeneratorPosition : Behaviour
{
    /// <summary>0 or 1: which of the generator's positions this is.</summary>
    public int PositionNumber;
    public Generator? Gen;
    /// <summary>This client's view of whether somebody stands in the volume.</summary>
    public bool isBooked;
}
