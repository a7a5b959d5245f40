/*
 * Hands out a fixed set of hand-written messages through a lazy iterator. Each enumeration runs
 * the list again and builds new message objects, with the same values in the same order. ToServer
 * filters that same list by the numeric value of each message's type, so the order of the MsgType
 * enum decides what it returns, not the place of a line in the list. The one piece of state that
 * lives across enumerations is the static Obj, whose argument array is shared by the messages that
 * carry it, so callers should treat samples as read-only.
 */
using System.Numerics;
using Nightmarsh.Net.Protocol;

namespace Nightmarsh.Net.Testing;

/// <summary>
/// Valid messages of every type the codec knows, for the codec's own checks and for the benches that send
/// traffic built from them (the hostile-traffic bench mutates the ones a client sends).
/// </summary>
public static class SampleMessages
{
    /// <summary>
    /// The last array mixes an int, a float, a bool and a string, so one object exercises four
    /// value types in a single argument list.
    /// </summary>
    private static readonly NetObjectInfo Obj = new(2001, 2, "NetPrefab/PlayerAvatar0", new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0), 1, new object?[] { 1, 2.5f, true, "t" });
    /// <summary>
    /// Builds a new table on each call, so changing the table of one message leaves the others as
    /// they were. The entries cover int, float, bool, string and null values.
    /// </summary>
    private static PropertyTable Props() => new() { ["i"] = -7, ["f"] = 0.25f, ["b"] = true, ["s"] = "Fps1", ["gone"] = null };

    /// <summary>One sample of every message type, some types in more than one form.</summary>
    public static IEnumerable<Msg> OneOfEachType()
    {
        // One frame serves both StreamMsg and StreamRelayMsg within an enumeration. Its two arrays
        // differ in length, 2 floats and 3 bools, so mixing up the two counts would show.
        var frame = new StreamFrame(new Vector3(4, 5, 6), Quaternion.CreateFromYawPitchRoll(2f, 0, 0), new[] { 0.5f, -1f }, new[] { true, false, true });
        yield return new HelloMsg(1, "eu", "Noobie");
        yield return new PingMsg(123456789);
        yield return new JoinLobbyMsg();
        yield return new LeaveLobbyMsg();
        yield return new CreateRoomMsg("room", 5, true, false, true, Props(), new[] { "isPlayer", "isKiller" }, Props());
        yield return new JoinRoomMsg("room", "pw", Props());
        // The second form of the join has null in place of the string and an empty table.
        yield return new JoinRoomMsg("room", null, new PropertyTable());
        yield return new JoinRandomMsg(new PropertyTable { ["isKiller"] = 0 }, 5, Props());
        yield return new LeaveRoomMsg();
        yield return new SetRoomPropsMsg(Props());
        yield return new SetPlayerPropsMsg(3, Props());
        // This and the next sample leave out one flag each, so null is covered in both positions;
        // RoomFlagsChangedMsg further down sets both.
        yield return new SetRoomFlagsMsg(false, null);
        yield return new SetRoomFlagsMsg(null, true);
        yield return new SpawnMsg(Obj);
        yield return new DestroyMsg(2001);
        yield return new RpcMsg(2001, "_changeStates", CallTarget.MasterClient, new object?[] { "Injured", 1 });
        yield return new RaiseEventMsg(0, new object?[] { 3, 55.5f }, null);
        // Same type as the sample before it, but with an array of two numbers where that one has
        // null.
        yield return new RaiseEventMsg(4, new object?[] { 1001, 1.5f }, new[] { 1, 2 });
        yield return new StreamMsg(2001, 65535, frame);
        yield return new LoadSceneMsg(1);
        yield return new RemovePlayerMsg(3);
        // Text outside ASCII: 8 characters take 11 bytes in UTF-8, so a length counted in
        // characters would cut it short.
        yield return new SetNickNameMsg("ümlaut ✓");
        yield return new CreateRoomMsg("placed", 5, true, true, true, Props(), new[] { "isKiller" }, Props()) { Placed = true };
        yield return new ClaimSeatMsg("seat-token", Props());
        yield return new RedirectMsg(MsgType.JoinRandom, "127.0.0.1:5056", "seat-token");
        yield return new PongMsg(-5);
        yield return new WelcomeMsg("au");
        yield return new OpFailedMsg(MsgType.JoinRoom, ReturnCode.WrongPassword, "wrong password");
        yield return new LobbyJoinedMsg();
        yield return new LobbyLeftMsg();
        yield return new RoomListMsg(new[] { new RoomListing("a", 2, 5, true, Props()), new RoomListing("b", 5, 5, false, new PropertyTable()) });
        yield return new RoomJoinedMsg(true, new RoomSnapshot("room", 5, true, true, false, Props(), new[] { "k" }, 1, 2,
            new[] { new PlayerInfo(1, "a", Props()), new PlayerInfo(2, "b", new PropertyTable()) }, new[] { Obj }, 1));
        yield return new RoomLeftMsg();
        yield return new PlayerEnteredMsg(new PlayerInfo(4, "d", Props()));
        yield return new PlayerLeftMsg(4);
        yield return new MasterChangedMsg(2);
        yield return new RoomPropsChangedMsg(1, Props());
        yield return new PlayerPropsChangedMsg(1, 2, Props());
        yield return new RoomFlagsChangedMsg(false, true);
        yield return new SpawnedMsg(Obj);
        yield return new DestroyedMsg(1001);
        // An argument list with no elements, beside the two-element list of the RpcMsg sample.
        yield return new RpcRelayMsg(5, "RPC_CreatePlayer", 1, Array.Empty<object?>());
        yield return new EventRelayMsg(22, 3, new object?[] { 0.5f, 7 });
        yield return new StreamRelayMsg(2001, 2, 7, frame);
        yield return new LoadSceneRelayMsg(0);
        yield return new NickChangedMsg(2, "new");
        // The last array counts up from 0 to 31, so a shifted or reordered copy differs from it.
        yield return new RoomKeyMsg(new byte[16], 100_000, Enumerable.Range(0, 32).Select(i => (byte)i).ToArray());
        yield return new JoinAnswerMsg(new byte[] { 1, 2, 3 });
        yield return new JoinChallengeMsg("locked", new byte[16], 100_000, new byte[32]);
        yield return new ObjectsHandedOverMsg(1, 2, new[] { 1001, 1002 });
        yield return new CreateRoomMsg("kept", 5, true, true, true, Props(), new[] { "isKiller" }, Props()) { HandOverToMaster = true };
        // The with expression makes a changed copy, so the shared Obj that earlier samples carry
        // keeps its own HandOver value.
        yield return new SpawnedMsg(Obj with { HandOver = true });
        yield return new RoomJoinedMsg(false, new RoomSnapshot("room", 5, true, true, true, Props(), new[] { "k" }, 1, 2,
            new[] { new PlayerInfo(1, "a", Props()) }, new[] { Obj with { HandOver = true } }, 1) { HandOverToMaster = true });
        yield return new IdentifyMsg("0123456789abcdef");
        yield return new IdentityChallengeMsg("0123456789abcdef", new byte[16], new byte[32], true);
        yield return new IdentityAnswerMsg(new byte[32], Array.Empty<byte>());
        yield return new IdentifiedMsg("0123456789abcdef", 1500, 350, 1432.5f, 120);
        yield return new MatchReportMsg(new[] { new ReportedPlace(0, 2, 0, "Fps1", "Reed", "", 1, 2, 0, 1, 1), new ReportedPlace(2, 0, 1, "JSON", "computer", "hard", 5, 0, 3, 0, 0) });
        yield return new MatchRecordedMsg(42, 1, 1500, 1520.25f, 180);
        yield return new ProfileRequestMsg(20);
        yield return new ProfileMsg("Reed", 1500, 350, 1520, 180, 0, 3, 2, 0, 4, 0, 1, 2, new[] { "escaped | survivor | 3:04 | computer (normal) | +20" });
    }

    /// <summary>The samples a client sends to the server (the types below <see cref="MsgType.Pong"/>).</summary>
    public static IEnumerable<Msg> ToServer() => OneOfEachType().Where(m => (byte)m.Type < (byte)MsgType.Pong);
}
