/*
 * Covers a gate's life in a full match: activation, the offer at the lever, opening with
 * interruptions, escape through it, and its outline. Arena runs several clients, each holding its
 * own Gate object with its own progress, so a test names the client whose copy it reads or
 * changes. Client 1 owns the survivor under test, and KillerClient is the killer's. The usual path
 * is to activate the gates, place the survivor at the lever, wait for the open button, call
 * OpenGate on the owner's GameSetup and step until the copies agree.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Tests.World;

public class GateTests
{
    /// <summary>
    /// Gives client g's own copy of a gate; copies of the same index on two clients are separate
    /// objects that agree only through messages.
    /// </summary>
    private static Gate GateOn(Arena a, GameInstance g, int index = 0) => a.M.GS(g).Gates[index];

    /// <summary>
    /// Calls GateOpen directly on every client, so the tests do not depend on activation travelling
    /// over the network.
    /// </summary>
    private static void ActivateEverywhere(Arena a)
    {
        foreach (var g in a.M.Games) g.Run(() => a.M.GS(g).GateOpen());
    }

    /// <summary>Survivor 1 stands at gate 0's lever; the owner's button shows what the device offers.</summary>
    private static ThirdPersonCharacterController AtTheLever(Arena a)
    {
        var s = a.Survivor(1);
        var at = GateOn(a, a.M.Games[1]).DeviceOnPosition!.Position;
        a.PlaceSurvivor(1, at + new Vector3(0, 0.05f, 0));
        // A few steps let the new position take effect before the caller looks at the button.
        a.M.Rig.Step(3);
        return s;
    }

    private static bool OpenButtonShown(Arena a) => a.M.Games[1].Run(() => HudControls.IsShown(HudControls.Btn_TpsOpenGateOpen));

    /// <summary>
    /// The same survivor stands at the same lever before and after activation, so activation is the
    /// only thing that can bring the button and GateObj.
    /// </summary>
    [Fact]
    public void Before_activation_the_lever_offers_nothing_and_afterwards_it_offers_the_open_button()
    {
        using var a = new Arena();
        var s = AtTheLever(a);
        a.M.Rig.Step(10);
        Assert.False(OpenButtonShown(a));
        Assert.Null(s.GateObj);
        a.M.Games[1].Run(() => s.OpenGates()); // refused: no gate in reach
        Assert.False(GateOn(a, a.M.Games[1]).isOpening);

        ActivateEverywhere(a);
        a.M.Rig.RunUntil(() => OpenButtonShown(a), "the owner gets the open button");
        // The survivor must hold the gate object of its own client, not another client's copy.
        Assert.Same(GateOn(a, a.M.Games[1]), s.GateObj);
        // The killer's client never shows a survivor's button.
        Assert.False(a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_TpsOpenGateOpen)));
        a.M.Rig.AssertNoErrors();
    }

    /// <summary>
    /// A Normal survivor is offered a closed gate only, an Injured one is offered it open or
    /// closed, and a Crawling one never. For example, Normal with gateOpen true expects no button,
    /// while Injured with the same gate expects one.
    /// </summary>
    [Theory]
    [InlineData(StatesOfPlayer.Normal, false, true)]
    [InlineData(StatesOfPlayer.Normal, true, false)]
    [InlineData(StatesOfPlayer.Injured, false, true)]
    [InlineData(StatesOfPlayer.Injured, true, true)]
    [InlineData(StatesOfPlayer.Crawling, false, false)]
    public void Who_may_open(StatesOfPlayer state, bool gateOpen, bool offered)
    {
        using var a = new Arena();
        ActivateEverywhere(a);
        var owner = a.M.Games[1];
        var s = a.Survivor(1);
        owner.Run(() =>
        {
            // Only the owner's copy is marked, because the offer is decided on the owner's client.
            // It is done before the survivor reaches the lever, so the first offer already sees
            // it.
            GateOn(a, owner).isOpend = gateOpen;
            s.ChangePlayerStates(state.ToString(), 0);
        });
        AtTheLever(a);
        a.M.Rig.Step(10);
        Assert.Equal(offered, OpenButtonShown(a));
        // Qualifies judges the state and the gate, GateObj tells whether the lever was reached;
        // the button must agree with both together.
        Assert.Equal(offered, GateOn(a, owner).Qualifies(state) && s.GateObj is not null);
    }

    /// <summary>
    /// Takes one opening through start, stop, resume and finish. tmpval is the client's running
    /// total and the bar shows progress towards totalValue.
    /// </summary>
    [Fact]
    public void An_interrupted_opening_resumes_from_this_clients_total_the_bar_never_moves_back_and_the_gate_opens_everywhere()
    {
        using var a = new Arena();
        ActivateEverywhere(a);
        var owner = a.M.Games[1];
        var s = AtTheLever(a);
        a.M.Rig.RunUntil(() => OpenButtonShown(a), "the open button shows");
        var gate = GateOn(a, owner);
        owner.Run(() => a.M.GS(owner).OpenGate());
        a.M.Rig.RunUntil(() => a.M.Games.All(g => GateOn(a, g).isOpening), "every client sees the gate being opened");
        Assert.True(s.isOpenningGate);
        Assert.False(owner.Run(() => HudControls.IsShown(HudControls.Btn_TPSCrouchPlayer)));
        a.M.Rig.Step(60);
        var bar = owner.Run(() => HudControls.Widget<Slider>(HudControls.OpenGate_Slider_Fill))!;
        Assert.True(owner.Run(() => HudControls.IsShown(HudControls.Panel_GateOpenMenu)));
        // The bar may lag behind this client's total but must not run ahead of it.
        Assert.True(bar.Value > 0 && bar.Value <= gate.tmpval);
        Assert.Equal(gate.totalValue, bar.MaxValue);

        // A smaller value from another client does not move the bar back.
        float shown = bar.Value;
        // The payload is a progress value and the view id that picks the gate; 0.5 stands for a
        // client that lags behind.
        owner.Run(() => Nightmarsh.Game.Platform.RoomService.RaiseEvent(EventCodes.SyncronizeValue, new object?[] { 0.5f, gate.ViewId }));
        a.M.Rig.Step(3);
        // Not an exact comparison, because the owner is still opening during these three steps and
        // the bar may rise.
        Assert.True(bar.Value >= shown);

        // Walking off stops the opening on every client; each keeps its total.
        owner.Run(() => s.StopRepairing_WalkPressed());
        a.M.Rig.RunUntil(() => a.M.Games.All(g => !GateOn(a, g).isOpening), "every client sees the opening stop");
        Assert.False(owner.Run(() => HudControls.IsShown(HudControls.Panel_GateOpenMenu)));
        float before = gate.tmpval;
        a.M.Rig.Step(30);
        // Thirty idle steps must leave the total exactly as it was, neither growing nor draining.
        Assert.Equal(before, gate.tmpval);
        Assert.False(gate.isOpend);

        // Back at the lever: progress goes on from that total, not from 0.
        a.M.Rig.RunUntil(() => OpenButtonShown(a), "the open button shows again");
        owner.Run(() => a.M.GS(owner).OpenGate());
        a.M.Rig.Step(2);
        // Two steps after resuming, the total must have grown by less than 1. A restart from 0
        // would fail the first check and a jump ahead the second.
        Assert.True(gate.tmpval > before);
        Assert.True(gate.tmpval < before + 1f);

        // Faster, to the end.
        foreach (var g in a.M.Games) GateOn(a, g).OpenningSpeed = 5f;
        a.M.Rig.RunUntil(() => a.M.Games.All(g => GateOn(a, g).isOpend), "the gate opens on every client");
        // The leaf is awaited separately because it slides over time after the gate counts as
        // open.
        a.M.Rig.RunUntil(() => a.M.Games.All(g => GateOn(a, g).LeafOpenShare > 0.5f), "the leaf slides aside everywhere", maxTicks: 400);
        Assert.All(a.M.Games, g => Assert.False(GateOn(a, g).isOpening));
        Assert.False(owner.Run(() => HudControls.IsShown(HudControls.Panel_GateOpenMenu)));
        Assert.True(owner.Run(() => HudControls.IsShown(HudControls.Btn_TPSCrouchPlayer)));
        Assert.True(s.isOpenningGate); // until the stick moves
        Assert.Contains(owner.Log.Lines, l => l.Text == $"Gate opened: {gate.GameObject.Name}");
        a.M.Rig.AssertNoErrors();
    }

    /// <summary>
    /// Pins the limit as exclusive: adding 1 a frame gives 100 on the 100th frame, which is not
    /// past the total of 100, and 101 on the next, which is.
    /// </summary>
    [Fact]
    public void At_one_a_frame_and_a_total_of_100_the_gate_opens_on_the_value_of_the_101st_frame()
    {
        using var a = new Arena();
        ActivateEverywhere(a);
        foreach (var g in a.M.Games) GateOn(a, g).OpenningSpeed = 1f;
        var owner = a.M.Games[1];
        var s = AtTheLever(a);
        a.M.Rig.RunUntil(() => OpenButtonShown(a), "the open button shows");
        var gate = GateOn(a, owner);
        owner.Run(() => a.M.GS(owner).OpenGate());
        a.M.Rig.RunUntil(() => gate.isOpend, "the gate opens", maxTicks: 300);
        // Exact equality is fine here, as whole numbers this small add up in a float without
        // rounding.
        Assert.Equal(101f, gate.val_GateOpen);
        Assert.True(gate.tmpval >= 101f);
        Assert.True(s.isOpenningGate);
    }

    /// <summary>
    /// No activation or opening is needed: the escape depends only on the survivor touching the
    /// DoorCollider volume under the gate.
    /// </summary>
    [Fact]
    public void Walking_into_the_escape_volume_ends_the_survivors_match_with_an_escape()
    {
        using var a = new Arena();
        var owner = a.M.Games[1];
        var s = a.Survivor(1);
        var volume = GateOn(a, owner).GetComponentInChildren<DoorCollider>()!;
        // Placed one unit below the volume's centre, so that the body reaches up into it.
        a.PlaceSurvivor(1, volume.Transform.Position - new Vector3(0, 1, 0));
        a.M.Rig.RunUntil(() => a.M.GS(owner).isGameOver, "the survivor's match ends");
        Assert.Equal("You Won", a.M.GS(owner).Txt_Winloss!.Text);
        Assert.Equal("You Successfully Escaped", a.M.GS(owner).Txt_GameOver!.Text);
        a.M.Rig.RunUntil(() => a.M.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Escaped), "every client sees the escape");
        // An escape ends the match for that survivor alone; the killer's goes on.
        Assert.False(a.M.GS(a.KillerClient).isGameOver);
    }

    [Fact]
    public void Activation_outlines_the_gates_for_seven_seconds_for_survivors_and_keeps_them_for_the_killer()
    {
        using var a = new Arena();
        var survivor = a.M.Games[1];
        // The killer stands far from gate 0 so its highlight check keeps the outline.
        ActivateEverywhere(a);
        Assert.True(GateOn(a, survivor).IsOutlined);
        // The checks fall at 6.5 s and 7.5 s after activation, on either side of the seven
        // seconds.
        a.M.Rig.RunFor(6.5f);
        Assert.True(GateOn(a, survivor).IsOutlined);
        a.M.Rig.RunFor(1f);
        Assert.False(GateOn(a, survivor).IsOutlined);
        var killerGate = GateOn(a, a.KillerClient);
        float d = Vector3.Distance(killerGate.Transform.Position, a.M.GS(a.KillerClient)._Player!.Transform.Position);
        // Guards the test's own setup: if the killer stood nearer than HighlightDistance, the
        // outline check below would be testing a different case.
        Assert.True(d >= GameSetup.HighlightDistance);
        Assert.True(killerGate.IsOutlined);
    }
}
