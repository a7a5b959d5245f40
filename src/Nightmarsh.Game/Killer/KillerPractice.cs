using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// A practice match for the killer (and the window tests that play one by hand): once the match runs on the killer's
/// client, every bot stands still; the killer starts on open ground about 20 units in front of a free hook, facing it,
/// and one bot stands <see cref="TargetAhead"/> units ahead of the killer, its back turned. Everything
/// else (the hits, the pick-up, the carry, the struggle timing, the hang) is the normal match.
/// </summary>
public sealed class KillerPractice : Behaviour
{
    public const float TargetAhead = 5f;
    private bool done;

    /// <summary>Arranges the practice in every match of this program.</summary>
    public static void Attach(GameInstance instance) => instance.Run(() =>
    {
        var go = new GameObject("KillerPractice");
        go.DontDestroyOnLoad();
        go.AddComponent<KillerPractice>();
        instance.Log.Info("Killer practice: the bots will stand still, one of them in front of the killer");
    });

    protected override void Update()
    {
        var gs = GameSetup.GS;
        if (gs is not { isGameOn: true }) { done = false; return; }
        if (done || !GameSetup.LocalIsKiller || gs._Player?.GetComponent<FirstPersonCharacterController>() is not { } killer) return;
        var bots = gs.AllBots.Select(b => b?.GetComponent<AIPlayer>()).OfType<AIPlayer>().ToList();
        if (bots.Count == 0) return;
        done = true;
        foreach (var bot in bots)
        {
            bot.StopAllCoroutines();
            if (bot._setpoint is { } sp) sp.Enabled = false;
            bot._nv?.ResetPath();
            bot.Moving(4);
        }
        // A free hook with open walkable ground straight out in front of it: the killer starts out there, facing it.
        var nav = Engine.Navigation.NavSurface.Of(Instance);
        Hooks? chosen = null;
        Vector3 from = killer.Transform.Position, stand = from;
        foreach (var h in gs._Hooks.Where(h => h.isHookFree).OrderBy(h => Flat(h.Transform.Position - from).Length()))
        {
            var s = h.Transform.TransformPoint(new Vector3(0, 0, 1.3f));
            var start = h.Transform.TransformPoint(new Vector3(0, 0, 1.3f + MatchTuning.PracticeHookReach * 0.7f));
            if (nav is null || !nav.SamplePosition(start, 0.5f, out var on) || !SightLine.IsClear(on, s)) continue;
            if (nav.FindPath(on, s, 1f).Status != Engine.Navigation.NavPathStatus.Complete) continue;
            (chosen, from, stand) = (h, on, s);
            break;
        }
        var way = chosen is null ? killer.Transform.Forward : Vector3.Normalize(Flat(stand - from));
        float yaw = MathF.Atan2(way.X, way.Z) * MathUtil.Rad2Deg;
        killer.Transform.SetPositionAndRotation(from, MathUtil.FromEulerDegrees(0, yaw, 0));
        if (ThirdPersonCameraController.TPS_Camera is { } cam) { cam.mouseX = yaw; cam.mouseY = 0; }
        var target = bots[0];
        target._nv?.Warp(from + way * TargetAhead);
        target.Transform.Rotation = MathUtil.FromEulerDegrees(0, yaw, 0); // its back to the killer
        Instance.Log.Info(chosen is null
            ? $"Killer practice: {target.Who} stands {TargetAhead:0.0} units ahead; no free hook with open ground before it"
            : $"Killer practice: {target.Who} stands {TargetAhead:0.0} units ahead; {chosen.GameObject.Name} is {Flat(stand - from).Length():0.0} units ahead");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
