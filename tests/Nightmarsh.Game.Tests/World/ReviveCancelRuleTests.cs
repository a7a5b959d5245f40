using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.Tests.Survivor;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.World;

/// <summary>Calling a revive off, the same for the person and the bot: whom the cancel names, and whose revive it ends.</summary>
public class ReviveCancelRuleTests
{
    private const int Me = 5, Reviver = 7, Revived = 9, Stranger = 8;

    public static TheoryData<string, ReviveCallOffView, ReviveCancel?> CallOffs => new()
    {
        { "being revived, it names its reviver", new(Me, Reviver, 0), new ReviveCancel(Reviver, Me) },
        { "reviving, it names the one it revives", new(Me, 0, Revived), new ReviveCancel(Me, Revived) },
        { "both known: its own revive comes first", new(Me, Reviver, Revived), new ReviveCancel(Reviver, Me) },
        { "in no revive it sends nothing", new(Me, 0, 0), null },
    };

    [Theory]
    [MemberData(nameof(CallOffs))]
    public void A_call_off_names_the_reviver_first_and_the_revived_second(string what, ReviveCallOffView view, ReviveCancel? expected)
    {
        var cancel = ReviveRules.CallOff(view);
        Assert.True(expected == cancel, $"{what}: {cancel}, expected {expected}");
        if (cancel is not { } c) return;
        // Both survivors it names take it: the sender with what it knows, the other side with the sender as its reviver or none.
        Assert.True(ReviveRules.CancelCounts(c, Me, view.RevivedBy), $"{what}: the sender ends its revive");
        int other = ReviveRules.OtherSide(c, Me);
        Assert.True(ReviveRules.CancelCounts(c, other, other == c.Revived ? Me : 0), $"{what}: the other side ends its revive");
    }

    public static TheoryData<string, ReviveCancel, int, bool> Arrivals => new()
    {
        // cancel (reviver, revived), this survivor's current reviver, counts
        { "naming it as the reviver", new(Me, Revived), 0, true },
        { "naming it as the revived one, from its reviver", new(Reviver, Me), Reviver, true },
        { "naming it as the revived one, no reviver known", new(Reviver, Me), 0, true },
        { "from a refused second reviver", new(Stranger, Me), Reviver, false },
        { "between two others", new(Reviver, Revived), 0, false },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void An_arriving_cancel_ends_only_the_revive_it_names(string what, ReviveCancel cancel, int currentReviver, bool counts) =>
        Assert.True(counts == ReviveRules.CancelCounts(cancel, Me, currentReviver), what);

    [Theory]
    [InlineData(false, false, null)]
    [InlineData(false, true, null)]
    [InlineData(true, false, "NormalAnim")]
    [InlineData(true, true, "CrouchAnim")]
    public void A_cancel_in_the_revive_state_goes_back_to_the_state_before(bool inReviveState, bool crouchedBefore, string? back) =>
        Assert.Equal(back, ReviveRules.StateAfterCancel(inReviveState, crouchedBefore));

    /// <summary>The cancels a client receives.</summary>
    private sealed class CancelsHeard : IRoomListener
    {
        public List<ReviveCancel> Heard { get; } = new();

        void IRoomListener.OnEvent(RaisedEvent ev)
        {
            if (ev.Code == EventCodes.CancelReviveProcess && ReviveCancel.TryRead(ev.Content, out var c)) Heard.Add(c);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_person_or_a_bot_being_revived_calls_it_off_and_both_sides_end(bool bot)
    {
        using var b = new ReviveBench();
        var m = b.M;
        var r = b.R;
        AIPlayer? downed = bot ? m.GS(m.Master).AllBots[0]!.GetComponent<AIPlayer>()! : null;
        Behaviour revived;
        GameInstance revivedOwner;
        if (downed is { } d)
        {
            m.Master.Run(() => d._nv!.Warp(b.Spot + new Vector3(0, 0, 4)));
            int killer = b.A.Killer.PV!.ViewId;
            m.Master.Run(() => d.PlayerHit(killer, (int)StatesOfPlayer.Normal));
            m.Rig.RunFor(0.5f);
            m.Master.Run(() => d.PlayerHit(killer, (int)StatesOfPlayer.Injured));
            var copy = b.ReviverClient.Connection().Find(d.PV!.ViewId)!.GetComponent<AIPlayer>()!;
            m.Rig.RunUntil(() => copy.PlayerState == StatesOfPlayer.Crawling && Vector3.Distance(copy.Transform.Position, d.Transform.Position) < 0.05f,
                "the reviver's client sees the bot down in place");
            b.ReviverClient.Run(() => r.Transform.Position = d.Transform.Position + new Vector3(1.0f, 0, 0));
            m.Rig.RunUntil(() => ReviveBench.Shown(b.ReviverClient, HudControls.Btn_TpsReviewPlayer), "the bot's volume offers the revive");
            b.PressRevive();
            m.Rig.RunUntil(() => d._health > 3, "the bot's revive is under way", maxTicks: 300);
            (revived, revivedOwner) = (d, m.Master);
        }
        else
        {
            b.ReviveUnderWay(StatesOfPlayer.Crawling);
            (revived, revivedOwner) = (b.X, b.RevivedClient);
        }
        var heard = new CancelsHeard();
        b.ReviverClient.Client().AddListener(heard);

        revivedOwner.Run(() =>
        {
            if (revived is AIPlayer a) a.Fun_CancelReviveProcess();
            else ((ThirdPersonCharacterController)revived).Fun_CancelReviveProcess();
        });
        m.Rig.RunUntil(() => heard.Heard.Count > 0 && !r.isReviveplayer && !ReviveBench.Shown(b.ReviverClient, HudControls.Panel_Revive),
            "the reviver's revive ends", maxTicks: 120);
        int revivedView = revived.GetComponent<NetView>()!.ViewId;
        Assert.Equal(new ReviveCancel(r.PV!.ViewId, revivedView), heard.Heard[0]);
        m.Rig.RunUntil(() => revived is AIPlayer a ? !a.isReviveplayer && a._health == 0 : !((ThirdPersonCharacterController)revived).isReviveplayer,
            "the revived side's revive ends", maxTicks: 120);
        m.Rig.AssertNoErrors();
    }
}
