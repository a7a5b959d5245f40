using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;

namespace Nightmarsh.Game.Ambience;

/// <summary>
/// Animates the water of a group: finds, in itself and its descendants, the planes named
/// <see cref="nameToFind"/> and scrolls their surface pattern steadily along <see cref="waveDirection"/>
/// (offset = time since start × speed × direction, growing without bound).
/// </summary>
public sealed class WaterGroup : Behaviour
{
    public float waveSpeed = 0.03f;
    public Vector2 waveDirection = new(0.8f, 0.5f);
    public string? nameToFind;
    public List<GameObject> waterWavePlains = new();

    protected override void Start()
    {
        if (string.IsNullOrEmpty(nameToFind)) Instance.Log.Error(GameObject.Name + " | nameToFind is null.");
        Collect(GameObject);
        if (waterWavePlains.Count == 0)
            Instance.Log.Error($"{GameObject.Name}: none of its descendants is named '{nameToFind}'");
    }

    /// <summary>The object and its descendants, in hierarchy order.</summary>
    private void Collect(GameObject go)
    {
        if (go.Name == nameToFind) waterWavePlains.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject);
    }

    protected override void LateUpdate()
    {
        foreach (var plane in waterWavePlains) WaveAnimation(plane);
    }

    public void WaveAnimation(GameObject waterWavePlain)
    {
        if (waterWavePlain.IsDestroyed || waterWavePlain.GetComponent<MeshRenderer>() is not { } r) return;
        float t = Instance.Clock.Time;
        r.Material.TextureOffset = new Vector2(t * waveSpeed * waveDirection.X, t * waveSpeed * waveDirection.Y);
    }
}
