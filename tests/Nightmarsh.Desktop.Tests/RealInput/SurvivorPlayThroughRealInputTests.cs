using System.Diagnostics;

namespace Nightmarsh.Desktop.Tests.RealInput;

/// <summary>
/// The survivor's side of a match played by hand with real X input: from the spawn the survivor turns round with
/// the mouse until the generator behind it is in view, walks to it, repairs it with the use key, answers each
/// announced skill check with Space while the needle crosses the safe area, and sees the gates banner. The practice
/// option holds the computer killer and the bots still, starts the survivor a few units from a part-repaired
/// generator with its back to it, and lets one repaired generator power the gates; the rest is the normal match.
/// </summary>
[Collection(WindowCollection.Name)]
public class SurvivorPlayThroughRealInputTests
{
    /// <summary>
    /// From the dial's appearance to the middle of the safe area: the needle starts its lead short of the arc's start
    /// and crosses the arc (48 degrees at 190 degrees a second) in about a quarter second.
    /// </summary>
    private static readonly TimeSpan NeedleToSafeMiddle = TimeSpan.FromSeconds(1.2 + 24.0 / 190.0);

    [NeedsRealInputFact]
    public void As_a_survivor_a_generator_is_found_by_turning_round_repaired_through_warned_skill_checks_and_the_gates_banner_shows()
    {
        using var s = new WindowSession("--survivor-practice");
        s.WaitFor("Connected to the master server");
        s.Click(Spots.CustomRoomsSurvivor);
        s.WaitFor("joined the lobby");
        s.Click(Spots.RoomNameBox);
        s.Input.Type("Practice");
        s.Click(Spots.CreateFriendsRoom);
        s.WaitFor("Player Joins the Room");
        s.Click(Spots.StartFriends);
        s.WaitFor("Match started", seconds: 120);
        s.WaitFor("Mouse captured for looking around");
        s.WaitFor("units behind the survivor", seconds: 30);

        // Turn round with the mouse, a little at a time (8 pixels turn the camera about 3 degrees, less than the
        // practice's in-view window either side), until the generator is straight ahead.
        s.Until(" in view, ", 150, () => { s.Input.MoveBy(8, 0, steps: 1); Thread.Sleep(100); }, "the turn round");

        // Walk up to it and press the use key once the repair is offered.
        s.Until("Repair started", 30, () => { s.Input.Hold("w", 300); s.Input.Tap("e"); Thread.Sleep(200); }, "the walk to the generator");

        AnswerSkillChecksUntil(s, "Generator repaired:", limit: TimeSpan.FromSeconds(60));
        var banner = s.WaitFor("HUD banner: The exit gates are powered", seconds: 15);
        Assert.Contains("nearest gate", banner);

        int warnings = s.Count("Skill check warning"), checks = s.Count("Skill check at");
        Assert.True(checks >= 1, $"the repair had no skill check\n{s.Tail()}");
        Assert.True(warnings >= checks, $"{checks} skill checks but {warnings} warnings\n{s.Tail()}");
        Assert.True(s.Count("Skill check passed") >= 1, $"no skill check was answered in the safe area\n{s.Tail()}");
        Assert.Empty(s.Errors);
    }

    /// <summary>
    /// Until <paramref name="done"/> is logged: each warning is followed by its dial, and Space goes when the needle
    /// is in the middle of the safe area; after a blast the repair is taken up again with the use key.
    /// </summary>
    private static void AnswerSkillChecksUntil(WindowSession s, string done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        int answered = 0, blasts = 0;
        while (s.Count(done) == 0)
        {
            Assert.True(clock.Elapsed < limit, $"\"{done}\" was not printed within {limit.TotalSeconds} s of the repair\n{s.Tail()}");
            if (s.Count("Skill check at") > answered)
            {
                var seen = Stopwatch.StartNew();
                answered++;
                Assert.True(s.Count("Skill check warning") >= answered, $"skill check {answered} came without a warning\n{s.Tail()}");
                var wait = NeedleToSafeMiddle - seen.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                s.Input.Tap("space");
                continue;
            }
            if (s.Count("Generator blast") > blasts)
            {
                blasts++;
                Thread.Sleep(1800); // the blast holds the survivor back, then the repair is taken up again
                s.Input.Tap("e");
                continue;
            }
            Thread.Sleep(10);
        }
    }
}
