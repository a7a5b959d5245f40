/*
 * Exercises hand-over through whole clients and a server running on NetTestRig. A test starts the
 * server, lets CreateRoomWith seat clients as actors 1, 2 and so on, spawns objects through
 * SpawnAt, and then makes an owner go. Nothing moves between the two sides unless the rig steps,
 * so an assertion about another client comes after a RunUntil that waits for that client's own
 * view to change. The last test leaves the rig out and checks the flag byte of an encoded spawn
 * message directly.
 */
using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

/// <summary>
/// A room made with hand-over passes a leaver's hand-over objects to the master client (the new one when the master
/// itself leaves) instead of removing them; everything else of the leaver goes as before.
/// </summary>
public class HandOverTests
{
    /// <summary>
    /// Shared by the tests that need hand-over. Five places leave room for a late joiner beside the
    /// three starting clients.
    /// </summary>
    private static readonly RoomSetup HandOverRoom = new() { MaxPlayers = 5, HandOverToMaster = true };

    /// <summary>
    /// The null-forgiving mark means a spawn that yields null fails at the caller's first use of
    /// the object, not here.
    /// </summary>
    private static NetObject SpawnAt(RoomClient c, string template, bool handOver) =>
        c.Spawn(template, Vector3.One, Quaternion.Identity, handOver: handOver)!;

    /// <summary>
    /// The strings are the values TakeOut receives: an orderly leave and a link that is cut.
    /// </summary>
    public static IEnumerable<object[]> Leaves() => new[] { new object[] { "leaves" }, new object[] { "drops" } };

    /// <summary>
    /// Anything but "leaves" cuts the link, so a new word in Leaves would run as a drop unless it
    /// gets its own branch here.
    /// </summary>
    private static void TakeOut(NetTestRig rig, RoomClient c, string how)
    {
        if (how == "leaves") c.LeaveRoom();
        else rig.Network.Kill(RoomTests.GetLink(c));
    }

    [Theory]
    [MemberData(nameof(Leaves))]
    public void The_masters_hand_over_objects_pass_to_the_new_master_in_one_message_ahead_of_the_leave(string how)
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3, options: HandOverRoom);
        var avatar = SpawnAt(cs[0], "NetPrefab/PlayerAvatar0", handOver: false);
        var bot = SpawnAt(cs[0], "NetPrefab/AIPlayerAvatar0", handOver: true);
        var killer = SpawnAt(cs[0], "NetPrefab/FPSAvatar", handOver: true);
        // Both remaining clients must hold all three objects before their recorders are cleared; a
        // spawn arriving later would mix into the lines compared below.
        rig.RunUntil(() => cs.Skip(1).All(c => c.Objects.Count == 3), "the others see the three objects");
        foreach (var c in cs.Skip(1)) rig.Recorder(c).Clear();

        TakeOut(rig, cs[0], how);
        // A cut link may be noticed much later than a leave request, hence the wide step limit.
        // Both clients are waited for, since each learns of the change from its own messages.
        rig.RunUntil(() => cs[1].IsMasterClient && cs[2].CurrentRoom!.PlayerCount == 2, "the master is gone and actor 2 runs the room", 6000);

        foreach (var c in cs.Skip(1))
        {
            var lines = rig.Recorder(c).Lines;
            // The comparison is exact in order and number. One HandedOver line with both ids
            // proves a single message, and its place before PlayerLeft means the objects have
            // their new owner by the time the old one is reported gone.
            Assert.Equal(new[] { $"Destroyed {avatar.ViewId}", $"HandedOver {bot.ViewId},{killer.ViewId} from 1 to 2", "PlayerLeft 1", "MasterChanged 2" },
                lines.Where(l => l.StartsWith("Destroyed") || l.StartsWith("HandedOver") || l.StartsWith("Player") || l.StartsWith("Master")));
            Assert.Null(c.FindObject(avatar.ViewId));
            Assert.All(new[] { bot.ViewId, killer.ViewId }, id => Assert.Equal(2, c.FindObject(id)!.OwnerActor));
        }
        Assert.True(cs[1].IsMine(bot.ViewId) && cs[1].IsMine(killer.ViewId));
        Assert.False(cs[2].IsMine(bot.ViewId));
        Assert.Contains(rig.ServerLog, l => l.Contains("2 objects of actor 1 handed over to actor 2"));

        // A later joiner sees the objects under their new owner.
        var late = rig.ConnectClient("late");
        // The joiner never saw actor 1, so what it knows of the owners comes from the state the
        // server gives it. It waits for two objects, not three, because the avatar was not marked
        // for hand-over.
        late.JoinRoom("room");
        rig.RunUntil(() => late.InRoom && late.Objects.Count == 2, "the late joiner has the handed-over objects");
        Assert.All(late.Objects, o => Assert.Equal(2, o.OwnerActor));
        Assert.True(late.CurrentRoom!.HandOverToMaster);
    }

    [Fact]
    public void The_new_owner_streams_and_destroys_and_nobody_else_may()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3, options: HandOverRoom);
        var bot = SpawnAt(cs[0], "NetPrefab/AIPlayerAvatar0", handOver: true);
        // Position (1, 0, 1) differs from the (5, 0, 5) sent later, so the last assertion can tell
        // whose frame arrived.
        var frame = new StreamFrame(new Vector3(1, 0, 1), Quaternion.Identity, Array.Empty<float>(), Array.Empty<bool>());
        // The old owner's stream counter runs well ahead of the new owner's.
        for (int i = 0; i < 40; i++) { cs[0].SendStream(bot.ViewId, frame); rig.Step(); }
        rig.RunUntil(() => rig.Recorder(cs[2]).Streams.Count > 0, "the first owner's stream arrives");
        cs[0].LeaveRoom();
        rig.RunUntil(() => cs[1].IsMine(bot.ViewId) && cs[2].CurrentRoom!.PlayerCount == 2, "the bot is actor 2's");
        var r3 = rig.Recorder(cs[2]);
        r3.Clear();

        Assert.False(cs[2].SendStream(bot.ViewId, frame), "a client that does not own it cannot stream it");
        var moved = new StreamFrame(new Vector3(5, 0, 5), Quaternion.Identity, Array.Empty<float>(), Array.Empty<bool>());
        cs[1].SendStream(bot.ViewId, moved);
        // Actor 1 has sent 40 frames and actor 2 none, so a receiver that went on comparing with
        // the old count would drop this frame as stale. The wait also matches the sender, which
        // rules out a leftover frame of actor 1.
        rig.RunUntil(() => r3.Streams.Any(s => s.Obj.ViewId == bot.ViewId && s.Sender == 2), "the new owner's stream reaches the others although its count starts low");
        Assert.Equal(new Vector3(5, 0, 5), r3.Streams.Last().Frame.Position);

        Assert.False(cs[2].Destroy(bot.ViewId), "only the owner destroys");
        Assert.True(cs[1].Destroy(bot.ViewId));
        rig.RunUntil(() => cs[2].FindObject(bot.ViewId) is null, "the new owner's destroy reaches the others");
    }

    [Fact]
    public void A_room_without_hand_over_removes_every_object_of_the_leaver_as_before()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2, options: new RoomSetup { MaxPlayers = 5 });
        // The object is marked for hand-over although the room is not, which shows that the mark
        // alone does not save it.
        var bot = SpawnAt(cs[0], "NetPrefab/AIPlayerAvatar0", handOver: true);
        rig.RunUntil(() => cs[1].FindObject(bot.ViewId) is not null, "the bot arrives");
        Assert.False(cs[1].CurrentRoom!.HandOverToMaster);
        cs[0].LeaveRoom();
        rig.RunUntil(() => cs[1].IsMasterClient, "actor 2 runs the room");
        Assert.Null(cs[1].FindObject(bot.ViewId));
        Assert.Equal(0, rig.Recorder(cs[1]).Count("HandedOver"));
    }

    [Fact]
    public void A_guests_hand_over_objects_go_to_the_master_that_stays()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3, options: HandOverRoom);
        // The owner here is actor 3, so the master stays the same and only the ownership changes.
        var kept = SpawnAt(cs[2], "NetPrefab/AIPlayerAvatar1", handOver: true);
        rig.RunUntil(() => cs[0].FindObject(kept.ViewId) is not null && cs[1].FindObject(kept.ViewId) is not null, "the guest's object arrives");
        cs[2].LeaveRoom();
        rig.RunUntil(() => cs[0].IsMine(kept.ViewId) && cs[1].CurrentRoom!.PlayerCount == 2, "the master owns it now");
        Assert.Equal(1, cs[1].FindObject(kept.ViewId)!.OwnerActor);
        Assert.Equal(0, rig.Recorder(cs[1]).Count("MasterChanged"));
    }

    [Fact]
    public void The_master_takes_no_more_than_its_object_limit_the_rest_is_cleaned_up()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2, options: HandOverRoom);
        // Fills actor 2 up to two short of its limit, so just two of the five objects offered next
        // can fit.
        for (int i = 0; i < NetLimits.MaxObjectsPerActor - 2; i++) SpawnAt(cs[1], "NetPrefab/AIPlayerAvatar0", handOver: false);
        var offered = Enumerable.Range(0, 5).Select(_ => SpawnAt(cs[0], "NetPrefab/AIPlayerAvatar0", handOver: true).ViewId).ToList();
        rig.RunUntil(() => offered.All(id => cs[1].FindObject(id) is not null), "the master's objects arrive");
        cs[0].LeaveRoom();
        rig.RunUntil(() => cs[1].IsMasterClient, "actor 2 runs the room");
        // The ids are in spawn order, so the pattern also fixes which objects survive: the first
        // two offered, not any two.
        Assert.Equal(new[] { true, true, false, false, false }, offered.Select(id => cs[1].FindObject(id) is not null));
        Assert.Equal(NetLimits.MaxObjectsPerActor, cs[1].Objects.Count(o => o.OwnerActor == 2));
    }

    [Fact]
    public void An_object_with_unknown_flags_is_refused_as_malformed()
    {
        var plain = new NetObjectInfo(2001, 2, "t", Vector3.Zero, Quaternion.Identity, 0, Array.Empty<object?>());
        var bytes = Codec.Encode(new SpawnMsg(plain with { HandOver = true }));
        var without = Codec.Encode(new SpawnMsg(plain));
        // The two messages differ only in HandOver, so the differing byte is the flag byte. Single
        // throws if no byte or more than one differs, which guards the test against a changed
        // layout.
        int flagAt = Enumerable.Range(0, bytes.Length).Single(i => bytes[i] != without[i]);
        Assert.Equal(1, bytes[flagAt]);
        // 6 is binary 110: the hand-over bit, value 1, is clear and two other bits are set.
        bytes[flagAt] = 6;
        Assert.Throws<WireFormatException>(() => Codec.Decode(bytes));
    }
}
