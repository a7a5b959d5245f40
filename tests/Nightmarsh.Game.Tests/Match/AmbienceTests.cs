using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Ambience;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

public class AmbienceTests
{
    /// <summary>A survivor body's footstep clips, as a sound area sees them.</summary>
    private sealed class Footsteps : Behaviour, IFootstepClips
    {
        public AudioClip? Sound_Runnning { get; set; }
        public AudioClip? Sound_Walk { get; set; }
        public AudioSource? Aud_MoveMent { get; set; }
    }

    /// <summary>
    /// The asserts compare clips by reference, so each call must give a new object; the name only
    /// helps when reading a failure.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[100], 1000);

    [Fact]
    public void A_sound_area_gives_a_survivor_its_clips_and_stops_the_footstep_loop_and_ignores_a_body_without_a_controller()
    {
        var g = new GameInstance("sound area");
        g.Run(() =>
        {
            var area = new GameObject("SoundArea").AddComponent<SoundArea>();
            area.Sound_Run = Clip("reeds run");
            area.Sound_Walk = Clip("reeds walk");

            var body = new GameObject("survivor") { Tag = "Player" };
            var collider = body.AddComponent<BoxCollider>();
            var steps = body.AddComponent<Footsteps>();
            steps.Aud_MoveMent = body.AddComponent<AudioSource>();
            var dirt = Clip("dirt run");
            steps.Sound_Runnning = dirt;
            steps.Aud_MoveMent.Clip = dirt;
            steps.Aud_MoveMent.Loop = true;
            // The loop has to be running before the trigger, or the later check that it stopped
            // would prove nothing.
            steps.Aud_MoveMent.Play();

            var bare = new GameObject("player without controller") { Tag = "Player" };
            var bareCollider = bare.AddComponent<BoxCollider>();
            // This body has the Player tag but no IFootstepClips, so the tag alone must not be
            // enough. The other body's clip and loop are checked afterwards to show that they were
            // left alone.
            area.GameObject.SendMessage("OnTriggerEnter", bareCollider); // nothing to change, nothing fails
            Assert.Same(dirt, steps.Sound_Runnning);
            Assert.True(steps.Aud_MoveMent.IsPlaying);

            area.GameObject.SendMessage("OnTriggerEnter", collider);
            Assert.Same(area.Sound_Run, steps.Sound_Runnning);
            Assert.Same(area.Sound_Walk, steps.Sound_Walk);
            Assert.False(steps.Aud_MoveMent.IsPlaying);
        });
        // A handler that fails may only leave a line in the log, so the log is searched as well.
        Assert.DoesNotContain(g.Log.Lines, l => l.Text.Contains("failed"));
    }

    [Fact]
    public void A_sound_area_reaches_the_real_survivor_controller()
    {
        var g = new GameInstance("sound area, real controller");
        g.Run(() =>
        {
            var area = new GameObject("SoundArea").AddComponent<SoundArea>();
            area.Sound_Run = Clip("boards run");
            area.Sound_Walk = Clip("boards walk");
            var body = new GameObject("survivor") { Tag = "Player" };
            body.SetActive(false); // the controller stays dormant, as on a copy it does not own
            var collider = body.AddComponent<BoxCollider>();
            var tps = body.AddComponent<Nightmarsh.Game.Survivor.ThirdPersonCharacterController>();
            tps.Sound_Runnning = Clip("leaves run");

            // The message goes to the area's own active object; the collider of the inactive body
            // is only its argument, so the dormant controller can still be given clips.
            area.GameObject.SendMessage("OnTriggerEnter", collider);
            Assert.Same(area.Sound_Run, tps.Sound_Runnning);
            Assert.Same(area.Sound_Walk, tps.Sound_Walk);
        });
    }

    [Fact]
    public void One_heartbeat_episode_keeps_its_clip_at_twice_the_volume_and_a_later_episode_may_pick_another()
    {
        using var m = new MatchRig();
        m.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("Anna", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea", "Cy" }, BotGenders: new[] { 0, 1, 2 }));
        m.LoadMatch();
        var survivor = m.Games[1];
        var clips = m.GS(survivor).Audio_HeartBeat;
        // With a single clip the last assert, that more than one was chosen, could never hold.
        Assert.True(clips.Length > 1, "the match has several heartbeat clips");
        survivor.Run(() =>
        {
            var beat = survivor.FindObjectOfType<AudioHandler>()!;
            var chosen = new HashSet<int>();
            for (int episode = 0; episode < 40; episode++)
            {
                // Ends the previous episode: the source stops and setSoundnumber is cleared, which
                // lets the next SetHeartBeatSound choose again.
                beat.RevertSound();
                Assert.False(beat.setSoundnumber);
                Assert.False(beat.Aud!.IsPlaying);
                beat.SetHeartBeatSound(0.2f);
                int first = beat.soundnumber;
                for (int step = 1; step <= 5; step++)
                {
                    // The steps pass 0.05 to 0.25, so the expected volume climbs from 0.1 to 0.5
                    // while the clip index stays the one chosen by the first call.
                    beat.SetHeartBeatSound(0.05f * step);
                    Assert.Equal(first, beat.soundnumber);
                    Assert.Same(clips[first], beat.Aud.Clip);
                    Assert.Equal(2 * 0.05f * step, beat.Aud.Volume, 4);
                    Assert.True(beat.Aud.IsPlaying);
                    Assert.True(beat.Aud.Loop);
                }
                chosen.Add(first);
            }
            // The choice may repeat from one episode to the next, so only the whole set is judged.
            // If two clips were equally likely, 40 episodes on the same one would have a chance of
            // 1 in 2^39.
            Assert.True(chosen.Count > 1, "later episodes pick other clips");
        });
    }
}
