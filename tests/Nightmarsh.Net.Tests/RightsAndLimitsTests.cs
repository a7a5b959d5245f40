using System.Numerics;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class RightsAndLimitsTests
{
    /// <summary>A room of two clients plus a raw peer that joined as actor 3.</summary>
    private static (NetTestRig Rig, RoomClient[] Cs, RawPeer Raw) Setup()
    {
        var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        var raw = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
        // The raw peer is not one of the rig's own clients, so its polling is registered here;
        // tests can then call RunUntilIdle directly.
        rig.OnStep(raw.Poll);
        Pump(rig, raw, () => raw.Connected, "raw connects");
        // Hello has to be handled first, since operations before it are refused. The join follows
        // without a wait and relies on arriving second.
        raw.Send(new HelloMsg(Codec.ProtocolVersion, "eu", "raw"));
        raw.Send(new JoinRoomMsg("room", null, new PropertyTable()));
        Pump(rig, raw, () => raw.Last<RoomJoinedMsg>() is not null, "raw joins");
        // The join reply proves only that raw is in. Waiting for the count of 3 keeps its arrival
        // out of the before and after comparisons made later.
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 3, "others see raw");
        return (rig, cs, raw);
    }

    /// <summary>
    /// Polls inside the condition, so it also works for a raw peer that was never registered with
    /// OnStep, as in the tests that build their own.
    /// </summary>
    private static void Pump(NetTestRig rig, RawPeer raw, Func<bool> cond, string what) => rig.RunUntil(() => { raw.Poll(); return cond(); }, what);

    /// <summary>
    /// Counts the failures before sending and waits for one more. Waiting for just any failure
    /// would end at once on an older reply and return the wrong code.
    /// </summary>
    private static OpFailedMsg ExpectFailure(NetTestRig rig, RawPeer raw, Msg m)
    {
        int before = raw.Received.OfType<OpFailedMsg>().Count();
        raw.Send(m);
        Pump(rig, raw, () => raw.Received.OfType<OpFailedMsg>().Count() > before, "refusal of " + m.Type);
        return raw.Last<OpFailedMsg>()!;
    }

    private static string Long(int n) => new('x', n);

    public static IEnumerable<object[]> RefusedMessages()
    {
        // columns: message, expected code, description
        var ok = Quaternion.Identity;
        yield return new object[] { new LoadSceneMsg(1), ReturnCode.NotAllowed, "scene load by a non-master" };
        yield return new object[] { new RemovePlayerMsg(1), ReturnCode.NotAllowed, "taking a member out by a non-master" };
        yield return new object[] { new SetRoomFlagsMsg(false, null), ReturnCode.NotAllowed, "closing the room by a non-master" };
        yield return new object[] { new SetPlayerPropsMsg(1, new PropertyTable { ["Spawn"] = 0 }), ReturnCode.NotAllowed, "writing another player's properties" };
        yield return new object[] { new SpawnMsg(new NetObjectInfo(1001, 1, "T", Vector3.Zero, ok, 0, Array.Empty<object?>())), ReturnCode.InvalidRequest, "spawning in another actor's id range" };
        yield return new object[] { new SpawnMsg(new NetObjectInfo(3000, 3, "T", Vector3.Zero, ok, 0, Array.Empty<object?>())), ReturnCode.InvalidRequest, "view id n = 0" };
        yield return new object[] { new SpawnMsg(new NetObjectInfo(3001, 3, "", Vector3.Zero, ok, 0, Array.Empty<object?>())), ReturnCode.InvalidRequest, "empty template" };
        yield return new object[] { new SpawnMsg(new NetObjectInfo(3001, 3, "T", new Vector3(float.NaN, 0, 0), ok, 0, Array.Empty<object?>())), ReturnCode.InvalidRequest, "NaN position" };
        yield return new object[] { new SpawnMsg(new NetObjectInfo(3001, 3, "T", Vector3.Zero, ok, 0, new object?[NetLimits.MaxSpawnData + 1].Select(_ => (object?)1).ToArray())), ReturnCode.InvalidRequest, "too much spawn data" };
        yield return new object[] { new RaiseEventMsg(1, Enumerable.Repeat((object?)1, NetLimits.MaxEventSlots + 1).ToArray(), null), ReturnCode.InvalidRequest, "too many event slots" };
        yield return new object[] { new RaiseEventMsg(1, new object?[] { null }, null), ReturnCode.InvalidRequest, "null event slot" };
        yield return new object[] { new RaiseEventMsg(1, new object?[] { Long(NetLimits.MaxTextValueLength + 1) }, null), ReturnCode.InvalidRequest, "event text too long" };
        yield return new object[] { new RaiseEventMsg(1, Array.Empty<object?>(), Enumerable.Range(1, NetLimits.MaxEventTargets + 1).ToArray()), ReturnCode.InvalidRequest, "too many targets" };
        yield return new object[] { new RpcMsg(1001, "", CallTarget.All, Array.Empty<object?>()), ReturnCode.InvalidRequest, "empty method name" };
        yield return new object[] { new RpcMsg(5555, "m", CallTarget.All, Array.Empty<object?>()), ReturnCode.InvalidRequest, "call on an unknown object" };
        yield return new object[] { new RpcMsg(1, Long(NetLimits.MaxMethodNameLength + 1), CallTarget.All, Array.Empty<object?>()), ReturnCode.InvalidRequest, "method name too long" };
        yield return new object[] { new RpcMsg(1, "m", CallTarget.All, Enumerable.Repeat((object?)1, NetLimits.MaxRpcArgs + 1).ToArray()), ReturnCode.InvalidRequest, "too many arguments" };
        yield return new object[] { new SetRoomPropsMsg(new PropertyTable { [Long(NetLimits.MaxPropertyKeyLength + 1)] = 1 }), ReturnCode.InvalidRequest, "key too long" };
        yield return new object[] { new SetRoomPropsMsg(new PropertyTable { ["k"] = Long(NetLimits.MaxTextValueLength + 1) }), ReturnCode.InvalidRequest, "value too long" };
        yield return new object[] { new SetRoomPropsMsg(new PropertyTable(Enumerable.Range(0, NetLimits.MaxProperties + 1).Select(i => KeyValuePair.Create("k" + i, (object?)i)))), ReturnCode.InvalidRequest, "too many properties in one write" };
        yield return new object[] { new CreateRoomMsg("x", 5, true, true, true, new(), Array.Empty<string>(), new()), ReturnCode.WrongState, "creating while in a room" };
        yield return new object[] { new JoinLobbyMsg(), ReturnCode.WrongState, "lobby while in a room" };
        yield return new object[] { new HelloMsg(Codec.ProtocolVersion, "eu", "again"), ReturnCode.WrongState, "a second hello" };
        yield return new object[] { new SetNickNameMsg(Long(NetLimits.MaxNickNameLength + 1)), ReturnCode.InvalidRequest, "nickname too long" };
    }

    /// <summary>
    /// Each case gets a fresh room. The refusal has to reach the sender with its code, leave the
    /// others' view as it was, appear in the server log and keep the connection open.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedMessages))]
    public void Refused_messages_get_a_code_and_change_nothing(Msg message, ReturnCode code, string description)
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        var before = Snapshot(cs);
        var failure = ExpectFailure(rig, raw, message);
        // Assert.True is used so that a failing case prints its description and the server's own
        // message.
        Assert.True(code == failure.Code, $"{description}: expected {code}, got {failure.Code} ({failure.Message})");
        // A message relayed by mistake could still be on its way when the refusal arrives, so
        // everything has to settle before the comparison.
        rig.RunUntilIdle();
        Assert.Equal(before, Snapshot(cs));
        Assert.Contains(rig.ServerLog, l => l.Contains("rejected " + message.Type));
        // Events and calls leave no trace in the snapshot, so they are checked on their own.
        Assert.All(cs, c => Assert.Empty(rig.Recorder(c).Events));
        Assert.All(cs, c => Assert.Empty(rig.Recorder(c).Rpcs));
        Assert.False(raw.Dropped);
    }

    /// <summary>Everything the clients hold about the room, as text, for before/after comparison.</summary>
    private static string Snapshot(RoomClient[] cs) => string.Join("\n", cs.Select(c =>
    {
        var r = c.CurrentRoom!;
        return $"{r.Name} open={r.IsOpen} vis={r.IsVisible} master={r.MasterClientActor} scene={r.SceneIndex} props={r.CustomProperties} " +
               string.Join(";", r.Players.Select(p => p.ActorNumber + p.NickName + p.CustomProperties)) + " objs=" + string.Join(",", c.Objects.Select(o => o.ViewId));
    }));

    [Fact]
    public void Stream_for_an_object_the_sender_does_not_own_is_dropped()
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        var obj = cs[0].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        // The object must be known to the server before raw names it; otherwise the stream could
        // be rejected for an unknown id and not for its owner.
        rig.RunUntilIdle();
        // No failure reply is awaited for a stream; the rejection is read from the server log and
        // from the other client's empty stream list.
        raw.Send(new StreamMsg(obj.ViewId, 1, new StreamFrame(Vector3.One, Quaternion.Identity)), Transport.Channel.Stream);
        rig.RunUntilIdle();
        Assert.Empty(rig.Recorder(cs[1]).Streams);
        Assert.Contains(rig.ServerLog, l => l.Contains("rejected Stream"));
    }

    [Fact]
    public void Destroy_of_another_actors_object_is_refused()
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        var obj = cs[0].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        rig.RunUntilIdle();
        // The code tells the reasons apart: NotAllowed means that the object was found but belongs
        // to someone else, whereas an unknown id in a call gives InvalidRequest.
        Assert.Equal(ReturnCode.NotAllowed, ExpectFailure(rig, raw, new DestroyMsg(obj.ViewId)).Code);
        rig.RunUntilIdle();
        Assert.NotNull(cs[1].FindObject(obj.ViewId));
    }

    [Fact]
    public void Relayed_messages_carry_the_true_sender()
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        // Neither message is built with a sender, and the event's slots even hold 1001 and 1,
        // which are actor 1's numbers. The 3 that the receivers record therefore has to come from
        // the connection it arrived on.
        raw.Send(new RaiseEventMsg(9, new object?[] { 1001, 1, 0 }, null));
        raw.Send(new RpcMsg(1, "StartHitAnim", CallTarget.All, Array.Empty<object?>()));
        rig.RunUntilIdle();
        Assert.Equal(3, rig.Recorder(cs[0]).Events.Single().SenderActor);
        Assert.Equal(3, rig.Recorder(cs[1]).Rpcs.Single().SenderActor);
    }

    [Fact]
    public void Operations_before_hello_are_refused()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var raw = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
        Pump(rig, raw, () => raw.Connected, "connects");
        // Connected but without a hello, so the refusal is about the order of operations and not
        // about the room asked for.
        Assert.Equal(ReturnCode.WrongState, ExpectFailure(rig, raw, new CreateRoomMsg("x", 5, true, true, true, new(), Array.Empty<string>(), new())).Code);
        Assert.Empty(rig.Clients);
    }

    [Fact]
    public void Protocol_mismatch_is_a_disconnect_with_its_cause()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var raw = new RawPeer(rig.Network, NetTestRig.DefaultAddress);
        Pump(rig, raw, () => raw.Connected, "connects");
        // A wrong version ends the connection instead of drawing a failure reply, so the test
        // waits for the drop and reads its code.
        raw.Send(new HelloMsg(Codec.ProtocolVersion + 1, "eu", "old"));
        Pump(rig, raw, () => raw.Dropped, "dropped");
        Assert.Equal(Transport.DropCodes.ProtocolMismatch, raw.DropCode);
    }

    [Fact]
    public void Too_many_players_or_rooms_past_the_limit_are_refused()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var c = rig.ConnectClient("c");
        c.CreateRoom("big", new RoomSetup { MaxPlayers = NetLimits.MaxPlayersPerRoom + 1 });
        rig.RunUntil(() => rig.Recorder(c).Failures.Count == 1, "refused");
        Assert.Equal(ReturnCode.InvalidRequest, rig.Recorder(c).Failures[0].Code);
        c.CreateRoom(new string('r', NetLimits.MaxRoomNameLength + 1));
        // Failures pile up in the recorder, so the second refusal is awaited as a total of 2.
        rig.RunUntil(() => rig.Recorder(c).Failures.Count == 2, "refused");
        c.CreateRoom("", new RoomSetup());
        rig.RunUntil(() => c.InRoom, "an empty name gets a server-made one");
        Assert.False(string.IsNullOrEmpty(c.CurrentRoom!.Name));
        // The setup names no player count, and the room ends up with the full limit.
        Assert.Equal(NetLimits.MaxPlayersPerRoom, c.CurrentRoom.MaxPlayers);
    }

    [Fact]
    public void Oversized_packets_are_malformed_and_repeated_malformed_data_disconnects()
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        // The text alone has as many characters as a packet may have bytes, so the fields encoded
        // around it push the packet over the limit.
        var big = Codec.Encode(new RaiseEventMsg(1, new object?[] { new string('x', NetLimits.MaxPacketBytes) }, null));
        raw.SendBytes(big);
        Pump(rig, raw, () => raw.Last<OpFailedMsg>()?.Code == ReturnCode.Malformed, "malformed reply");
        // Starts at 1 because the oversized packet was already the first strike. With a limit of
        // 5, say, four more packets follow and the fifth strike disconnects.
        for (int i = 1; i < NetLimits.MaxMalformedStrikes; i++) raw.SendBytes(new byte[] { 250, 1, 2 });
        Pump(rig, raw, () => raw.Dropped, "kicked");
        Assert.Equal(Transport.DropCodes.Kicked, raw.DropCode);
        // A kicked peer also has to give up its place, taking the count from 3 back to 2.
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 2, "raw leaves the room");
        Assert.Contains(rig.ServerLog, l => l.Contains("malformed packets"));
    }

    [Fact]
    public void A_flooding_peer_is_cut_to_the_message_rate_and_others_keep_being_served()
    {
        var (rig, cs, raw) = Setup();
        using var _ = rig;
        var bytes = Codec.Encode(new RaiseEventMsg(7, new object?[] { 1 }, null));
        // Sent in one go with no step in between, so the budget has no time to refill while the
        // flood is queued.
        for (int i = 0; i < NetLimits.MessageBurst + 500; i++) raw.SendBytes(bytes);
        rig.RunUntilIdle();
        int got = rig.Recorder(cs[0]).Events.Count(e => e.SenderActor == 3);
        // No more than one full burst may get through, so at least 500 of these messages are
        // dropped. Up to ten fewer than the burst is accepted.
        Assert.InRange(got, NetLimits.MessageBurst - 10, NetLimits.MessageBurst);
        Assert.Contains(rig.ServerLog, l => l.Contains("over its message or byte budget"));
        // Code 8 differs from the flood's 7, so the wait below can't be satisfied by a leftover
        // flood message.
        cs[1].RaiseEvent(8, new object?[] { 2 });
        rig.RunUntil(() => rig.Recorder(cs[0]).Events.Any(e => e.Code == 8), "a well-behaved client is still relayed");
        // The condition sends another message at every check, and passes once one more than the
        // earlier count gets through. Being over the budget therefore costs messages but does not
        // silence the peer for good.
        rig.RunUntil(() => { raw.SendBytes(bytes); return rig.Recorder(cs[0]).Events.Count(e => e.SenderActor == 3) > got; }, "the flooder's bucket refills with time");
    }

    [Fact]
    public void Client_refuses_values_that_do_not_travel()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(1);
        // The exception comes from the call itself, with no step needed. The three calls try a
        // double, a plain object and a long, one through each way of sending loose values.
        Assert.Throws<ArgumentException>(() => cs[0].RaiseEvent(1, new object?[] { 1.0 }));
        Assert.Throws<ArgumentException>(() => cs[0].Rpc(1, "m", CallTarget.All, new object()));
        Assert.Throws<ArgumentException>(() => cs[0].Spawn("T", Vector3.Zero, Quaternion.Identity, 0, new object?[] { 2L }));
    }
}

public class RemovePlayerTests
{
    [Fact]
    public void The_master_takes_another_member_out_which_hears_it_as_a_leave_and_the_others_see_it_go()
    {
        var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        int target = cs[2].LocalPlayer.ActorNumber;
        Assert.False(cs[1].RemovePlayer(target));                       // not the master: nothing is sent
        Assert.False(cs[0].RemovePlayer(cs[0].LocalPlayer.ActorNumber)); // not itself
        Assert.True(cs[0].RemovePlayer(target));
        rig.RunUntil(() => !cs[2].InRoom, "the member is out of the room");
        rig.RunUntil(() => cs[0].CurrentRoom!.PlayerCount == 2 && cs[1].CurrentRoom!.PlayerCount == 2, "the others see it go");
        Assert.Contains(rig.Recorder(cs[2]).Lines, l => l.StartsWith("RoomLeft"));
        Assert.Contains(rig.ServerLog, l => l.Contains("removed from room 'room' by the master client (actor 1)"));
        Assert.True(cs[2].IsConnected); // out of the room, still connected
    }
}
