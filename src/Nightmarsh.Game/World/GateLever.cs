using Nightmarsh.Engine.Core;

namespace Nightmarsh.Game.World;

/// <summary>
/// An opener's hands on a gate's lever, the same for the human survivor and the bot on every copy: holding it
/// ("Open") stands the opener at the device and the gate counts as being opened; letting go stops the count.
/// </summary>
public static class GateLever
{
    public static void Hold(Gate gate, Transform opener)
    {
        gate.isOpening = true;
        if (gate.DeviceOnPosition is { } at) opener.SetPositionAndRotation(at.Position, at.Rotation);
    }

    public static void LetGo(Gate? gate)
    {
        if (gate is not null) gate.isOpening = false;
    }
}
