/*
 * Each frame covers a fraction of the remaining gap to the place the flag picks, so the glide
 * eases in.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.Lobby;

/// <summary>Glides the menu camera between its menu place and the character-selection place (position only).</summary>
public sealed class CameraMovement : Behaviour
{
    public Vector3 Normallocation;
    public Vector3 SelectPlayerlocation;
    public float Speed = 3f;
    public bool isSelectedPanelOpen;

    public void ChangeCamera(bool b) => isSelectedPanelOpen = b;

    protected override void Update()
    {
        var target = isSelectedPanelOpen ? SelectPlayerlocation : Normallocation;
        // At Speed 3, a 0.1 s frame covers 0.3 of the gap; the clamp keeps long frames from
        // overshooting.
        float factor = Math.Clamp(Speed * Instance.Clock.DeltaTime, 0f, 1f);
        var current = Transform.Position;
        Transform.Position = current + (target - current) * factor;
    }
}
