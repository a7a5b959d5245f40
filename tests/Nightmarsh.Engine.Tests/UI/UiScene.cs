using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Engine.Tests.UI;

/// <summary>A game instance with one canvas, current for the lifetime of the test.</summary>
internal sealed class UiScene : IDisposable
{
    private readonly GameInstance.Scope scope;

    public UiScene(float screenWidth = 1280, float screenHeight = 720)
    {
        Game = new GameInstance("ui");
        scope = Game.Enter();
        Game.Ui.SetScreenSize(screenWidth, screenHeight);
        Root = new GameObject("Canvas");
        Canvas = Root.AddComponent<Canvas>();
    }

    public GameInstance Game { get; }
    public UiSystem Ui => Game.Ui;
    public GameObject Root { get; }
    public Canvas Canvas { get; }

    /// <summary>Adds a widget on a new object under <paramref name="parent"/> (the canvas by default), placed at the top-left corner.</summary>
    public T Add<T>(string name, float x, float y, float w, float h, GameObject? parent = null) where T : Widget, new()
    {
        var go = new GameObject(name, (parent ?? Root).Transform);
        var widget = go.AddComponent<T>();
        widget.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return widget;
    }

    public void Tap(int pointer, float x, float y)
    {
        Ui.PointerDown(pointer, x, y);
        Ui.PointerUp(pointer, x, y);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(1 / 60f);
    }

    public void Dispose() => scope.Dispose();
}
