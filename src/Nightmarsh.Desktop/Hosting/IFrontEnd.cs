using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Hosting;

/// <summary>What the game loop talks to: a window with its renderer and input, or nothing (headless).</summary>
public interface IFrontEnd : IDisposable
{
    /// <summary>True once the user has closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Records this frame's keyboard, pointer and screen size in the instance's host input (applied inside its next step).</summary>
    void FeedInput(GameInstance instance);

    /// <summary>Draws the instance; saves a PNG of the result to <paramref name="screenshotPath"/> when given.</summary>
    void Present(GameInstance instance, string? screenshotPath);
}

/// <summary>No window: frames are stepped and nothing is drawn.</summary>
public sealed class HeadlessFrontEnd : IFrontEnd
{
    public bool CloseRequested => false;
    public void FeedInput(GameInstance instance) { }
    public void Present(GameInstance instance, string? screenshotPath) { }
    public void Dispose() { }
}
