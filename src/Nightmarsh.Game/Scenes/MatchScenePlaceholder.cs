using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Scenes;

/// <summary>The match scene (build index 1) until the match itself is built: a dark field and a caption.</summary>
public static class MatchScene
{
    public const int BuildIndex = 1;

    public static void Build(GameInstance instance)
    {
        instance.Environment.FogEnabled = true;
        var camera = new GameObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 2, -6);
        camera.AddComponent<Camera>();
        var canvas = new GameObject("Match Canvas");
        canvas.AddComponent<Canvas>();
        var label = new GameObject("Match caption", canvas.Transform).AddComponent<Label>();
        label.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 60));
        label.Text = "The marsh is waiting";
        label.FontSize = 36;
    }
}
