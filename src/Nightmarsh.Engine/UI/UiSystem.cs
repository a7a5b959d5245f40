using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.UI;

/// <summary>Screen-space widgets of one instance.</summary>
public sealed class UiSystem
{
    private readonly GameInstance instance;

    internal UiSystem(GameInstance instance) => this.instance = instance;

    internal void EndFrame() { }
}
