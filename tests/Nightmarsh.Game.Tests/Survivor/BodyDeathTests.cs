/*
 * Plays out the death of a human or bot body, crawling or on a hook, and compares what client 2
 * receives with a fixed, ordered list. DeathTraffic listens on that client's connection and keeps
 * only chosen calls of one body and one hook. The test puts the body in its state, waits until the
 * owner's meter runs, moves it close to its total and then waits for enough entries to arrive.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Killer;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Survivor;

/// <summary>
/// A person's and a bot's body end alike when the meter runs out: what a third client hears of the body's and its
/// hook's calls and of the fading out, in the order it arrives (B stands for the body's view, H for the hook's).
/// </summary>
public class BodyDeathTests
{
    private sealed class DeathTraffic(int body, int hook) : IRoomListener
    {
        /// <summary>
        /// Calls outside these two lists are skipped, so other traffic of the same views cannot
        /// disturb the compared order.
        /// </summary>
        private static readonly string[] BodyCalls = { RpcNames.ScreamSoundPlay, RpcNames.SnapEffect };
        private static readonly string[] HookCalls = { RpcNames.SetIshook, RpcNames.EffectOn };
        public List<string> Heard { get; } = new();

        void IRoomListener.OnRpc(RpcCall call)
        {
            if (call.ViewId == body && BodyCalls.Contains(call.Method)) Heard.Add($"B {call.Method}({string.Join(",", call.Args)})");
            else if (call.ViewId == hook && HookCalls.Contains(call.Method)) Heard.Add($"H {call.Method}({string.Join(",", call.Args)})");
        }

        void IRoomListener.OnEvent(RaisedEvent ev)
        {
            // The content must be exactly an int followed by a string; any other shape is passed
            // over without an error.
            if (ev.Code == EventCodes.DissolveShader && ev.Content is [int id, string dest] && id == body) Heard.Add($"B fades out ({dest})");
        }
    }

    /// <summary>
    /// The order depends on the state: a crawling body fades out first and then screams with 0,
    /// while on the hook the hook's own calls come first, the scream carries 1 and the fading is
    /// last.
    /// </summary>
    public static TheoryData<bool, bool, string[]> Deaths => new()
    {
        // bot, on the hook, heard
        { false, false, new[] { "B fades out (Crawling)", "B ScreamSoundPlay(0)", "B snapeffect(True)" } },
        { true, false, new[] { "B fades out (Crawling)", "B ScreamSoundPlay(0)", "B snapeffect(True)" } },
        { false, true, new[] { "H Set_Ishook(True)", "H _efffectOn(True)", "B ScreamSoundPlay(1)", "B fades out (Hook)" } },
        { true, true, new[] { "H Set_Ishook(True)", "H _efffectOn(True)", "B ScreamSoundPlay(1)", "B fades out (Hook)" } },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_run_out_meter_ends_a_person_and_a_bot_with_the_same_calls_and_events(bool bot, bool onHook, string[] heard)
    {
        using var a = new Arena();
        var m = a.M;
        Behaviour body = bot ? m.GS(m.Master).AllBots[0]!.GetComponent<AIPlayer>()! : a.Survivor(1);
        var owner = bot ? m.Master : m.Games[1];
        // Both meters are used through IHookHealth, so from here on the steps are the same for a
        // person and a bot.
        IHookHealth meter = bot ? ((AIPlayer)body)._PlayerLocoScript! : ((ThirdPersonCharacterController)body)._PlayerLocoScript!;
        var asBody = (ISurvivorBody)body;
        int view = body.GetComponent<NetView>()!.ViewId;
        var hook = m.GS(owner)._Hooks[0];
        var traffic = new DeathTraffic(view, hook.pv!.ViewId);
        m.Games[2].Client().AddListener(traffic);

        if (onHook)
        {
            owner.Run(() => { asBody.SetPlayerAfterCrawling(); asBody.ChangePlayerStates("Hanged", (int)StatesOfPlayer.Hanged); });
            m.Rig.Step(2);
            // The hanging is run on each client's own copy of the hook, which is marked as taken
            // before it receives the body's view id.
            foreach (var g in m.Games)
            {
                var copy = CarrySteps.HookOn(g, hook);
                g.Run(() => { copy.isHookFree = false; copy.Set_go(view); });
            }
            // On the hook the drain is started by this call; for a crawling body the change of
            // state below is enough.
            owner.Run(() => meter.DecreaseHeath(true, "Hook"));
        }
        else owner.Run(() => asBody.ChangePlayerStates("Crawling", (int)StatesOfPlayer.Crawling));
        m.Rig.RunUntil(() => meter.DecreaseHealth, "the meter runs", maxTicks: 60);
        // Near its end (set after the hanging, so it is no hanging above the limit).
        owner.Run(() => meter.CurrentHealth = meter.TotalHealth - 0.2f);
        // With 0.2 left, a hanging meter needs about 0.2 s and a crawling one, at half the rate,
        // about 0.4 s, which is roughly 12 and 24 frames at 60 a second and well inside the limit.
        m.Rig.RunUntil(() => traffic.Heard.Count >= heard.Length, $"the listener hears the death ({string.Join("; ", traffic.Heard)})", maxTicks: 120);
        // Order and arguments must match exactly, but entries beyond the expected number are
        // ignored.
        Assert.Equal(heard, traffic.Heard.Take(heard.Length));
        Assert.False(meter.DecreaseHealth, "the meter has stopped");
    }
}
