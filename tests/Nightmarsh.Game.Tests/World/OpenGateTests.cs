using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Bots;

namespace Nightmarsh.Game.Tests.World;

/// <summary>An open gate: drawn open, walked through by survivors, never by the killer.</summary>
public class OpenGateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_killer_walking_out_through_an_open_gate_stops_at_the_gate_line_and_the_open_gate_has_no_outline(int index)
    {
        using var b = new BotMatch();
        var gate = b.Gs.Gates[index];
        b.Run(() => b.Gs.GateOpen());
        b.Run(() => gate.Complete()); // as the opener's "Complete" arrives on the master client, which runs the bots
        b.RunUntil(() => gate.isOpend, "the gate opens", 60);
        var killer = b.Gs._Player!.GetComponent<FirstPersonCharacterController>()!;
        // Inside the opening, facing out of the map.
        var start = gate.Transform.TransformPoint(new Vector3(0, 0, 2.5f));
        float outward = MathUtil.ToEulerDegrees(gate.Transform.Rotation).Y + 180f;
        b.Run(() =>
        {
            killer.Transform.SetPositionAndRotation(start, MathUtil.FromEulerDegrees(0, outward, 0));
            ThirdPersonCameraController.TPS_Camera!.mouseX = outward;
            HudControls.Joystick!.HeldAxes = new Vector2(0, 1);
        });
        b.RunFor(3f);
        var local = b.Run(() => gate.Transform.InverseTransformPoint(killer.Transform.Position));
        Assert.True(local.Z >= killer.controller!.Radius - 0.01f, $"the killer got {-local.Z:0.00} units past the gate line");
        Assert.True(local.Z < 1.2f, $"the killer did walk up to the gate line (at {local.Z:0.00})");
        // Far off, where the killer sees a shut gate outlined, the open one is not.
        b.Run(() =>
        {
            HudControls.Joystick!.HeldAxes = Vector2.Zero;
            killer.Transform.Position = gate.Transform.TransformPoint(new Vector3(0, 0, 40f));
        });
        b.M.Rig.Step(12); // the killer's highlight check has run
        Assert.True(b.Gs.Gates[1 - index].IsOutlined, "the shut gate far off is outlined for the killer");
        Assert.False(gate.IsOutlined, "an open gate is drawn without its outline");
    }
}
