namespace Nightmarsh.Engine.Physics;

/// <summary>
/// A set of physics layers (bit n = layer n). Layer names live in one table for the whole program,
/// since every instance runs the same game: "Default" is layer 0 and "Ignore Raycast" layer 2; the
/// game registers its own names at start.
/// </summary>
public readonly record struct LayerMask(int Value)
{
    public const int LayerCount = 32;
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    private static readonly object Gate = new();
    private static readonly string?[] Names = CreateNames();

    /// <summary>Every layer.</summary>
    public static LayerMask All => new(-1);
    public static LayerMask None => new(0);
    /// <summary>What a ray sees when no mask is given: everything except "Ignore Raycast".</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << IgnoreRaycastLayer));

    public bool Contains(int layer) => layer is >= 0 and < LayerCount && (Value & (1 << layer)) != 0;

    public static LayerMask FromLayers(params int[] layers)
    {
        int bits = 0;
        foreach (var layer in layers)
        {
            CheckLayer(layer);
            bits |= 1 << layer;
        }
        return new LayerMask(bits);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int bits) => new(bits);

    /// <summary>The layer with this name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < LayerCount; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or an empty text when it has none.</summary>
    public static string LayerToName(int layer)
    {
        CheckLayer(layer);
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>The mask of the named layers. An unknown name is an error, so a typo does not silently mask nothing.</summary>
    public static LayerMask GetMask(params string[] names)
    {
        int bits = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"No layer is named '{name}'.", nameof(names));
            bits |= 1 << layer;
        }
        return new LayerMask(bits);
    }

    /// <summary>Names a layer. Naming it again with the same name is allowed; taking a name or slot already used otherwise is an error.</summary>
    public static void RegisterLayer(int layer, string name)
    {
        CheckLayer(layer);
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A layer name cannot be empty.", nameof(name));
        lock (Gate)
        {
            if (Names[layer] == name) return;
            if (Names[layer] is { } existing)
                throw new InvalidOperationException($"Layer {layer} is already named '{existing}'.");
            for (int i = 0; i < LayerCount; i++)
                if (Names[i] == name) throw new InvalidOperationException($"The name '{name}' already belongs to layer {i}.");
            Names[layer] = name;
        }
    }

    public override string ToString() => $"LayerMask(0x{Value:X8})";

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
    }

    private static string?[] CreateNames()
    {
        var names = new string?[LayerCount];
        names[DefaultLayer] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
        return names;
    }
}
