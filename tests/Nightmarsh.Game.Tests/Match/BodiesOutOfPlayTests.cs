/*
 * Checks that a survivor body which has left the match, by escaping or by dissolving, stops
 * blocking walkers, sight and blows on clients that hold only a copy of it. CopiesMatch sets up
 * four clients so that bot, killer and survivors are owned by different ones. A test places a body
 * on its owner, waits for the copy, takes the body out of play on the owner and waits again for
 * the copy to show it. WalkThrough then steers an avatar across the spot and measures how far it
 * was pushed aside.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Bots;
using Nightmarsh.Game.Killer;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.Tests.Rig;

namespace Nightmarsh.Game.Tests.Match;

/// <summary>
/// A match where the host is a survivor (it runs the bot) and the killer and two more survivors play
/// on other clients, so the bodies met on the killer's and the walker's clients are copies.
/// </summary>
public sealed class CopiesMatch : IDisposable
{
    /// <summary>
    /// Indexes into M.Games, which follow the order of the players passed to IntoRoom below; the
    /// two must be changed together.
    /// </summary>
    public const int Host = 0, KillerClient = 1, Walker = 2, Leaver = 3;

    public MatchRig M { get; } = new();

    public CopiesMatch()
    {
        M.IntoRoom(new[]
            {
                new MatchPlayer("host", false), new MatchPlayer("killer", true),
                new MatchPlayer("walker", false, 1), new MatchPlayer("leaver", false, 2),
            },
            new MatchRoomSetup(BotNames: new[] { "Ash" }, BotGenders: new[] { 0 }));
        M.LoadMatch();
        M.RunUntilGameOn();
        Tests.Bots.BotMatch.HoldAll(M);
    }

    public GameInstance Game(int client) => M.Games[client];
    /// <summary>
    /// Taken from the master because the host runs the bot; on other clients the same bot is only a
    /// copy, reached through CopyOn.
    /// </summary>
    public AIPlayer Bot => M.GS(M.Master).AllBots[0]!.GetComponent<AIPlayer>()!;
    public ThirdPersonCharacterController Survivor(int client) => M.GS(Game(client))._Player!.GetComponent<ThirdPersonCharacterController>()!;
    public FirstPersonCharacterController Killer => M.GS(Game(KillerClient))._Player!.GetComponent<FirstPersonCharacterController>()!;

    /// <summary>The copy of <paramref name="c"/>'s object on client <paramref name="client"/>.</summary>
    public GameObject CopyOn(int client, Component c) =>
        Game(client).Connection().Find(c.GameObject.GetComponent<NetView>()!.ViewId)!.GameObject;

    /// <summary>An open place of the map: the killer's spawn point.</summary>
    public Vector3 Open => M.GS(M.Master).JsonSpawnPoint[2].Position;

    /// <summary>Puts a body on the client that moves it and waits until client <paramref name="seenOn"/> shows it there.</summary>
    public void Place(int owner, Component body, Vector3 at, int seenOn)
    {
        // The move has to run on the owner, since a copy takes its place from the owner's stream.
        // A bot is moved with Warp, a human through its transform.
        Game(owner).Run(() =>
        {
            if (body is AIPlayer bot) bot._nv!.Warp(at);
            else body.Transform.Position = at;
        });
        var copy = CopyOn(seenOn, body);
        // The copy trails its owner by some ticks, so a test that went on at once would meet it at
        // its old place.
        M.Rig.RunUntil(() => Vector3.Distance(copy.Transform.Position, at) < 0.05f, $"client {seenOn} sees {body.GameObject.Name} in place");
    }

    public void Dispose() => M.Dispose();
}

public class BodiesOutOfPlayTests
{
    public enum Body { Bot, Human }
    /// <summary>
    /// Shares its name with the CopiesMatch.Walker index, so the index is written with its class
    /// name in these tests.
    /// </summary>
    public enum Walker { Survivor, Killer }

    /// <summary>
    /// Yaw 0 looks along +Z, the direction of Along; changing one without the other would make the
    /// walker miss the body.
    /// </summary>
    private const float Yaw = 0f;
    private static readonly Vector3 Along = new(0, 0, 1);

    /// <summary>The body that leaves the match, on the client that moves it.</summary>
    private static (int Owner, Component Body) TheBody(CopiesMatch c, Body body) =>
        body == Body.Bot ? (CopiesMatch.Host, c.Bot) : (CopiesMatch.Leaver, c.Survivor(CopiesMatch.Leaver));

    /// <summary>The walker's own avatar on its own client.</summary>
    private static (int Client, Transform Avatar) TheWalker(CopiesMatch c, Walker walker) =>
        walker == Walker.Survivor ? (CopiesMatch.Walker, c.Survivor(CopiesMatch.Walker).Transform) : (CopiesMatch.KillerClient, c.Killer.Transform);

    /// <summary>
    /// The walker stands three units before <paramref name="through"/>, faces it and holds the stick
    /// forward; returns once it is two units past it, with the most it was pushed off the straight line.
    /// </summary>
    private static float WalkThrough(CopiesMatch c, Walker walker, Vector3 through)
    {
        var (client, avatar) = TheWalker(c, walker);
        var g = c.Game(client);
        var start = through - Along * 3f;
        g.Run(() =>
        {
            avatar.SetPositionAndRotation(start + new Vector3(0, 0.05f, 0), MathUtil.FromEulerDegrees(0, Yaw, 0));
            // The camera turns the body, so its yaw is set as well; otherwise it would swing the
            // avatar back to its old heading.
            ThirdPersonCameraController.TPS_Camera!.mouseX = Yaw;
        });
        c.M.Rig.Step(5); // the camera turns to the walker's heading
        g.Run(() => HudControls.Joystick!.HeldAxes = new Vector2(0, 1));
        float offLine = 0;
        try
        {
            c.M.Rig.RunUntil(() =>
            {
                var d = avatar.Position - start;
                // Takes the forward part out of the way walked, leaving the sideways part: d =
                // (0.2, 0, 4) leaves (0.2, 0, 0), so 0.2 off the line. Height is dropped, so
                // uneven ground does not count.
                var side = d - Along * Vector3.Dot(d, Along);
                side.Y = 0;
                // Keeps the largest value, so a walker that slides round the body and returns to
                // the line is still caught.
                offLine = MathF.Max(offLine, side.Length());
                // The start lies 3 units before the body, so 5 units forward is 2 past it.
                return Vector3.Dot(d, Along) > 5f;
            }, $"the {walker} walks on through where the body stands", maxTicks: 360);
        }
        catch (Net.Testing.RigTimeoutException ex)
        {
            // A negative distance means that the walker stopped short of the body, which tells a
            // block from a slow walk past it.
            throw new Xunit.Sdk.XunitException($"{ex.Message}; it stopped at {avatar.Position}, {Vector3.Dot(avatar.Position - through, Along):0.00} along from the body");
        }
        finally
        {
            // Releases the stick after a timeout too, or the avatar would walk on.
            g.Run(() => HudControls.Joystick!.HeldAxes = Vector2.Zero);
        }
        return offLine;
    }

    [Theory]
    [InlineData(Body.Bot, Walker.Survivor)]
    [InlineData(Body.Bot, Walker.Killer)]
    [InlineData(Body.Human, Walker.Survivor)]
    [InlineData(Body.Human, Walker.Killer)]
    public void An_escaped_bodys_copy_blocks_nobody_who_walks_through_where_it_stands(Body body, Walker walker)
    {
        using var c = new CopiesMatch();
        var (owner, escaped) = TheBody(c, body);
        var (client, _) = TheWalker(c, walker);
        // Relative to the open place the body stands at 4, so the walk starts at 1 and ends past
        // 6, all along +Z.
        var at = c.Open + new Vector3(0, 0, 4f);
        c.Place(owner, escaped, at, seenOn: client);
        var copy = c.CopyOn(client, escaped);
        var vitals = copy.GetComponent<SurvivorVitals>()!;
        // Without this the walk could succeed merely because the copy had never blocked anyone.
        Assert.True(copy.GetComponent<CharacterController>()!.Enabled, "the body blocks while it is in the match");

        // The exit volume takes it on the client that moves it, as the gate's volume does.
        c.Game(owner).Run(() =>
        {
            if (escaped is AIPlayer bot) bot.PlayerDoorEscaped();
            else ((ThirdPersonCharacterController)escaped).PlayerDoorEscaped();
        });
        // The escape is made on the owner only, so the walk waits until the walker's client has
        // the new state.
        c.M.Rig.RunUntil(() => vitals.PlayerState == StatesOfPlayer.Escaped, $"client {client} sees the escape");

        float offLine = WalkThrough(c, walker, at);
        Assert.True(offLine < 0.1f, $"walked straight through, not round it (pushed {offLine:0.00} off the line)");
        Assert.False(copy.IsDestroyed, "the copy is still there: it was passed, not removed");
        // Looks at the body on every client, its owner included, and at inactive children, which
        // could otherwise hide a collider that is still on.
        Assert.All(c.M.Games, g => Assert.All(c.CopyOn(c.M.Games.IndexOf(g), escaped).GetComponentsInChildren<Collider>(includeInactive: true),
            col => Assert.False(col.Enabled, $"{g.Name}: {col.GetType().Name} of the escaped body is off")));
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        c.M.Rig.AssertNoErrors();
    }

    [Fact]
    public void The_killer_on_another_client_no_longer_sees_an_escaped_body_and_its_swing_reaches_the_survivor_behind()
    {
        using var c = new CopiesMatch();
        var k = CopiesMatch.KillerClient;
        var at = c.Open;
        c.Game(k).Run(() =>
        {
            c.Killer.Transform.SetPositionAndRotation(at, MathUtil.FromEulerDegrees(0, Yaw, 0));
            ThirdPersonCameraController.TPS_Camera!.mouseX = Yaw;
        });
        // The bot stands between the killer and the second survivor on one straight line, at 1.4
        // and 2.8 units, so it would take the blow if it still counted.
        c.Place(CopiesMatch.Host, c.Bot, at + Along * 1.4f, seenOn: k);
        var behind = c.Survivor(CopiesMatch.Walker);
        c.Place(CopiesMatch.Walker, behind, at + Along * 2.8f, seenOn: k);
        var sight = c.Killer.GetComponent<FieldOfView>()!;
        var botCopy = c.CopyOn(k, c.Bot);
        // Gives the sight two ticks to refresh its targets after the bodies were placed; the same
        // is done after the escape.
        c.M.Rig.Step(2);
        // Shows that the bot was visible before it escaped, so its absence later is due to the
        // escape.
        Assert.Contains(c.Game(k).Run(() => sight.visibleTargets.ToList()), t => t.GameObject == botCopy);

        c.Game(CopiesMatch.Host).Run(() => c.Bot.PlayerDoorEscaped());
        c.M.Rig.RunUntil(() => botCopy.GetComponent<SurvivorVitals>()!.PlayerState == StatesOfPlayer.Escaped, "the killer's client sees the escape");
        c.M.Rig.Step(2);
        Assert.DoesNotContain(c.Game(k).Run(() => sight.visibleTargets.ToList()), t => t.GameObject == botCopy);

        c.Game(k).Run(() => c.M.GS(c.Game(k)).HitPlayer());
        // The state is read on the survivor's own client, so the blow has travelled there from the
        // killer's.
        c.M.Rig.RunUntil(() => behind.PlayerState == StatesOfPlayer.Injured, "the survivor behind the escaped bot is hit");
        // The axe reports the object it met on the killer's client, which is the copy and not the
        // owner's body.
        Assert.Same(c.CopyOn(k, behind), c.Killer.Axe!.LastReported);
    }

    [Fact]
    public void An_escaped_survivor_cannot_vault_its_switched_off_capsule_back_on()
    {
        using var c = new CopiesMatch();
        var owner = c.Game(CopiesMatch.Leaver);
        var s = c.Survivor(CopiesMatch.Leaver);
        owner.Run(() => s.PlayerDoorEscaped());
        c.M.Rig.RunUntil(() => !s.controller!.Enabled, "the escaped survivor's own capsule is off");
        owner.Run(() =>
        {
            // Hands the survivor a wall to vault. Without one Jump would have nothing to do and
            // the test would pass for the wrong reason, hence the check that the map has such a
            // wall.
            s.JumpCollider = owner.FindWithTag(Nightmarsh.Game.World.MarshBuilder.HalfWallTag);
            Assert.NotNull(s.JumpCollider);
            s.Jump();
        });
        // Waits half a second beyond the vault's time limit, so a vault that had begun would be
        // over and its effect on the capsule visible.
        c.M.Rig.RunFor(s.VaultTimeout + 0.5f);
        Assert.NotEqual(ThirdPersonCharacterController.StatesOfAnimation.JumpAnim, s.PlayerAnimation);
        Assert.False(s.controller!.Enabled, "no vault ran, so nothing switched the capsule on again");
    }

    [Fact]
    public void A_dissolved_body_whose_removal_has_not_arrived_yet_blocks_nobody()
    {
        using var c = new CopiesMatch();
        var host = c.Game(CopiesMatch.Host);
        var bot = c.Bot;
        var w = CopiesMatch.Walker;
        var at = c.Open + new Vector3(0, 0, 4f);
        c.Place(CopiesMatch.Host, bot, at, seenOn: w);
        // The bot goes down, then dies where it lies.
        host.Run(() => bot.MakeInjured());
        // Lets the grace time after the injury run out, with 0.1 seconds to spare, before the bot
        // is brought down.
        c.M.Rig.RunFor(MatchTuning.BotInjuryGrace + 0.1f);
        host.Run(() => bot.MakeCrawling());
        var copy = c.CopyOn(w, bot);
        // The box is the collider of a body lying down; once it is on, this copy has something
        // that could block the walker.
        c.M.Rig.RunUntil(() => copy.GetComponent<BoxCollider>()!.Enabled, "the walker's client lies the downed bot's box down");
        var timed = copy.Transform.GetChild(0).GameObject.GetComponent<Timed>()!;
        // This copy fades faster than the owner's, so it is faded out while the removal is still seconds away.
        c.Game(w).Run(() => timed.m_fDestruktionSpeed = 3f);
        host.Run(() => c.M.GS(host).Event_DissolveShader(bot.PV!.ViewId, "Crawling"));
        // Watches the fade on the walker's copy alone. Reaching RemoveAt there does not remove the
        // copy, as the next check shows; that waits for the owner.
        c.M.Rig.RunUntil(() => timed.m_fTime >= Timed.RemoveAt, "the walker's copy has faded out");
        Assert.False(copy.IsDestroyed);

        float offLine = WalkThrough(c, Walker.Survivor, at);
        Assert.True(offLine < 0.1f, $"walked straight over the faded body (pushed {offLine:0.00} off the line)");
        // Checked again after the walk: had the copy been removed on the way, the clear path would
        // say nothing about faded bodies.
        Assert.False(copy.IsDestroyed, "the owner's removal had not arrived yet");
        c.M.Rig.RunUntil(() => copy.IsDestroyed, "the owner's removal arrives in the end", maxTicks: 60 * 10);
    }
}
