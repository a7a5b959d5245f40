using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.World;

/// <summary>
/// Marks map pieces that bodies cannot walk through and that block sight: the navigation surface
/// is baked from them and the physics world collides with them.
/// </summary>
public static class WorldBlocks
{
    public const string SolidMarker = "Solid";

    private static readonly List<GameObject> Empty = new();

    /// <summary>Registers a solid piece of the map.</summary>
    public static void Solid(GameObject piece)
    {
        piece.Layer = 0;
        piece.Instance.GetService<SolidList>()?.Add(piece);
    }

    /// <summary>The solid pieces of the current scene build.</summary>
    public static IReadOnlyList<GameObject> Of(GameInstance instance) => instance.GetService<SolidList>()?.Items ?? Empty;

    /// <summary>Starts a new list for a scene build.</summary>
    public static void Begin(GameInstance instance) => instance.SetService(new SolidList());

    public sealed class SolidList
    {
        public List<GameObject> Items { get; } = new();
        public void Add(GameObject go) => Items.Add(go);
    }
}
