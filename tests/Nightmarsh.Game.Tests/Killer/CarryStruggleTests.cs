using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Xunit.Abstractions;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>A carry straight to a hook 30 units off holds against fast struggling; a longer one can be struggled out of.</summary>
public class CarryStruggleTests(ITestOutputHelper output)
{
    /// <summary>Presses a second a person manages on the struggle key.</summary>
    private const float PressesPerSecond = 8f;

    /// <summary>
    /// Picks up a downed human survivor and walks <paramref name="units"/> straight on with it while it
    /// struggles; then steps to a hook and hangs. Returns whether the body reached the hook.
    /// </summary>
    private bool CarryAndHang(float units)
    {
        using var a = new Arena();
        var m = a.M;
        var s = CarrySteps.DownedAhead(a, 1);
        CarrySteps.PickUp(a, s);
        var start = a.Killer.Transform.Position;
        float pickedAt = m.Master.Clock.Time;
        var gs1 = m.GS(m.Games[1]);
        float nextPress = m.Games[1].Clock.Time;
        a.KillerClient.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        bool free = false;
        int ticks = 0;
        // Walks on, struggled at eight presses a second, until it has come the distance or the body is free.
        while (!free && MatchAutoplayFlat(a.Killer.Transform.Position - start) < units && ticks++ < 60 * 30)
        {
            m.Rig.Step();
            if (m.Games[1].Clock.Time >= nextPress)
            {
                nextPress += 1f / PressesPerSecond;
                m.Games[1].Run(() => s.Fun_WiggleValue());
            }
            free = !a.Killer.ispickUp;
        }
        a.KillerClient.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        float walked = MatchAutoplayFlat(a.Killer.Transform.Position - start);
        float seconds = m.Master.Clock.Time - pickedAt;
        output.WriteLine($"carried {walked:0.0} units in {seconds:0.00} s ({walked / seconds:0.00} units/s), free: {free}");
        if (free) return false;
        CarrySteps.WalkToHook(a, 0);
        m.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSHangPlayer)) || !a.Killer.ispickUp, "the hang button shows");
        CarrySteps.PressHang(a);
        ticks = 0;
        while (ticks++ < 60 * 10 && a.Killer.ispickUp)
        {
            m.Rig.Step();
            if (m.Games[1].Clock.Time >= nextPress)
            {
                nextPress += 1f / PressesPerSecond;
                m.Games[1].Run(() => s.Fun_WiggleValue());
            }
        }
        output.WriteLine($"after the hang: {s.PlayerState}, {m.Master.Clock.Time - pickedAt:0.00} s after the pick-up");
        return s.PlayerState == StatesOfPlayer.Hanged;
    }

    private static float MatchAutoplayFlat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_carry_of_30_units_holds_against_eight_presses_a_second_and_a_long_one_does_not(float units, bool holds)
    {
        Assert.Equal(holds, CarryAndHang(units));
    }
}

/// <summary>A carried body never holds the killer back.</summary>
public class CarrySpeedTests(ITestOutputHelper output)
{
    [Fact]
    public void A_killer_carrying_a_bot_walks_at_full_speed()
    {
        using var b = new Tests.Bots.BotMatch();
        var bot = b.Bot(0);
        var killer = b.Gs._Player!.GetComponent<FirstPersonCharacterController>()!;
        var at = b.Gs.JsonSpawnPoint[2].Position;
        b.Run(() =>
        {
            killer.Transform.SetPositionAndRotation(at, System.Numerics.Quaternion.Identity);
            ThirdPersonCameraController.TPS_Camera!.mouseX = 0;
        });
        b.Place(bot, at + new Vector3(0, 0, 2f));
        b.Run(() => { bot.ChangePlayerStates("Injured", 1); });
        b.M.Rig.Step(2);
        b.Run(() => bot.MakeCrawling());
        b.RunUntil(() => bot.PlayerState == StatesOfPlayer.Crawling, "the bot is down", 60);
        b.RunFor(0.3f);
        b.Run(() => b.Gs.PickupPlayer());
        b.RunUntil(() => killer.ispickUp && bot.PlayerState == StatesOfPlayer.Picked, "the killer carries the bot", 300);
        var start = killer.Transform.Position;
        float t0 = b.Time;
        b.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        b.RunFor(3f);
        b.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        float pace = new Vector2(killer.Transform.Position.X - start.X, killer.Transform.Position.Z - start.Z).Length() / (b.Time - t0);
        output.WriteLine($"carrying a bot: {pace:0.00} units/s");
        Assert.True(pace > MatchTuning.KillerSpeed * 0.95f, $"the killer carried the bot at {pace:0.00} units/s");
    }
}

/// <summary>The struggle starts only when the killer can carry: a pick-up is refused while a landed hit holds the killer.</summary>
public class PickUpAfterTheFreezeTests
{
    [Fact]
    public void A_pick_up_right_after_the_downing_hit_waits_for_the_freeze_to_end()
    {
        using var a = new Arena();
        var m = a.M;
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + new Vector3(0, 0, 1.8f));
        var s = a.Survivor(1);
        m.Games[1].Run(() => s.ChangePlayerStates("Injured", 0));
        m.Rig.RunUntil(() => a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, s).PlayerState == StatesOfPlayer.Injured, "the killer's client sees it injured");
        a.Swing();
        m.Rig.RunUntil(() => a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, s).PlayerState == StatesOfPlayer.Crawling, "the swing downs it");
        var gs = m.GS(a.KillerClient);
        Assert.False(gs.KillerMoving); // held by the landed hit
        CarrySteps.PressPick(a);
        m.Rig.RunFor(1f);
        Assert.False(a.Killer.ispickUp);
        Assert.Equal(StatesOfPlayer.Crawling, s.PlayerState);
        m.Rig.RunUntil(() => gs.KillerMoving, "the freeze ends", maxTicks: 60 * 5);
        CarrySteps.PickUp(a, s);
        Assert.True(a.Killer.ispickUp);
    }
}
