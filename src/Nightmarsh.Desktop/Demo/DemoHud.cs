/*
 * Builds the demo's overlay as one canvas object with widgets under it, and keeps hold of only the
 * three that other code needs. Create is the way in, since the constructor is private: it makes
 * and lays out the widgets through Add and passes the sign, joystick and pad to the new object.
 * DemoScene then wires those three to the trigger, the character and the camera.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Desktop.Demo;

/// <summary>The demo's screen: a title, the trigger's sign, a controls hint and the movement joystick.</summary>
public sealed class DemoHud
{
    private DemoHud(Label sign, Joystick stick, TouchPad pad)
    {
        Sign = sign;
        Stick = stick;
        Pad = pad;
    }

    public Label Sign { get; }
    public Joystick Stick { get; }
    public TouchPad Pad { get; }

    public static DemoHud Create()
    {
        var root = new GameObject("Demo HUD");
        root.AddComponent<Canvas>();

        // The touch pad sits below everything and turns the camera when dragged.
        var pad = Add<TouchPad>(root, "Camera pad");
        pad.Stretch();

        var titleBar = Add<Panel>(root, "Title bar");
        // Hung from the top centre: 18 down plus 64 high ends at 82, so the sign, placed at 92,
        // leaves a gap of 10.
        titleBar.Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(520, 64), new Vector2(0.5f, 0));
        titleBar.BackgroundColor = new Color(0.03f, 0.04f, 0.05f, 0.62f);
        titleBar.BorderColor = new Color(0.75f, 0.55f, 0.3f, 0.6f);
        titleBar.BorderWidth = 1.5f;
        var title = Add<Label>(titleBar.GameObject, "Title");
        title.Stretch();
        title.Text = "NIGHTMARSH  ·  engine demo";
        title.FontSize = 30;
        title.Color = new Color(0.92f, 0.86f, 0.74f);

        var sign = Add<Label>(root, "Sign");
        sign.Place(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(700, 40), new Vector2(0.5f, 0));
        sign.FontSize = 24;
        sign.Color = new Color(0.6f, 0.95f, 0.7f);
        // Set here because the trigger writes to the sign only when the player enters or leaves.
        sign.Text = DemoTrigger.IdleText;

        var hint = Add<Label>(root, "Controls");
        hint.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(560, 60), new Vector2(1, 1));
        hint.FontSize = 18;
        hint.Align = TextAlign.Right;
        hint.Wrap = true;
        hint.Color = new Color(0.8f, 0.8f, 0.78f, 0.85f);
        hint.Text = "WASD or the stick: walk    drag: look around    Esc: quit";

        var stick = Add<Joystick>(root, "Move stick");
        stick.Place(new Vector2(0, 1), new Vector2(60, -60), new Vector2(170, 170), new Vector2(0, 1));

        return new DemoHud(sign, stick, pad);
    }

    private static T Add<T>(GameObject parent, string name) where T : Widget, new()
    {
        // Parented before the widget is added, so the widget joins an object that already has its
        // place under the canvas.
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<T>();
    }
}
