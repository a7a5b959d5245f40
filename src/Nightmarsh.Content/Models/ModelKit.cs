using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Content.Models;

/// <summary>Small helpers that the model builders share: empty nodes and primitive parts.</summary>
public static class ModelKit
{
    /// <summary>An empty node (a bone or a mark) at a local position and rotation.</summary>
    public static GameObject Node(Transform parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = localEuler;
        return go;
    }

    /// <summary>A primitive mesh child: centre at <paramref name="localPosition"/>, sized by <paramref name="size"/>.</summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material,
        Vector3 localPosition, Vector3 size, Vector3 localEuler = default, bool castsShadow = true)
    {
        var go = Node(parent, name, localPosition, localEuler);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastsShadow = castsShadow;
        return r;
    }

    /// <summary>A limb segment hanging down from its bone: a capsule from the bone to <paramref name="length"/> below it.</summary>
    public static MeshRenderer Limb(Transform bone, string name, Material material, float length, float thickness) =>
        Part(bone, name, Mesh.Capsule, material, new Vector3(0, -length / 2f, 0), new Vector3(thickness, length + thickness * 0.5f, thickness));

    /// <summary>Every descendant name of a model, for documentation checks and tools.</summary>
    public static IEnumerable<string> DescendantNames(Transform root)
    {
        foreach (var c in root.Children)
        {
            yield return c.GameObject.Name;
            foreach (var n in DescendantNames(c)) yield return n;
        }
    }
}
