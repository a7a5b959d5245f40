using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Survivor;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// The small mark at the centre of a person's killer view: a faint dot, which turns into a larger red
/// ring while a swing would reach a survivor (inside the swing's cone, no wall between).
/// </summary>
public sealed class ReachCue : Behaviour
{
    public const string Img_ReachCue = "Img_ReachCue";
    public static readonly Color Idle = new(0.86f, 0.82f, 0.72f, 0.55f);
    public static readonly Color InReach = new(0.95f, 0.12f, 0.08f, 0.95f);
    public const float IdleSize = 8f, InReachSize = 18f;

    public FirstPersonCharacterController? Killer;
    public FieldOfView? Sight;

    /// <summary>Whether the last frame found a survivor in reach.</summary>
    public bool SurvivorInReach { get; private set; }

    protected override void Update()
    {
        if (HudControls.Widget<Image>(Img_ReachCue) is not { } cue) return;
        bool mine = Killer is { IsPlayerRun: true };
        cue.GameObject.SetActive(mine && !Killer!.ispickUp);
        if (!mine) return;
        SurvivorInReach = AnyInReach();
        cue.Color = SurvivorInReach ? InReach : Idle;
        cue.Icon = UiIcon.Circle;
        float size = SurvivorInReach ? InReachSize : IdleSize;
        cue.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
    }

    private bool AnyInReach()
    {
        if (Sight is null || Killer is null) return false;
        var at = Transform.Position;
        var forward = Transform.Forward;
        var eye = Killer.Targetposition_Camera?.Position ?? at + new Vector3(0, 1.9f, 0);
        foreach (var t in Sight.visibleTargets)
        {
            if (t.GameObject.IsDestroyed || t.GameObject.Tag != "Player" || !SwingCone.Contains(at, forward, t.Position, Sight.viewRadius)) continue;
            var aim = SwingCone.AimPoint(t.GameObject);
            var d = aim - eye;
            if (!PhysicsQuery.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length() + 0.5f, AvatarLayers.SwingBlockers, QueryTriggers.Ignore)) continue;
            if (hit.Transform.Root().GameObject.Tag == "Player") return true;
        }
        return false;
    }
}
