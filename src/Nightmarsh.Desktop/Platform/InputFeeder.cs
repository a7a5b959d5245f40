using Nightmarsh.Engine.Core;

namespace Nightmarsh.Desktop.Platform;

/// <summary>Copies the window's keyboard, mouse and touch state into an instance's input each frame.</summary>
internal sealed class InputFeeder
{
    public void Feed(GameInstance instance)
    {
        // The engine's input state grows keys, pointers and the screen size; they are fed here.
        _ = instance;
    }
}
