using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Platform;

/// <summary>Builds the object for a template path (for example "NetPrefab/FPSAvatar") in the current instance.</summary>
public delegate GameObject TemplateBuilder(Vector3 position, Quaternion rotation);

/// <summary>Spawnable object templates by resource path, shared by every client of the program.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, TemplateBuilder> builders = new(StringComparer.Ordinal);

    public void Register(string path, TemplateBuilder builder) => builders[path] = builder;

    public bool Has(string path) => builders.ContainsKey(path);

    public IEnumerable<string> Paths => builders.Keys;

    /// <summary>Builds the template; null when no template has that path.</summary>
    public GameObject? Build(string path, Vector3 position, Quaternion rotation)
    {
        if (!builders.TryGetValue(path, out var build)) return null;
        var go = build(position, rotation);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }
}
