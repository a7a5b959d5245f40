/*
 * Checks the warning that comes before each skill check, and that a repair starts only once when
 * pressed twice. Using RepairBench, the tests follow one cycle: repairing, warning with cue and
 * bell, dial, stop in the safe area, repairing again. Times come from the owner's clock, so they
 * measure what that player experiences.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Tests.Survivor;

public class SkillCheckWarningTests
{
    private static float ArrowAngle(RepairBench b) => b.Owner.Run(() => HudControls.Widget<Widget>(HudControls.Img_Arrow)!.Rotation);

    // seconds of repairing between checks: shorter than the warning (the check waits for it), and ordinary
    [Theory]
    [InlineData(0.3f)]
    [InlineData(2.5f)]
    public void Every_skill_check_is_warned_ahead_and_its_needle_takes_a_second_to_reach_the_safe_area(float interval)
    {
        using var b = new RepairBench();
        var s = b.S;
        var rig = b.A.M.Rig;
        s.timerSpeed = interval;
        s.elapsed = 0;
        b.Press(SurvivorAction.Repair);
        rig.RunUntil(() => s.player_startRepair, "the repair starts");
        for (int check = 0; check < 3; check++)
        {
            // The limit grows with the interval: 0.3 s gives 18 + 120 = 138 ticks, 2.5 s gives 150
            // + 120 = 270.
            rig.RunUntil(() => s.SkillCheckWarned, $"the warning of check {check}", maxTicks: (int)(interval * 60) + 120);
            float warnedAt = b.Owner.Clock.Time;
            Assert.True(b.Shown(MatchHud.TextSkillCheckWarningName), "the cue shows with the warning");
            Assert.False(s.player_StartRotate, "the dial is not up yet");
            Assert.True(s.Aud_SkillCheck is { OneShotCount: > 0, Spatial: false }, "the warning bell rings for this player");

            rig.RunUntil(() => s.player_StartRotate, $"check {check} starts", maxTicks: 120);
            float dialAt = b.Owner.Clock.Time;
            // The thousandth of a second absorbs float rounding in the difference of two clock
            // readings.
            Assert.True(dialAt - warnedAt >= MatchTuning.SkillCheckWarningSeconds - 0.001f, $"warned {dialAt - warnedAt:0.000} s ahead");
            Assert.False(b.Shown(MatchHud.TextSkillCheckWarningName), "the cue gives way to the dial");
            // Degrees divided by degrees per second give the travel time: at 90 degrees a second,
            // the arrow must start at least 90 degrees ahead of the area.
            Assert.True(b.Detector.DegreesToSafeArea(ArrowAngle(b)) / b.Detector.ArrowSpeed >= 1.0f);

            rig.RunUntil(() => b.Detector.IsArrowIn, $"the needle of check {check} reaches the safe area", maxTicks: 180);
            Assert.True(b.Owner.Clock.Time - dialAt >= 1.0f, $"the needle took {b.Owner.Clock.Time - dialAt:0.000} s");
            b.Press(SurvivorAction.SkillCheckStop);
            rig.RunUntil(() => s.player_startRepair, $"check {check} is passed and the repair resumes");
            // Passing a check replaces timerSpeed with a longer interval, so the tested one is put
            // back for the next round.
            s.timerSpeed = interval;
        }
        Assert.False(b.Gen.isBlastHappen);
        // In the log every dial has its warning just before it.
        var lines = b.Owner.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Skill check warning") || t.StartsWith("Skill check at")).ToList();
        // Expects warning, dial, warning, dial, warning, dial; a missing, doubled or swapped line
        // breaks the sequence.
        Assert.Equal(Enumerable.Range(0, 3).SelectMany(_ => new[] { true, false }), lines.Select(t => t.StartsWith("Skill check warning")));
    }

    [Fact]
    public void Walking_off_after_the_warning_takes_the_cue_away_and_no_check_follows()
    {
        using var b = new RepairBench();
        var s = b.S;
        s.timerSpeed = 1.5f;
        s.elapsed = 0;
        b.Press(SurvivorAction.Repair);
        b.A.M.Rig.RunUntil(() => s.SkillCheckWarned, "the warning", maxTicks: 240);
        b.Owner.Run(() => s.StopRepairing_WalkPressed());
        // Longer than the lead of a warning, so a check still pending after the walk would have
        // shown itself by now.
        b.A.M.Rig.RunFor(1.5f);
        Assert.False(s.SkillCheckWarned);
        Assert.False(b.Shown(MatchHud.TextSkillCheckWarningName));
        Assert.False(s.player_StartRotate);
    }

    [Fact]
    public void Pressing_repair_twice_before_the_start_comes_back_starts_one_repair()
    {
        using var b = new RepairBench();
        var s = b.S;
        s.timerSpeed = 60;
        // Both calls fall in one Run with no tick between them, so the second arrives before
        // player_startRepair can be set.
        b.Owner.Run(() => { s.RepairGenerator(); s.RepairGenerator(); });
        b.A.M.Rig.RunUntil(() => s.player_startRepair, "the repair starts");
        // Half a second more lets a second start, if one was sent, reach the log before the lines
        // are counted.
        b.A.M.Rig.RunFor(0.5f);
        Assert.Single(b.Owner.Log.Lines, l => l.Text.StartsWith("Repair started"));
    }
}
