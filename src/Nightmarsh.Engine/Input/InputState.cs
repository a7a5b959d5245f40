namespace Nightmarsh.Engine.Input;

/// <summary>Keyboard and pointer state of one instance, fed by the host.</summary>
public sealed class InputState
{
    internal void EndFrame() { }
}
