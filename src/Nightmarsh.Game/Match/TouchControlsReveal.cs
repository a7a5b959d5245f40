using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// Keeps the movement stick and the camera pads out of sight on a mouse-and-keyboard desktop: they
/// still take a finger everywhere they are, and they are drawn from the first touch, or once the
/// stick is dragged, for the rest of the match.
/// </summary>
public sealed class TouchControlsReveal : Behaviour
{
    private static readonly string[] Controls = { HudControls.JoyStick_MovePlayer, HudControls.TouchPad_CameraMovement1, HudControls.TouchPad_CameraMovement2 };

    public bool Revealed { get; private set; }

    protected override void LateUpdate()
    {
        if (!Revealed && (Instance.Ui.TouchSeen || HudControls.Joystick is { IsDragging: true }))
        {
            Revealed = true;
            Instance.Log.Info("Touch controls shown");
        }
        foreach (var name in Controls)
            if (Instance.Ui.FindWidget(name) is { } w) w.Drawn = Revealed;
    }
}
