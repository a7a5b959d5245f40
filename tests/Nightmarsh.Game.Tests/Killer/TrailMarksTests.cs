/*
 * Checks the traces a running survivor leaves, using the joystick on the survivor's client and the
 * TrailMarks component on the killer. Its counters tell when scratches, blood and groans begin and
 * when the marks have faded. Streaks counts the visible mark objects in one client's scene, which
 * shows that the survivors' clients have none.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>Scratch marks and blood: the killer's client shows them, no survivor's client does.</summary>
public class TrailMarksTests
{
    /// <summary>
    /// Inactive objects are left out, so a streak that exists but is switched off does not count as
    /// seen.
    /// </summary>
    private static int Streaks(GameInstance g) => g.Run(() => g.FindObjectsOfType<MeshRenderer>().Count(r => r.GameObject.Name == "Streak" && r.GameObject.ActiveInHierarchy));

    [Theory]
    [InlineData("Normal", false)]
    [InlineData("Injured", true)]
    public void A_running_survivor_leaves_scratch_marks_only_the_killer_sees_and_an_injured_one_bleeds_and_groans(string state, bool injured)
    {
        using var a = new Arena();
        var m = a.M;
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + new Vector3(3, 0, 4));
        var s = a.Survivor(1);
        // The injury is set on the survivor's own client and before the run, so the whole trail
        // belongs to an injured survivor.
        if (injured) m.Games[1].Run(() => s.ChangePlayerStates(state, 1));
        var trail = a.Killer.GetComponent<TrailMarks>()!;
        // The survivor runs for three seconds.
        m.Games[1].Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        m.Rig.RunUntil(() => trail.ScratchCount >= 3, "the killer's client shows scratch marks behind the running survivor", maxTicks: 60 * 5);
        if (injured)
        {
            m.Rig.RunUntil(() => trail.BloodCount >= 2, "and drops of blood", maxTicks: 60 * 5);
            m.Rig.RunUntil(() => trail.PainedSounds >= 1, "and the killer hears it groan", maxTicks: 60 * 8);
        }
        else Assert.Equal(0, trail.BloodCount);
        // The run has to end here: a survivor that kept running would go on adding marks, and the
        // wait for both counts to reach zero could not finish.
        m.Games[1].Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        Assert.True(Streaks(a.KillerClient) >= 3);
        Assert.Equal(0, Streaks(m.Games[1]));
        Assert.Equal(0, Streaks(m.Games[2]));
        // They fade out again.
        m.Rig.RunUntil(() => trail.ScratchCount == 0 && trail.BloodCount == 0, "the marks fade", maxTicks: 60 * 14);
    }
}
