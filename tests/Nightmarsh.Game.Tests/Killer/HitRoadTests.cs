/*
 * Plays the killer's swing, the sight and the heartbeat through a running match of three clients,
 * and checks what the clients end up seeing. Arena builds the match and hands out the characters;
 * a test places the killer, then a survivor, swings, and steps the rig until the result shows. A
 * placing or a swing acts on one client only, so the others learn of it while the rig runs. The
 * band table calls FieldOfView directly, and the icon test steps a single GameInstance without a
 * match.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Killer;

/// <summary>The whole road of a swing in a real match: the killer on the master client, two human survivors on two more.</summary>
public sealed class Arena : IDisposable
{
    public MatchRig M { get; } = new();
    public GameInstance KillerClient => M.Master;

    /// <param name="beforeLoad">Runs once everyone is in the room, before the match loads (for example to install a scripted player).</param>
    public Arena(Action<MatchRig>? beforeLoad = null)
    {
        // Survivor(1) and Survivor(2) index M.Games, so the two survivors have to keep these
        // places in the list.
        M.IntoRoom(new[] { new MatchPlayer("killer", true), new MatchPlayer("s1", false), new MatchPlayer("s2", false, 1) },
            new MatchRoomSetup(BotNames: new[] { "Ash", "Bea" }, BotGenders: new[] { 0, 1 }));
        beforeLoad?.Invoke(M);
        M.LoadMatch();
        M.RunUntilGameOn();
        // The bots stand still: these tests are about the killer, the humans and the world.
        Bots.BotMatch.HoldAll(M);
    }

    public FirstPersonCharacterController Killer => M.GS(KillerClient)._Player!.GetComponent<FirstPersonCharacterController>()!;
    public ThirdPersonCharacterController Survivor(int client) => M.GS(M.Games[client])._Player!.GetComponent<ThirdPersonCharacterController>()!;

    /// <summary>
    /// The copies of one networked object share a ViewId, so the id read from any of them finds the
    /// copy that lives on g. Each client has its own GameObject, which is why a test that compares
    /// by reference first fetches the copy of the right client. An object without a NetView, or one
    /// that g does not know, ends in an exception.
    /// </summary>
    public T CopyOn<T>(GameInstance g, Component c) where T : Component =>
        g.Connection().Find(c.GameObject.GetComponent<NetView>()!.ViewId)!.GameObject.GetComponent<T>()!;

    /// <summary>An open place of the map: the killer's spawn point.</summary>
    public Vector3 Open => M.GS(KillerClient).JsonSpawnPoint[2].Position;

    /// <summary>Puts the killer at a place, looking along a yaw (the camera turns the body).</summary>
    public void PlaceKiller(Vector3 at, float yaw)
    {
        var k = Killer;
        KillerClient.Run(() =>
        {
            k.Transform.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(0, yaw, 0));
            // The yaw goes to the camera as well, or the camera would turn the body away from the
            // rotation just set.
            ThirdPersonCameraController.TPS_Camera!.mouseX = yaw;
        });
    }

    /// <summary>Puts a survivor on its owner and waits until the killer's client sees it there.</summary>
    public void PlaceSurvivor(int client, Vector3 at)
    {
        var s = Survivor(client);
        M.Games[client].Run(() => s.Transform.Position = at);
        // The move is made on the owner's client only; the killer's client has a separate object
        // that follows over the network. A swing judged before that copy arrives would aim at the
        // old place, hence the wait to within 0.05 units.
        var onKiller = CopyOn<ThirdPersonCharacterController>(KillerClient, s);
        M.Rig.RunUntil(() => Vector3.Distance(onKiller.Transform.Position, at) < 0.05f, "the killer's client sees the survivor in place");
        M.Rig.Step(2); // the sight scans it there
    }

    public void Swing() => KillerClient.Run(() => M.GS(KillerClient).HitPlayer());

    public void Dispose() => M.Dispose();
}

public class HitRoadTests
{
    /// <summary>
    /// Offset on the ground at a yaw in degrees, where 0 points along +Z and 90 along +X: Ahead(0,
    /// 2) is (0, 0, 2) and Ahead(90, 2) is about (2, 0, 0).
    /// </summary>
    private static Vector3 Ahead(float yaw, float d) => new(MathF.Sin(yaw * MathUtil.Deg2Rad) * d, 0, MathF.Cos(yaw * MathUtil.Deg2Rad) * d);

    [Fact]
    public void A_swing_on_the_killers_client_injures_a_survivor_of_another_client_freezes_the_killer_and_a_second_downs_it()
    {
        using var a = new Arena();
        var m = a.M;
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + Ahead(0, 2f));
        var s = a.Survivor(1);

        a.Swing();
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Injured),
            "every copy of the survivor is injured");
        // The room record is looked up by actor number on each client, which shows that the status
        // reached the player's record there and not just the avatar.
        int owner = m.Games[1].Client().LocalPlayer.ActorNumber;
        foreach (var g in m.Games)
            Assert.Equal((int)PlayerStatus.Injured, RoomConnection.RecordOf(g.Client().CurrentRoom!.GetPlayer(owner)!).Status);
        var gs = m.GS(a.KillerClient);
        m.Rig.Step(2);
        Assert.False(gs.KillerMoving); // the landed hit holds the killer still
        m.Rig.RunUntil(() => a.Killer.TopHead!.Enabled, "the follow-through looks from the head camera", maxTicks: 60);

        // Frozen: the stick does nothing and a second swing is refused.
        var before = a.Killer.Transform.Position;
        // The stick is held forward for a whole second, so a killer that could walk would leave
        // the 0.05 units allowed below.
        a.KillerClient.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        m.Rig.RunFor(1f);
        Assert.True(Vector3.Distance(before, a.Killer.Transform.Position) < 0.05f, "a frozen killer does not move");
        // Released again, or the killer would walk off as soon as the freeze ends.
        a.KillerClient.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        a.Swing();
        m.Rig.RunFor(0.5f);
        Assert.Equal(StatesOfPlayer.Injured, s.PlayerState);

        m.Rig.RunUntil(() => gs.KillerMoving, "the freeze ends after 4 seconds", maxTicks: 300);
        // Both are placed anew, so the second swing starts from the same 2 units as the first.
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + Ahead(0, 2f));
        a.Swing();
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).PlayerState == StatesOfPlayer.Crawling),
            "the second hit downs the survivor on every client");
        m.Rig.RunUntil(() => m.Games.All(g => a.CopyOn<ThirdPersonCharacterController>(g, s).DownedBodyCollider!.Enabled),
            "its body box is enabled everywhere");
        m.Rig.AssertNoErrors();
    }

    /// <summary>
    /// The survivor stands straight ahead with nothing put between, so its distance alone keeps it
    /// out. KillerMoving is still true at the end, because a miss does not freeze the killer.
    /// </summary>
    [Fact]
    public void A_survivor_in_the_cone_beyond_the_view_radius_is_never_hit()
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + Ahead(0, KillerAvatar.TemplateViewRadius + 0.6f));
        a.Swing();
        a.M.Rig.RunFor(1.5f);
        Assert.Equal(StatesOfPlayer.Normal, a.Survivor(1).PlayerState);
        Assert.True(a.M.GS(a.KillerClient).KillerMoving);
    }

    /// <summary>
    /// The survivor at 2.6 units is closer than the 2.8 that TwoInLine uses as within reach, so the
    /// crate is what stops this hit.
    /// </summary>
    [Fact]
    public void An_obstacle_on_the_mask_between_them_blocks_the_swing()
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + Ahead(0, 2.6f));
        // Each game has a world of its own, so the crate is built in each of them.
        foreach (var g in a.M.Games)
            g.Run(() =>
            {
                var wall = new GameObject("Crate");
                // Halfway to the survivor and 1 unit up: with a height of 3 the box spans from 0.5
                // below the spawn height to 2.5 above it.
                wall.Transform.Position = at + Ahead(0, 1.3f) + new Vector3(0, 1, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(2, 3, 0.2f);
            });
        a.Swing();
        a.M.Rig.RunFor(1.5f);
        Assert.Equal(StatesOfPlayer.Normal, a.Survivor(1).PlayerState);
        Assert.True(a.M.GS(a.KillerClient).KillerMoving); // a blocked swing does not freeze
    }

    /// <summary>
    /// Two survivors in the killer's cone and reach, the nearer one in the ray towards the other; returns
    /// the killer's sight and the survivor its target list names first (on the killer's client).
    /// </summary>
    private static (FieldOfView Sight, GameObject First) TwoInLine(Arena a)
    {
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + Ahead(0, 2.8f));
        a.PlaceSurvivor(2, at + Ahead(0, 1.4f));
        var sight = a.Killer.GetComponent<FieldOfView>()!;
        a.M.Rig.Step(2);
        // The order of the list is not assumed: the survivor named first is read from it, and the
        // callers work out which client owns it. The tag filter passes over other kinds of target,
        // and First throws when no survivor is in sight.
        return (sight, a.KillerClient.Run(() => sight.visibleTargets.First(t => t.GameObject.Tag == "Player").GameObject));
    }

    [Fact]
    public void The_first_target_in_list_order_is_the_one_reported_even_when_the_ray_meets_another()
    {
        using var a = new Arena();
        var (_, first) = TwoInLine(a);
        a.Swing();
        a.M.Rig.Step(1);
        Assert.Same(first, a.Killer.Axe!.LastReported);
        var firstTps = first.GetComponent<ThirdPersonCharacterController>()!;
        // The first target is an object of the killer's client, so it is compared with that
        // client's copy of survivor 1; a match means the other one is 2.
        var other = firstTps == a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, a.Survivor(1)) ? 2 : 1;
        a.M.Rig.RunUntil(() => firstTps.PlayerState == StatesOfPlayer.Injured, "the reported survivor is injured");
        a.M.Rig.RunFor(0.5f);
        Assert.Equal(StatesOfPlayer.Normal, a.Survivor(other).PlayerState);
    }

    [Fact]
    public void A_swing_goes_past_an_escaped_survivor_in_sight_to_the_one_still_in_the_match()
    {
        using var a = new Arena();
        var (sight, first) = TwoInLine(a);
        // The one the swing would report first has escaped: its body has left the killer's sight.
        int gone = first.GetComponent<ThirdPersonCharacterController>() == a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, a.Survivor(1)) ? 1 : 2;
        // Maps 1 to 2 and 2 to 1, the two survivor clients.
        int other = 3 - gone;
        a.M.Games[gone].Run(() => a.Survivor(gone).ChangePlayerStates("Escaped", 0));
        a.M.Rig.RunUntil(() => first.GetComponent<ThirdPersonCharacterController>()!.PlayerState == StatesOfPlayer.Escaped, "the killer's client sees the escape");
        a.M.Rig.Step(1);
        Assert.DoesNotContain(a.KillerClient.Run(() => sight.visibleTargets.ToList()), t => t.GameObject == first);

        a.Swing();
        a.M.Rig.Step(1);
        // LastReported belongs to the killer's client, so the expected object is that client's
        // copy and not the owner's avatar.
        Assert.Same(a.CopyOn<ThirdPersonCharacterController>(a.KillerClient, a.Survivor(other)).GameObject, a.Killer.Axe!.LastReported);
        a.M.Rig.RunUntil(() => a.Survivor(other).PlayerState == StatesOfPlayer.Injured, "the survivor still in the match is injured");
        Assert.Equal(StatesOfPlayer.Escaped, a.Survivor(gone).PlayerState);
    }
}

public class SightTests
{
    /// <summary>
    /// The samples sit on both sides of each limit. A limit belongs to the farther band: 7.9 is
    /// Near but 8, a fifth of the radius, is Far, and 20, half of it, is already Idle. Far gives
    /// way to ToFar between 8.8 and 8.9.
    /// </summary>
    [Theory]
    [InlineData(7.9f, "Near")]
    [InlineData(8f, "Far")]
    [InlineData(8.8f, "Far")]
    [InlineData(8.9f, "ToFar")]
    [InlineData(19.9f, "ToFar")]
    [InlineData(20f, "Idle")]
    public void Heartbeat_bands_for_a_view_radius_of_40(float distance, string band) => Assert.Equal(band, FieldOfView.BandFor(distance, 40f));

    /// <summary>
    /// Takes the survivor through Normal, Crawling and Hanged while the killer stays put, so the
    /// state alone accounts for the changes in button and sound.
    /// </summary>
    [Fact]
    public void The_killer_near_a_survivor_sets_its_heartbeat_band_and_sound_and_a_crawling_one_in_view_offers_the_pick_up()
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + new Vector3(0, 0, 2f));
        var s = a.Survivor(1);
        var sight = s.GetComponent<FieldOfView>()!;
        a.M.Rig.RunUntil(() => sight._anim_heartBeat is { } h && h.GetBool(FieldOfView.Near), "the survivor's heartbeat is near", maxTicks: 60);
        var beat = a.M.Games[1].Run(() => a.M.Games[1].FindObjectOfType<Nightmarsh.Game.Ambience.AudioHandler>()!);
        Assert.True(beat.Aud!.IsPlaying);

        Assert.False(a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSPickPlayer)));
        a.M.Games[1].Run(() => s.ChangePlayerStates("Crawling", 0));
        a.M.Rig.RunUntil(() => a.KillerClient.Run(() => HudControls.IsShown(HudControls.Btn_FPSPickPlayer)), "the pick-up button shows");

        a.M.Games[1].Run(() => s.ChangePlayerStates("Hanged", 0));
        a.M.Rig.RunUntil(() => !beat.Aud.IsPlaying, "a hooked survivor hears no heartbeat");
    }
}

public class HeartbeatWarningTests
{
    // distance of the killer, whether the survivor hears the heartbeat
    [Theory]
    [InlineData(19f, true)]
    [InlineData(12f, true)]
    [InlineData(23f, false)]
    public void The_heartbeat_starts_about_twenty_units_out_seconds_before_the_killer_arrives(float distance, bool heard)
    {
        using var a = new Arena();
        var at = a.Open;
        a.PlaceKiller(at, 0);
        a.PlaceSurvivor(1, at + new Vector3(0, 0, distance));
        var s = a.Survivor(1);
        var beat = a.M.Games[1].Run(() => a.M.Games[1].FindObjectOfType<Nightmarsh.Game.Ambience.AudioHandler>()!);
        a.M.Rig.Step(5);
        Assert.Equal(heard, beat.Aud!.IsPlaying);
        // Sound and icon have to agree: a silent heartbeat goes with the Idle flag.
        Assert.Equal(heard, !s.GetComponent<FieldOfView>()!._anim_heartBeat!.GetBool(FieldOfView.Idle));
        // At the killer's walking speed the first beat comes this many seconds before the killer arrives.
        float warning = MatchTuning.SurvivorSenseRadius / 2f / MatchTuning.KillerSpeed;
        // The radius is halved because Idle starts at half of it, as 20 does for 40 in the band
        // table.
        Assert.InRange(warning, 3f, 6f);
    }
}

public class HeartbeatPulseTests
{
    [Theory]
    [InlineData("Near", true)]
    [InlineData("Idle", false)]
    public void The_heartbeat_icon_beats_only_with_the_killer_in_a_band(string band, bool beats)
    {
        var g = new GameInstance("pulse");
        var icon = g.Run(() =>
        {
            var canvas = Nightmarsh.Engine.UI.UiFactory.CreateCanvas("HUD");
            var img = Nightmarsh.Engine.UI.UiFactory.Add<Nightmarsh.Engine.UI.Image>(canvas, "Img_HeartBeat");
            img.Size = new Vector2(64, 64);
            var a = img.GameObject.AddComponent<Nightmarsh.Engine.Animation.Animator>();
            var c = new Nightmarsh.Engine.Animation.AnimatorController("Heartbeat").AddBool("Near").AddBool("Far").AddBool("ToFar").AddBool("Idle");
            // One looping state serves both cases, so the band flag is the only thing that differs
            // between them.
            c.AddState("Beat", "Beat", 1f, loop: true);
            c.DefaultState = "Beat";
            a.Controller = c;
            a.SetBool(band, true);
            img.GameObject.AddComponent<HeartbeatPulse>();
            return img;
        });
        float largest = 0;
        // The icon starts 64 wide. A beat may have passed by the last step, so the largest width
        // over one second (60 steps of 1/60) is kept, and 70 separates a beat from the resting
        // size.
        for (int i = 0; i < 60; i++) { g.Step(1f / 60f); largest = MathF.Max(largest, icon.Size.X); }
        Assert.Equal(beats, largest > 70f);
    }
}
