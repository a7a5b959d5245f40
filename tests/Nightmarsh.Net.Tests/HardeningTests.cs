/*
 * Checks that the server holds its limits and stays usable after it has refused something. Most
 * tests run clients and a server on NetTestRig, which moves messages only when stepped; they push
 * one limit, wait for the refusal, and then show that the room, the other members or the refused
 * client still work. Where a RoomClient would clean or block the input itself, a RawPeer sends the
 * message instead. The password delay, the library log and the address guard are tested without a
 * server, with time set by hand, so their figures are exact or tightly bounded.
 */
using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Server.Security;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

/// <summary>Room limits, write rights, silent members and greetings over the in-memory transport.</summary>
public class HardeningTests
{
    /// <summary>
    /// One property change per client is enough for the server to count it as having spoken.
    /// Without it a long test could lose members to the silent rule, and the failure would look
    /// like something else.
    /// </summary>
    private static void Speak(NetTestRig rig, params RoomClient[] cs)
    {
        foreach (var c in cs) c.SetLocalPlayerProperties(new PropertyTable { ["isReady"] = false });
        rig.RunUntilIdle();
    }

    [Fact]
    public void The_object_caps_refuse_the_object_past_them_and_the_next_join_still_works()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        // With clean-up off, the objects of a leaver stay in the room, which is what lets a few
        // members in turn fill it past any single actor's cap.
        host.CreateRoom("r", new RoomSetup { MaxPlayers = 16, CleanupOnLeave = false });
        rig.RunUntil(() => host.InRoom, "host in");
        Speak(rig, host);

        // One actor: the object past its cap is refused and taken back on its own client.
        for (int i = 0; i <= NetLimits.MaxObjectsPerActor; i++) host.Spawn("T", Vector3.Zero, Quaternion.Identity);
        // The loop above runs to the cap inclusive, so it spawns one object too many. After the
        // refusal the rig runs until idle, because the client must also take back its own copy
        // before the count is right.
        rig.RunUntil(() => rig.Recorder(host).Failures.Any(f => f.Message.Contains("objects per actor")), "the actor cap refuses");
        rig.RunUntilIdle();
        Assert.Equal(NetLimits.MaxObjectsPerActor, host.Objects.Count);

        // Members leave their objects behind until the room is full of them.
        int left = NetLimits.MaxObjectsPerActor;
        // The host already holds a full actor's share, so the count starts there. Each member adds
        // at most its own cap, and the last adds only the remainder, so the room ends exactly full
        // and no spawn in this loop is refused.
        while (left < NetLimits.MaxObjectsPerRoom)
        {
            var m = rig.ConnectClient("m" + left);
            m.JoinRoom("r");
            rig.RunUntil(() => m.InRoom, "member joins");
            Speak(rig, m);
            int n = Math.Min(NetLimits.MaxObjectsPerActor, NetLimits.MaxObjectsPerRoom - left);
            for (int i = 0; i < n; i++) m.Spawn("T", Vector3.Zero, Quaternion.Identity, 0, new object?[] { "s" });
            rig.RunUntilIdle();
            left += n;
            m.LeaveRoom();
            // Waiting for the host to be alone keeps the members strictly one after another, so
            // the player limit does not come into play.
            rig.RunUntil(() => host.CurrentRoom!.PlayerCount == 1, "member left");
        }
        Assert.Equal(NetLimits.MaxObjectsPerRoom, host.Objects.Count);
        var extra = rig.ConnectClient("extra");
        extra.JoinRoom("r");
        rig.RunUntil(() => extra.InRoom, "a join into the full room still works");
        Assert.Equal(NetLimits.MaxObjectsPerRoom, extra.Objects.Count);
        // This client owns nothing yet, so the refusal can only come from the room's cap, not from
        // the actor's.
        extra.Spawn("T", Vector3.Zero, Quaternion.Identity);
        rig.RunUntil(() => rig.Recorder(extra).Failures.Any(f => f.Message.Contains("objects already")), "the room cap refuses");
        rig.RunUntilIdle();
        Assert.Equal(NetLimits.MaxObjectsPerRoom, host.Objects.Count);
        Assert.Empty(rig.ServerErrors);
    }

    [Fact]
    public void Large_objects_stop_at_the_rooms_byte_cap_and_joins_keep_working()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        Speak(rig, cs);
        // Each string is just as long as a single text may be, so no object is refused for its own
        // texts and the sum is what hits the cap.
        var big = new object?[] { new string('x', NetLimits.MaxTextValueLength), new string('y', NetLimits.MaxTextValueLength) };
        for (int i = 0; i < NetLimits.MaxObjectsPerActor; i++) cs[1].Spawn("T", Vector3.Zero, Quaternion.Identity, 0, big);
        for (int i = 0; i < NetLimits.MaxObjectsPerActor; i++) cs[0].Spawn("T", Vector3.Zero, Quaternion.Identity, 0, big);
        rig.RunUntilIdle();
        Assert.Contains(rig.Recorder(cs[0]).Failures, f => f.Message.Contains("too large together"));
        var late = rig.ConnectClient("late");
        late.JoinRoom("room");
        rig.RunUntil(() => late.InRoom, "late joiner gets the snapshot");
        // The snapshot must match what a member sees, so an object refused for size may be neither
        // kept by the server nor left on the other client.
        Assert.Equal(cs[1].Objects.Count, late.Objects.Count);
    }

    [Fact]
    public void A_join_that_cannot_be_served_fails_with_its_own_code_and_changes_nothing()
    {
        using var rig = new NetTestRig();
        // Lowers the snapshot limit so that a few objects exceed it: the 20 spawned below carry
        // 800 characters of data, before their template names and poses are counted.
        rig.StartServer(limits: new ServerLimits { SnapshotBytes = 2000 });
        var cs = rig.CreateRoomWith(2);
        Speak(rig, cs);
        for (int i = 0; i < 20; i++) cs[0].Spawn("NetPrefab/PlayerAvatar1", Vector3.Zero, Quaternion.Identity, 0, new object?[] { new string('d', 40) });
        rig.RunUntilIdle();
        var late = rig.ConnectClient("late");
        late.JoinRoom("room");
        rig.RunUntil(() => rig.Recorder(late).Failures.Count == 1, "the join is refused");
        Assert.Equal(ReturnCode.RoomTooLarge, rig.Recorder(late).Failures[0].Code);
        rig.RunUntilIdle();
        // The refused client must be back in the phase from which it can create or join, and the
        // members must not have heard of an actor 3. Creating another room then proves that no
        // half-finished join is left on either side.
        Assert.Equal(ConnectionPhase.OnMaster, late.Phase);
        Assert.Equal(2, cs[0].CurrentRoom!.PlayerCount);
        Assert.DoesNotContain("PlayerEntered 3", rig.Recorder(cs[0]).Lines);
        late.CreateRoom("elsewhere");
        rig.RunUntil(() => late.InRoom, "the refused client is whole and can go elsewhere");
        cs[0].LeaveRoom();
        rig.RunUntil(() => !cs[0].InRoom, "a member leaves");
        Assert.Empty(rig.ServerErrors);
    }

    [Fact]
    public void A_non_master_write_of_the_password_or_the_match_set_up_is_refused_and_the_join_counters_stay_open()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2, options: new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["password"] = "", ["isPlayer"] = 1 } });
        Speak(rig, cs);
        Assert.False(cs[1].SetRoomProperties(new PropertyTable { ["password"] = "locked-you-out" })); // refused on the client already

        foreach (var key in new[] { "password", "GenPos", "isGameStart" })
        {
            var raw = new PropertyTable { [key] = key == "password" ? "" : "x" };
            cs[1].SetRoomProperties(raw);
            // Matching the code and the key ties each refusal to its own write; a failure left
            // from the previous round would not satisfy the wait.
            rig.RunUntil(() => rig.Recorder(cs[1]).Failures.Any(f => f.Code == ReturnCode.NotAllowed && f.Message.Contains(key)), $"non-master write of {key} refused");
        }
        cs[1].SetRoomProperties(new PropertyTable { ["isPlayer"] = 2, ["isKiller"] = 1 });
        // isPlayer started at 1, so reading 2 on the master's client proves that another member's
        // write went through the server.
        rig.RunUntil(() => cs[0].CurrentRoom!.CustomProperties["isPlayer"] is 2, "the join counters are written by any member");

        var third = rig.ConnectClient("third");
        third.JoinRoom("room");
        rig.RunUntil(() => third.InRoom, "the room is still open to join");
        Assert.False(cs[0].CurrentRoom!.HasPassword);
    }

    [Fact]
    public void A_silent_member_is_removed_after_its_grace_and_the_others_stay()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        Speak(rig, cs[0], cs[1]); // cs[2] joins and never says anything
        // Turns the grace into steps by dividing it by the length of a frame. The cast rounds
        // down, and the 60 extra steps cover that and the time the messages need.
        int ticks = (int)(NetLimits.SilentMemberMs / NetTestRig.FrameMs) + 60;
        rig.RunUntil(() => !cs[2].InRoom, "the silent member is taken out", ticks);
        Assert.True(cs[0].InRoom && cs[1].InRoom);
        Assert.Equal(2, cs[0].CurrentRoom!.PlayerCount);
        Assert.Contains(rig.ServerLog, l => l.Contains("silent for 15 s"));
    }

    /// <summary>
    /// Each case leaves the member's properties untouched and varies only what it sends. Except for
    /// streams it sends once at the start, and that one message must carry it through the whole
    /// wait.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("an event", true)]
    [InlineData("a remote call", true)]
    [InlineData("a stream", true)]
    [InlineData("its nickname", true)]
    public void The_silent_rule_judges_what_a_member_sends_not_what_it_writes(string sends, bool stays)
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        Speak(rig, cs[0], cs[1]);
        var member = cs[2]; // never writes a property of its own
        var obj = sends == "a stream" ? member.Spawn("T", default, System.Numerics.Quaternion.Identity) : null;
        // The actions are only stored here and run later, so the stream entry may use obj although
        // it is null in the other cases.
        var send = new Dictionary<string, Action>
        {
            ["nothing"] = () => { },
            ["an event"] = () => member.RaiseEvent(1, new object?[] { 1 }),
            ["a remote call"] = () => member.Rpc(1, "Hello", CallTarget.Others),
            ["a stream"] = () => member.SendStream(obj!.ViewId, new StreamFrame()),
            ["its nickname"] = () => member.NickName = "renamed",
        };
        int ticks = (int)(NetLimits.SilentMemberMs / NetTestRig.FrameMs) + 60;
        if (sends != "a stream") send[sends]();
        // Stops early once the member is out. Unlike RunUntil, this plain loop can also end with
        // the member still inside, which is the expected result in four of the five cases.
        for (int i = 0; i < ticks && member.InRoom; i++)
        {
            if (sends == "a stream" && i % 30 == 0) send[sends](); // streams go on; a spawn alone would count too
            rig.Step();
        }
        Assert.Equal(stays, member.InRoom);
        Assert.True(cs[0].InRoom && cs[1].InRoom, "the master and the other member stay");
        Assert.Equal(!stays, rig.ServerLog.Any(l => l.Contains("silent for 15 s")));
    }

    [Fact]
    public void A_master_client_that_sends_nothing_is_never_taken_out_and_its_room_stays()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        host.CreateRoom("quiet", new RoomSetup { MaxPlayers = 5 });
        rig.RunUntil(() => host.InRoom, "the host's room stands");
        // Waits twice the grace, so a removal that came merely late would still be caught.
        for (int i = 0; i < (int)(NetLimits.SilentMemberMs * 2 / NetTestRig.FrameMs); i++) rig.Step();
        Assert.True(host.InRoom);
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains("silent for"));
    }

    /// <summary>
    /// The third name has 41 characters and no control character, so each case can fail for one
    /// reason only.
    /// </summary>
    [Theory]
    [InlineData("evil\nroom service: x", "control characters")]
    [InlineData("cr\rhere", "control characters")]
    [InlineData("a-name-that-is-far-longer-than-thirty-two", "longer than")]
    public void A_greeting_nickname_is_checked_like_a_nickname_change_with_the_right_reason(string nick, string reason)
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        // A RoomClient strips control characters from its nickname before sending, so only a raw
        // peer can bring these names to the server. It has to be polled on every step to receive
        // anything.
        var raw = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
        rig.OnStep(raw.Poll);
        rig.RunUntil(() => raw.Connected, "raw connects");
        raw.Send(new HelloMsg(Codec.ProtocolVersion, "eu", nick));
        rig.RunUntil(() => raw.Last<OpFailedMsg>() is not null, "greeting refused");
        Assert.Equal(MsgType.Hello, raw.Last<OpFailedMsg>()!.Op);
        Assert.Contains(reason, raw.Last<OpFailedMsg>()!.Message);
        Assert.Null(raw.Last<WelcomeMsg>());
        Assert.DoesNotContain(rig.ServerLog, l => l.Any(char.IsControl));

        // Uses the same connection again: a refused greeting must leave it open for a second try.
        raw.Send(new HelloMsg(Codec.ProtocolVersion, "eu", "fine"));
        rig.RunUntil(() => raw.Last<WelcomeMsg>() is not null, "a proper greeting is welcome");
        raw.Send(new SetNickNameMsg(nick));
        // The refused greeting already counts as one failure, so the second one must belong to the
        // nickname change.
        rig.RunUntil(() => raw.Received.OfType<OpFailedMsg>().Count() == 2, "the change is refused too");
        Assert.Contains(reason, raw.Last<OpFailedMsg>()!.Message);
    }

    [Fact]
    public void A_default_name_with_its_tab_is_welcome_and_logged_without_it()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.ConnectClient("Player\t151");
        Assert.Equal("Player\t151", c.NickName);
        // The name keeps its tab for the players, while the log shows a question mark in its
        // place, so a name cannot disturb the log's lines.
        Assert.Contains(rig.ServerLog, l => l.Contains("(Player?151)"));
        Assert.DoesNotContain(rig.ServerLog, l => l.Any(char.IsControl));
    }

    [Fact]
    public void Large_messages_are_cut_by_the_byte_budget_before_the_message_budget()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(1);
        var raw = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
        rig.OnStep(raw.Poll);
        rig.RunUntil(() => raw.Connected, "raw connects");
        raw.Send(new HelloMsg(Codec.ProtocolVersion, "eu", "big"));
        raw.Send(new JoinRoomMsg("room", null, new PropertyTable()));
        rig.RunUntil(() => raw.Last<RoomJoinedMsg>() is not null, "raw joins");
        var slots = Enumerable.Range(0, 15).Select(_ => (object?)new string('z', 250)).ToArray();
        var bytes = Codec.Encode(new RaiseEventMsg(3, slots, null));
        // 15 strings of 250 characters make 3750 before overhead. The range check keeps the
        // message large enough for the test to mean something, yet within the packet limit, so it
        // is not refused for its size.
        Assert.InRange(bytes.Length, 3500, NetLimits.MaxPacketBytes);
        for (int i = 0; i < 400; i++) raw.SendBytes(bytes); // far below the message burst, far above the byte burst
        rig.RunUntilIdle();
        int got = rig.Recorder(cs[0]).Events.Count(e => e.Code == 3);
        // The number let through is the byte burst divided by the message size. Integer division
        // rounds down, and the margin of one on each side absorbs small shifts in the budget.
        Assert.InRange(got, NetLimits.ByteBurst / bytes.Length - 1, NetLimits.ByteBurst / bytes.Length + 1);
    }

    [Fact]
    public void The_client_strips_control_characters_but_the_tab_from_its_own_nickname()
    {
        using var rig = new NetTestRig();
        var c = rig.CreateClient("a\nb\u0007c\td");
        Assert.Equal("abc\td", c.NickName);
    }

    [Fact]
    public void One_members_flood_of_calls_is_spread_over_frames_in_order()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        for (int i = 0; i < 1000; i++) cs[1].RaiseEvent(5, new object?[] { i });
        rig.Step(); rig.Step();
        // Two steps may deliver at most two shares of the per-sender limit. The lower bound of 1
        // shows that calls are spread out, not held until the flood is over.
        Assert.InRange(rig.Recorder(cs[0]).Events.Count, 1, new ClientSettings().MaxCallsPerSenderPerService * 2);
        rig.RunUntilIdle();
        // Comparing the whole sequence from 0 to 999 catches a lost, doubled or reordered call;
        // the limit may only delay.
        Assert.Equal(Enumerable.Range(0, 1000), rig.Recorder(cs[0]).Events.Select(e => (int)e.Content[0]!));
    }

    [Theory]
    [InlineData(false, "ComputerKiller", false)]   // a stranger rewriting the friends' room's computer killer
    [InlineData(false, "Survivers", false)]
    [InlineData(false, "banana", false)]           // not a key of the game at all
    [InlineData(true, "banana", false)]            // not even the master adds one
    [InlineData(true, "RatingBand", false)]        // the service's own keys
    [InlineData(true, "WrongPasswords", false)]
    [InlineData(false, "isPlayer", true)]          // the join counters are every member's
    [InlineData(false, "isKiller", true)]
    [InlineData(true, "ComputerKiller", true)]
    [InlineData(true, "NumberofBots", true)]
    public void One_table_says_who_writes_each_room_key_and_every_other_key_is_refused(bool master, string key, bool allowed)
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3, options: new RoomSetup { MaxPlayers = 5, CustomProperties = new() { ["ComputerKiller"] = "Normal" } });
        Speak(rig, cs);
        var writer = master ? cs[0] : cs[1];
        // The same value is written for every key, so the checks below can look for it whichever
        // key the case names.
        writer.SetRoomProperties(new PropertyTable { [key] = "banana" });
        if (allowed) rig.RunUntil(() => cs[2].CurrentRoom!.CustomProperties[key] is "banana", $"the write of {key} arrives");
        else
        {
            rig.RunUntil(() => rig.Recorder(writer).Failures.Any(f => f.Code == ReturnCode.NotAllowed && f.Message.Contains(key)), $"the write of {key} is refused");
            rig.RunUntilIdle();
            Assert.All(cs, c => Assert.NotEqual("banana", c.CurrentRoom!.CustomProperties[key])); // the writer's own copy included
        }
    }

    /// <summary>
    /// Four failures cost nothing, the fifth 1000 ms, and each further one doubles that: the sixth
    /// gives 2000 and the eighth 8000. At 40 the doubling would be far beyond a 32-bit number, so
    /// the case also checks that the cap holds for large counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1000)]
    [InlineData(6, 2000)]
    [InlineData(8, 8000)]
    [InlineData(40, 60000)]
    public void Guess_back_off_doubles_after_the_free_guesses_up_to_a_minute(int failures, double delayMs) =>
        Assert.Equal(delayMs, PasswordGuard.DelayAfter(failures));
}

public class LibraryLogTests
{
    [Fact]
    public void The_library_log_is_rate_limited_one_line_each_and_never_a_stack_trace()
    {
        var clock = new Nightmarsh.Net.Transport.ManualClock();
        var lines = new List<string>();
        var log = new Nightmarsh.Net.Transport.LibraryLog(lines.Add, clock);
        // The clock moves one second after every 1000 messages, so 20000 messages span 20 seconds.
        // With so few lines allowed per window nearly all must be held back, which the Suppressed
        // check at the end confirms.
        for (int i = 0; i < 20000; i++)
        {
            // The text has line breaks and stack frames built in, so the checks for a newline and
            // for " at " would fail if the message were passed on whole.
            log.WriteNet(LiteNetLib.NetLogLevel.Error, "bad packet {0}\n   at LiteNetLib.NetManager.Receive()\n   at Thread.Start()", i);
            if (i % 1000 == 999) clock.Advance(1000);
        }
        // Ten lines per ten seconds, plus one count of what was held back per window.
        Assert.InRange(lines.Count, 10, 2 * 10 * 20 + 20);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
        Assert.DoesNotContain(lines, l => l.Contains(" at "));
        Assert.Contains(lines, l => l.Contains("more lines held back"));
        Assert.True(log.Suppressed > 19000);
    }
}

public class AddressGuardTests
{
    [Fact]
    public void Connections_of_one_address_share_one_budget_and_kicks_grow_the_ban()
    {
        // The byte rate is set far above what the charges below use, 10 bytes each, so the message
        // budget alone decides.
        var limits = new ServerLimits { AddressMessagesPerSecond = 100, AddressBytesPerSecond = 1_000_000, ConnectionsPerAddress = 4 };
        var guard = new AddressGuard(limits);
        for (int i = 0; i < 4; i++) Assert.Null(guard.Admit("10.0.0.7", 0));
        Assert.Contains("more than 4 connections", guard.Admit("10.0.0.7", 0));
        Assert.Null(guard.Admit("10.0.0.8", 0)); // another address is not affected

        // Four connections together get the address's burst (twice its rate), not four times it.
        int passed = 0;
        // All charges carry time 0, so nothing refills during the loop and exactly the burst of 2
        // x 100 = 200 passes.
        for (int i = 0; i < 1000; i++) if (guard.Charge("10.0.0.7", 10, 0)) passed++;
        Assert.Equal(200, passed);
        Assert.True(guard.Charge("10.0.0.8", 10, 0));
        Assert.True(guard.Charge("10.0.0.7", 10, 1000)); // and it refills with time

        Assert.Equal(NetLimits.FirstBanMs, guard.Kicked("10.0.0.7", 0));
        // The second kick doubles the ban and counts from its own time, 10, so the address stays
        // out until 10 plus twice the first ban. The last line asks one millisecond after that.
        Assert.Equal(NetLimits.FirstBanMs * 2, guard.Kicked("10.0.0.7", 10));
        // Gives back one of the four places. Without it the final Admit would still meet a full
        // address and be refused even though the ban is over.
        guard.Closed("10.0.0.7");
        Assert.Contains("banned", guard.Admit("10.0.0.7", 100));
        Assert.Null(guard.Admit("10.0.0.7", 10 + NetLimits.FirstBanMs * 2 + 1));
    }
}
