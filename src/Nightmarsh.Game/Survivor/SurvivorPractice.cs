using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Killer.Computer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// A practice match for a survivor (and the window test that plays one by hand): once the match runs on the
/// survivor's client, the bots and the computer killer stand still; the survivor starts a few units out from the
/// unrepaired generator farthest from the killer, its back to it; that generator starts part repaired, and one
/// repaired generator powers the gates. The turn, the walk, the repair, its skill checks and the gates are the
/// normal match. While the match runs it tells once when the camera has turned to face that generator.
/// </summary>
public sealed class SurvivorPractice : Behaviour
{
    private bool arranged, reportedInView;
    private Generator? target;

    /// <summary>Arranges the practice in every match of this program.</summary>
    public static void Attach(GameInstance instance) => instance.Run(() =>
    {
        var go = new GameObject("SurvivorPractice");
        go.DontDestroyOnLoad();
        go.AddComponent<SurvivorPractice>();
        instance.Log.Info("Survivor practice: the killer and the bots will stand still, a generator behind the survivor");
    });

    protected override void Update()
    {
        var gs = GameSetup.GS;
        if (gs is not { isGameOn: true }) { arranged = reportedInView = false; target = null; return; }
        if (!arranged) Arrange(gs);
        else if (!reportedInView && target is not null) ReportWhenInView(gs, target);
    }

    private void Arrange(GameSetup gs)
    {
        if (GameSetup.LocalIsKiller || gs._Player?.GetComponent<ThirdPersonCharacterController>() is not { } me) return;
        var killers = Instance.FindObjectsOfType<ComputerKiller>().ToList();
        var bots = gs.AllBots.Select(b => b?.GetComponent<AIPlayer>()).OfType<AIPlayer>().ToList();
        if (killers.Count == 0) return; // the computer killer is not in yet
        arranged = true;
        foreach (var k in killers) k.Enabled = false;
        foreach (var bot in bots)
        {
            bot.StopAllCoroutines();
            if (bot._setpoint is { } sp) sp.Enabled = false;
            bot._nv?.ResetPath();
            bot.Moving(4);
        }
        gs.TotalGen = MatchTuning.SurvivorPracticeGatesGenerators;
        var killerAt = killers[0].Transform.Position;
        var nav = Engine.Navigation.NavSurface.Of(Instance);
        foreach (var gen in gs._Generators.Where(g => !g.isGenerateRepaired && g.Playerpositions.Length > 0)
                     .OrderByDescending(g => Flat(g.Transform.Position - killerAt).Length()))
        {
            var slot = gen.Playerpositions[0].Position;
            var outward = Flat(slot - gen.Transform.Position);
            if (outward.LengthSquared() < 1e-4f) continue;
            outward = Vector3.Normalize(outward);
            var start = slot + outward * MatchTuning.SurvivorPracticeStandOff;
            if (nav is null || !nav.SamplePosition(start, 0.5f, out var on) || !SightLine.IsClear(on, slot)) continue;
            if (nav.FindPath(on, slot, 1f).Status != Engine.Navigation.NavPathStatus.Complete) continue;
            target = gen;
            float yaw = MathF.Atan2(outward.X, outward.Z) * MathUtil.Rad2Deg; // facing away from the generator
            me.Transform.SetPositionAndRotation(on, MathUtil.FromEulerDegrees(0, yaw, 0));
            if (ThirdPersonCameraController.TPS_Camera is { } cam) { cam.mouseX = yaw; cam.mouseY = 0; }
            if (gen.Health < MatchTuning.SurvivorPracticeGeneratorHealth) gen.UpdateHealth(MatchTuning.SurvivorPracticeGeneratorHealth - gen.Health);
            Instance.Log.Info($"Survivor practice: {gen.GameObject.Name} is {Flat(slot - on).Length():0.0} units behind the survivor, " +
                              $"{Flat(gen.Transform.Position - killerAt).Length():0} units from the killer; {gs.TotalGen} repaired generator powers the gates");
            return;
        }
        Instance.Log.Warn("Survivor practice: no unrepaired generator with open ground before it");
    }

    private void ReportWhenInView(GameSetup gs, Generator gen)
    {
        if (ThirdPersonCameraController.TPS_Camera is not { } cam || gs._Player is not { } me) return;
        var to = Flat(gen.Transform.Position - me.Transform.Position);
        if (to.LengthSquared() < 1e-4f) return;
        float bearing = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float off = MathF.Abs(MathUtil.SignedAngle(bearing - cam.mouseX));
        if (off > MatchTuning.SurvivorPracticeInViewDegrees) return;
        reportedInView = true;
        Instance.Log.Info($"Survivor practice: {gen.GameObject.Name} in view, {off:0} degrees off the camera's heading");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
