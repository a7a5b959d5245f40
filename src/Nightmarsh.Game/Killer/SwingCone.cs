using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Match;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// What a swing can reach: a body whose centre is within <see cref="MatchTuning.SwingReach"/> of the
/// killer and within half of <see cref="MatchTuning.SwingConeDegrees"/> of where the killer faces,
/// measured flat. The weapon tries such bodies nearest the view centre first and aims at each body's
/// centre, so small aiming errors still land; a wall between the two stops the swing.
/// </summary>
public static class SwingCone
{
    /// <summary>How far off the killer's facing a body stands, in degrees, measured on the ground.</summary>
    public static float AngleOff(Vector3 killerAt, Vector3 forward, Vector3 body)
    {
        var to = Flat(body - killerAt);
        var f = Flat(forward);
        if (to.LengthSquared() < 1e-8f || f.LengthSquared() < 1e-8f) return 0f;
        return MathUtil.Angle(f, to);
    }

    /// <summary>Whether a body at <paramref name="body"/> is inside the swing's reach and cone.</summary>
    public static bool Contains(Vector3 killerAt, Vector3 forward, Vector3 body, float reach = MatchTuning.SwingReach) =>
        Flat(body - killerAt).Length() <= reach && AngleOff(killerAt, forward, body) <= MatchTuning.SwingConeDegrees / 2f;

    /// <summary>
    /// The point a swing aims at: the centre of the body's capsule (lower while it crouches), or a
    /// crawling body's low box. Aiming at a fixed eye height grazed the round top of a standing capsule.
    /// </summary>
    public static Vector3 AimPoint(GameObject body)
    {
        var capsule = body.GetComponent<CharacterController>();
        if (capsule is { Enabled: true }) return body.Transform.Position + new Vector3(0, capsule.Center.Y, 0);
        return body.Transform.Position + new Vector3(0, 0.25f, 0);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
