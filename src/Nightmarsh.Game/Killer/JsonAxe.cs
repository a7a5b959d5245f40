using System.Numerics;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The killer's weapon. Enabling it is the swing's hit test: the survivors of the killer's sight list
/// inside the swing's cone (<see cref="SwingCone"/>) are tried nearest the view centre first; each is
/// aimed at its body's centre and a ray is cast; a survivor hit first is reported hit, anything else
/// blocks the swing. It runs on every client that shows the swing.
/// </summary>
public sealed class JsonAxe : Behaviour
{
    public bool ishit;
    public FieldOfView? _FOV;
    public Transform? Lookat;
    public AudioSource? Aud;
    public AudioClip? Sound_Smash_miss, Sound_Smash_hit;
    public FirstPersonCharacterController? fps;
    public LayerMask LM = AvatarLayers.SwingBlockers;

    /// <summary>The survivor the last hit test reported, for tools and tests.</summary>
    public GameObject? LastReported { get; private set; }

    /// <summary>Set by the swing just before it enables the weapon: only a swing runs the hit test.</summary>
    public bool Armed;

    protected override void OnEnable()
    {
        ishit = false;
        if (!Armed) return;
        Armed = false;
        HitTest();
    }

    protected override void OnDisable() => ishit = false;

    private void HitTest()
    {
        Aud ??= GetComponent<AudioSource>();
        if (Aud is { IsPlaying: false } && Sound_Smash_miss is not null) Aud.PlayOneShot(Sound_Smash_miss);
        ishit = false;
        if (_FOV is null || fps is null) return;
        var killer = Transform.Root();
        var killerAt = killer.Position;
        var origin = Lookat ?? Transform;
        foreach (var target in Reachable(killerAt, killer.Forward))
        {
            var human = target.GameObject.GetComponent<ThirdPersonCharacterController>();
            // Every body is aimed at its own centre, so the ray cannot pass over or beside it.
            if (Lookat is not null) Lookat.LookAt(SwingCone.AimPoint(target.GameObject));
            if (!PhysicsQuery.Raycast(origin.Position, origin.Forward, out var hit, float.PositiveInfinity, LM, QueryTriggers.Ignore)) continue;

            var gs = Instance.GetService<GameSetup>();
            if (hit.GameObject.Tag == "Player" || hit.Transform.Root().GameObject.Tag == "Player")
            {
                if (Aud is not null && Sound_Smash_hit is not null) Aud.PlayOneShot(Sound_Smash_hit);
                Report(target.GameObject, human);
                ishit = true;
                gs?.HitLanded();
                fps._hithitanim();
            }
            else
            {
                if (gs is not null) gs.canKillermove = false;
                fps.Normalhitanim();
            }
            Enabled = false;
            return;
        }
    }

    /// <summary>
    /// The survivors of the sight list the swing can reach, nearest the view centre first (equal ones
    /// in list order); each body once.
    /// </summary>
    private List<Transform> Reachable(Vector3 killerAt, Vector3 forward)
    {
        var seen = new HashSet<GameObject>();
        var inReach = new List<Transform>();
        foreach (var t in _FOV!.visibleTargets)
        {
            if (t.IsDestroyed() || t.GameObject.Tag != "Player") continue;
            // An escaped or dead body still stands in sight but is out of the match: the swing goes past it.
            if (OutOfTheMatch(t.GameObject)) continue;
            if (!SwingCone.Contains(killerAt, forward, t.Position, _FOV.viewRadius)) continue;
            if (seen.Add(t.GameObject)) inReach.Add(t);
        }
        return inReach.OrderBy(t => SwingCone.AngleOff(killerAt, forward, t.Position)).ToList();
    }

    private static bool OutOfTheMatch(GameObject body) =>
        body.GetComponent<ISurvivorBody>()?.PlayerState is StatesOfPlayer.Escaped or StatesOfPlayer.Dead;

    private void Report(GameObject target, ThirdPersonCharacterController? human)
    {
        LastReported = target;
        int id = fps!.PV?.ViewId ?? 0;
        if (human is not null)
        {
            human.isPlayerhitted = true;
            human.PlayerHit(id, (int)human.PlayerState);
        }
        else
        {
            // A bot's controller reports the hit the same way.
            int st = (int)(target.GetComponent<SurvivorVitals>()?.PlayerState ?? 0);
            foreach (var b in target.GetComponents<Behaviour>()) MethodCache.TryInvoke(b, "PlayerHit", id, st);
        }
    }
}

internal static class TransformChecks
{
    public static bool IsDestroyed(this Transform t) => t.GameObject.IsDestroyed;
}
