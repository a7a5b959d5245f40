/*
 * Turns protocol messages into packets and back: one type byte, then the fields in a fixed order,
 * with no field names on the wire. Encode and Decode handle message objects and must mirror each
 * other field by field. Beside them, the Write methods and ReadStreamRelay, ReadEventRelay and
 * ReadRpcRelay handle frequent packets with fewer objects, and the TryRelay methods check a
 * client's raw packet and splice the sender into a relay. These repeat the same layouts by hand,
 * so a layout change has to be made in each path that touches the message. The class keeps no
 * state; position lives in the reader or writer passed along.
 */
using System.Numerics;

namespace Nightmarsh.Net.Protocol;

/// <summary>Turns messages into bytes and back. Every transport, the in-memory one included, carries only these bytes.</summary>
public static class Codec
{
    /// <summary>
    /// Fields are recognised by position alone, so two peers with different layouts would misread
    /// each other. Encode writes the version held in the HelloMsg, and Decode returns the received
    /// one without comparing it with this constant.
    /// </summary>
    public const int ProtocolVersion = 3;

    /// <summary>
    /// Uses a fresh writer for each call, so the array holds exactly one packet.
    /// </summary>
    public static byte[] Encode(Msg m)
    {
        var w = new WireWriter();
        Encode(m, w);
        return w.ToArray();
    }

    /// <summary>
    /// Appends to whatever the writer already holds; a caller reusing a writer has to reset it
    /// first. If a case below throws, the writer is left with a partial packet.
    /// </summary>
    public static void Encode(Msg m, WireWriter w)
    {
        // The type has to be the first byte, because Decode and the fast paths choose or refuse a
        // packet by it. For a CreateRoomMsg it is also the only trace of Placed, which the body
        // does not carry.
        w.Byte((byte)m.Type);
        // The order of the writes in each case is the wire format. Decode reads the same fields in
        // the same order, so a field added or moved here must be added or moved there too.
        switch (m)
        {
            case HelloMsg x: w.Int(x.ProtocolVersion); w.String(x.Region); w.String(x.NickName); break;
            case PingMsg x: w.Long(x.ClientTime); break;
            // These messages have no body, so their packets are a single type byte.
            case JoinLobbyMsg or LeaveLobbyMsg or LeaveRoomMsg or LobbyJoinedMsg or LobbyLeftMsg or RoomLeftMsg: break;
            case CreateRoomMsg x:
                w.String(x.Name); w.Byte(x.MaxPlayers); w.Bool(x.Visible); w.Bool(x.Open); w.Bool(x.CleanupOnLeave);
                w.Props(x.RoomProps); w.Strings(x.LobbyKeys); w.Props(x.PlayerProps); w.Bool(x.HandOverToMaster); break;
            case JoinRoomMsg x: w.String(x.Name); w.NullableString(x.Password); w.Props(x.PlayerProps); break;
            case JoinRandomMsg x: w.Props(x.Expected); w.Byte(x.ExpectedMaxPlayers); w.Props(x.PlayerProps); break;
            case SetRoomPropsMsg x: w.Props(x.Props); break;
            case SetPlayerPropsMsg x: w.Int(x.Actor); w.Props(x.Props); break;
            case SetRoomFlagsMsg x:
                // Two bits per flag: bit 0 says Open is given and bit 1 holds its value, bits 2
                // and 3 do the same for Visible. That keeps "leave as it is" apart from "set to
                // false": Open true with Visible false gives 1 + 2 + 4 = 7, while Open false with
                // Visible null gives 1.
                w.Byte((byte)((x.Open.HasValue ? 1 : 0) | (x.Open == true ? 2 : 0) | (x.Visible.HasValue ? 4 : 0) | (x.Visible == true ? 8 : 0)));
                break;
            case SpawnMsg x: Obj(w, x.Obj); break;
            case DestroyMsg x: w.Int(x.ViewId); break;
            case RpcMsg x: RpcBody(w, x.ViewId, x.Method, x.Target, x.Args); break;
            case RaiseEventMsg x: RaiseEventBody(w, x.Code, x.Content, x.Targets); break;
            case StreamMsg x: StreamBody(w, x.ViewId, x.Seq, x.Frame); break;
            case LoadSceneMsg x: w.Int(x.BuildIndex); break;
            case RemovePlayerMsg x: w.Int(x.Actor); break;
            case SetNickNameMsg x: w.String(x.NickName); break;
            case ClaimSeatMsg x: w.String(x.Token); w.Props(x.PlayerProps); break;
            case RedirectMsg x: w.Byte((byte)x.Op); w.String(x.Address); w.String(x.Token); break;
            case RoomKeyMsg x: w.Bytes(x.Salt); w.Int(x.Iterations); w.Bytes(x.Key); break;
            case JoinAnswerMsg x: w.Bytes(x.Proof); break;
            case JoinChallengeMsg x: w.String(x.Room); w.Bytes(x.Salt); w.Int(x.Iterations); w.Bytes(x.Nonce); break;
            case IdentifyMsg x: w.String(x.PlayerId); break;
            case IdentityChallengeMsg x: w.String(x.PlayerId); w.Bytes(x.Salt); w.Bytes(x.Nonce); w.Bool(x.Registered); break;
            case IdentityAnswerMsg x: w.Bytes(x.Proof); w.Bytes(x.Verifier); break;
            case IdentifiedMsg x: w.String(x.PlayerId); w.Float(x.KillerRating); w.Float(x.KillerDeviation); w.Float(x.SurvivorRating); w.Float(x.SurvivorDeviation); break;
            case MatchReportMsg x:
                // The count travels in one byte, so a longer list would wrap to a wrong count and
                // the reader would lose its place.
                if (x.Places.Length > 255) throw new ArgumentException("too many places");
                w.Byte((byte)x.Places.Length);
                foreach (var p in x.Places)
                {
                    w.Byte(p.Kind); w.Int(p.Number); w.Byte(p.Role); w.String(p.Character); w.String(p.Name); w.String(p.Level); w.Byte(p.Outcome);
                    w.Short(p.Generators); w.Short(p.Hooks); w.Short(p.Rescues); w.Short(p.Revives);
                }
                break;
            case MatchRecordedMsg x: w.Long(x.MatchId); w.Byte(x.Role); w.Float(x.Before); w.Float(x.After); w.Float(x.Deviation); break;
            case ProfileRequestMsg x: w.Byte(x.Last); break;
            case ProfileMsg x:
                w.String(x.Name); w.Float(x.KillerRating); w.Float(x.KillerDeviation); w.Float(x.SurvivorRating); w.Float(x.SurvivorDeviation);
                w.Int(x.KillerMatches); w.Int(x.SurvivorMatches); w.Int(x.Escapes); w.Int(x.Kills);
                w.Int(x.Generators); w.Int(x.Hooks); w.Int(x.Rescues); w.Int(x.Revives); w.Strings(x.Recent);
                break;

            case PongMsg x: w.Long(x.ClientTime); break;
            case WelcomeMsg x: w.String(x.Region); break;
            case OpFailedMsg x: w.Byte((byte)x.Op); w.Short((short)x.Code); w.String(x.Message); break;
            case RoomListMsg x:
                // The checked cast throws an OverflowException above 65535 entries instead of
                // writing a wrapped count. NetLimits.MaxRoomsPerRegion, 10000, fits well within
                // it.
                w.UShort(checked((ushort)x.Rooms.Length));
                foreach (var r in x.Rooms) { w.String(r.Name); w.Byte((byte)r.PlayerCount); w.Byte((byte)r.MaxPlayers); w.Bool(r.IsOpen); w.Props(r.Properties); }
                break;
            case RoomJoinedMsg x:
            {
                var r = x.Room;
                w.Bool(x.Created); w.String(r.Name); w.Byte(r.MaxPlayers); w.Bool(r.Open); w.Bool(r.Visible); w.Bool(r.CleanupOnLeave);
                w.Props(r.Props); w.Strings(r.LobbyKeys); w.Int(r.MasterActor); w.Int(r.YourActor);
                // The player count has one byte, which is enough for NetLimits.MaxPlayersPerRoom
                // (16); the object count below has two, since a room may hold 256.
                w.Byte((byte)r.Players.Length); foreach (var p in r.Players) Player(w, p);
                w.UShort(checked((ushort)r.Objects.Length)); foreach (var o in r.Objects) Obj(w, o);
                // These two follow the variable-length lists, and RoomJoined reads them there,
                // after the last object.
                w.Int(r.SceneIndex); w.Bool(r.HandOverToMaster);
                break;
            }
            case PlayerEnteredMsg x: Player(w, x.Player); break;
            case PlayerLeftMsg x: w.Int(x.Actor); break;
            case MasterChangedMsg x: w.Int(x.Actor); break;
            case RoomPropsChangedMsg x: w.Int(x.Sender); w.Props(x.Props); break;
            case PlayerPropsChangedMsg x: w.Int(x.Sender); w.Int(x.Actor); w.Props(x.Props); break;
            case RoomFlagsChangedMsg x: w.Bool(x.Open); w.Bool(x.Visible); break;
            case SpawnedMsg x: Obj(w, x.Obj); break;
            case DestroyedMsg x: w.Int(x.ViewId); break;
            case RpcRelayMsg x: w.Int(x.ViewId); w.String(x.Method); w.Int(x.Sender); w.Values(x.Args); break;
            case EventRelayMsg x: w.Byte(x.Code); w.Int(x.Sender); w.Values(x.Content); break;
            case StreamRelayMsg x: w.Int(x.ViewId); w.Int(x.Sender); w.UShort(x.Seq); Frame(w, x.Frame); break;
            case LoadSceneRelayMsg x: w.Int(x.BuildIndex); break;
            case NickChangedMsg x: w.Int(x.Actor); w.String(x.NickName); break;
            case ObjectsHandedOverMsg x: w.Int(x.FromActor); w.Int(x.ToActor); w.Ints(x.ViewIds); break;
            default: throw new ArgumentException("unknown message " + m.GetType().Name);
        }
    }

    /// <summary>Writes a RaiseEvent packet without building the message (the client's send path).</summary>
    public static void WriteRaiseEvent(WireWriter w, byte code, object?[] content, int[]? targets)
    {
        // Does not reset the writer, unlike WriteTimeStamp. The body comes from the same helper
        // Encode uses, so both routes give the same bytes.
        w.Byte((byte)MsgType.RaiseEvent);
        RaiseEventBody(w, code, content, targets);
    }

    /// <summary>An Rpc packet written without the message object, byte for byte what encoding an <see cref="RpcMsg"/> writes.</summary>
    public static void WriteRpc(WireWriter w, int viewId, string method, CallTarget target, object?[] args)
    {
        // Appends without a reset. The type byte is written by hand here because there is no
        // message object to ask for it.
        w.Byte((byte)MsgType.Rpc);
        RpcBody(w, viewId, method, target, args);
    }

    /// <summary>
    /// TryRelayRpc reads this layout at fixed offsets (view id at 1, name length at 5, name from
    /// 7), so a change here must be made there as well.
    /// </summary>
    private static void RpcBody(WireWriter w, int viewId, string method, CallTarget target, object?[] args)
    {
        w.Int(viewId); w.String(method); w.Byte((byte)target); w.Values(args);
    }

    /// <summary>Ping and pong packets (a type byte and a time) written and read without message objects: one a second per client.</summary>
    public static void WriteTimeStamp(WireWriter w, MsgType type, long time)
    {
        // Resets first, so a reused writer ends up holding just this packet; TryReadTimeStamp
        // refuses anything longer.
        w.Reset();
        w.Byte((byte)type);
        w.Long(time);
    }

    /// <summary>True for a whole ping or pong packet of the given type; <paramref name="time"/> is its time stamp.</summary>
    public static bool TryReadTimeStamp(ReadOnlySpan<byte> data, MsgType type, out long time)
    {
        time = 0;
        // Nine bytes are the type byte plus an 8-byte time. Asking for the exact length refuses
        // both cut packets and trailing bytes, and a refusal leaves the time at 0.
        if (data.Length != 9 || data[0] != (byte)type) return false;
        time = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(data[1..]);
        return true;
    }

    /// <summary>Writes a Stream packet without building the message (the client's send path).</summary>
    public static void WriteStream(WireWriter w, int viewId, ushort seq, StreamFrame frame)
    {
        w.Byte((byte)MsgType.Stream);
        StreamBody(w, viewId, seq, frame);
    }

    /// <summary>
    /// A null target list and an empty one differ on the wire: null writes only a false flag, while
    /// an empty list writes a true flag and a count of zero. TryRelayEvent reports them as -1 and
    /// 0.
    /// </summary>
    private static void RaiseEventBody(WireWriter w, byte code, object?[] content, int[]? targets)
    {
        w.Byte(code); w.Values(content); w.Bool(targets is not null); if (targets is not null) w.Ints(targets);
    }

    /// <summary>
    /// The sequence number and frame stand together at the end, which lets TryRelayStream copy them
    /// into the relay as one block.
    /// </summary>
    private static void StreamBody(WireWriter w, int viewId, ushort seq, StreamFrame frame) { w.Int(viewId); w.UShort(seq); Frame(w, frame); }

    /// <summary>
    /// Reads a StreamRelay packet into a reused frame, as strictly as <see cref="Decode"/> (trailing bytes included);
    /// throws <see cref="WireFormatException"/> for anything malformed.
    /// </summary>
    public static void ReadStreamRelay(ReadOnlySpan<byte> data, ReusableStreamFrame into, out int viewId, out int sender, out ushort seq)
    {
        // The frame is overwritten while the packet is being read, so after an exception it may
        // hold a mix of old and new values. Use it only when the call returns normally.
        var r = new WireReader(data);
        if (r.Byte() != (byte)MsgType.StreamRelay) throw new WireFormatException("not a stream relay");
        viewId = r.Int(); sender = r.Int(); seq = r.UShort();
        var f = into.Frame;
        f.Position = r.Vector();
        f.Rotation = UnpackRotation((uint)r.Int());
        int nf = r.Byte(), nb = r.Byte();
        // The counts are checked before Shape and the loops use them. The limit of 16 booleans is
        // also what the 16-bit mask can hold.
        if (nf > NetLimits.MaxStreamFloats || nb > NetLimits.MaxStreamBools) throw new WireFormatException("too many stream parameters");
        // The frame reference was taken before this call and its arrays are indexed after it, so
        // Shape has to fit the arrays of that same frame object and not replace the frame.
        into.Shape(nf, nb);
        // The mask is on the wire only when there are booleans; reading it regardless would
        // swallow the first float. Bit i is boolean i, so a mask of 5 with three booleans gives
        // true, false, true.
        if (nb > 0)
        {
            var bits = r.UShort();
            for (int i = 0; i < nb; i++) f.Bools[i] = (bits & (1 << i)) != 0;
        }
        for (int i = 0; i < nf; i++) f.Floats[i] = r.Half();
        if (!r.AtEnd) throw new WireFormatException("trailing bytes");
    }

    /// <summary>Reads an EventRelay packet without the message object, as strictly as <see cref="Decode"/>.</summary>
    public static object?[] ReadEventRelay(ReadOnlySpan<byte> data, out byte code, out int sender)
    {
        // Must follow the field order of the EventRelay case in Encode: code, sender, values.
        var r = new WireReader(data);
        if (r.Byte() != (byte)MsgType.EventRelay) throw new WireFormatException("not an event relay");
        code = r.Byte(); sender = r.Int();
        var content = r.Values();
        if (!r.AtEnd) throw new WireFormatException("trailing bytes");
        return content;
    }

    private static MatchReportMsg MatchReport(ref WireReader r)
    {
        // The count is a single byte, so a report holds at most 255 places, the same bound Encode
        // enforces.
        var places = new ReportedPlace[r.Byte()];
        for (int i = 0; i < places.Length; i++)
            places[i] = new ReportedPlace(r.Byte(), r.Int(), r.Byte(), r.String(), r.String(), r.String(), r.Byte(), r.Short(), r.Short(), r.Short(), r.Short());
        return new MatchReportMsg(places);
    }

    /// <summary>Decodes one packet; throws <see cref="WireFormatException"/> for anything malformed, trailing bytes included.</summary>
    public static Msg Decode(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var type = (MsgType)r.Byte();
        // C# evaluates constructor arguments from left to right, so the order of the reads in each
        // arm is the wire order. Many neighbouring fields share a type, and swapping two of them
        // would still compile and decode, but with their values exchanged.
        Msg m = type switch
        {
            MsgType.Hello => new HelloMsg(r.Int(), r.String(), r.String()),
            MsgType.Ping => new PingMsg(r.Long()),
            MsgType.JoinLobby => new JoinLobbyMsg(),
            MsgType.LeaveLobby => new LeaveLobbyMsg(),
            MsgType.CreateRoom => CreateRoom(ref r, placed: false),
            MsgType.CreatePlacedRoom => CreateRoom(ref r, placed: true),
            MsgType.ClaimSeat => new ClaimSeatMsg(r.String(), r.Props()),
            MsgType.JoinRoom => new JoinRoomMsg(r.String(), r.NullableString(), r.Props()),
            MsgType.JoinRandom => new JoinRandomMsg(r.Props(), r.Byte(), r.Props()),
            MsgType.LeaveRoom => new LeaveRoomMsg(),
            MsgType.SetRoomProps => new SetRoomPropsMsg(r.Props()),
            MsgType.SetPlayerProps => new SetPlayerPropsMsg(r.Int(), r.Props()),
            MsgType.SetRoomFlags => Flags(r.Byte()),
            MsgType.Spawn => new SpawnMsg(Obj(ref r)),
            MsgType.Destroy => new DestroyMsg(r.Int()),
            MsgType.Rpc => new RpcMsg(r.Int(), r.String(), Target(r.Byte()), r.Values()),
            MsgType.RaiseEvent => RaiseEvent(ref r),
            MsgType.Stream => new StreamMsg(r.Int(), r.UShort(), Frame(ref r)),
            MsgType.LoadScene => new LoadSceneMsg(r.Int()),
            MsgType.RemovePlayer => new RemovePlayerMsg(r.Int()),
            MsgType.SetNickName => new SetNickNameMsg(r.String()),
            MsgType.RoomKey => new RoomKeyMsg(r.Bytes(), r.Int(), r.Bytes()),
            MsgType.JoinAnswer => new JoinAnswerMsg(r.Bytes()),
            MsgType.JoinChallenge => new JoinChallengeMsg(r.String(), r.Bytes(), r.Int(), r.Bytes()),
            MsgType.Identify => new IdentifyMsg(r.String()),
            MsgType.IdentityChallenge => new IdentityChallengeMsg(r.String(), r.Bytes(), r.Bytes(), r.Bool()),
            MsgType.IdentityAnswer => new IdentityAnswerMsg(r.Bytes(), r.Bytes()),
            MsgType.Identified => new IdentifiedMsg(r.String(), r.Float(), r.Float(), r.Float(), r.Float()),
            MsgType.MatchReport => MatchReport(ref r),
            MsgType.MatchRecorded => new MatchRecordedMsg(r.Long(), r.Byte(), r.Float(), r.Float(), r.Float()),
            MsgType.ProfileRequest => new ProfileRequestMsg(r.Byte()),
            MsgType.Profile => new ProfileMsg(r.String(), r.Float(), r.Float(), r.Float(), r.Float(), r.Int(), r.Int(), r.Int(), r.Int(), r.Int(), r.Int(), r.Int(), r.Int(), r.Strings()),

            MsgType.Pong => new PongMsg(r.Long()),
            MsgType.Welcome => new WelcomeMsg(r.String()),
            MsgType.OpFailed => new OpFailedMsg((MsgType)r.Byte(), (ReturnCode)r.Short(), r.String()),
            MsgType.LobbyJoined => new LobbyJoinedMsg(),
            MsgType.LobbyLeft => new LobbyLeftMsg(),
            MsgType.RoomList => RoomList(ref r),
            MsgType.RoomJoined => RoomJoined(ref r),
            MsgType.RoomLeft => new RoomLeftMsg(),
            MsgType.PlayerEntered => new PlayerEnteredMsg(Player(ref r)),
            MsgType.PlayerLeft => new PlayerLeftMsg(r.Int()),
            MsgType.MasterChanged => new MasterChangedMsg(r.Int()),
            MsgType.RoomPropsChanged => new RoomPropsChangedMsg(r.Int(), r.Props()),
            MsgType.PlayerPropsChanged => new PlayerPropsChangedMsg(r.Int(), r.Int(), r.Props()),
            MsgType.RoomFlagsChanged => new RoomFlagsChangedMsg(r.Bool(), r.Bool()),
            MsgType.Spawned => new SpawnedMsg(Obj(ref r)),
            MsgType.Destroyed => new DestroyedMsg(r.Int()),
            MsgType.RpcRelay => new RpcRelayMsg(r.Int(), r.String(), r.Int(), r.Values()),
            MsgType.EventRelay => new EventRelayMsg(r.Byte(), r.Int(), r.Values()),
            MsgType.StreamRelay => new StreamRelayMsg(r.Int(), r.Int(), r.UShort(), Frame(ref r)),
            MsgType.LoadSceneRelay => new LoadSceneRelayMsg(r.Int()),
            MsgType.NickChanged => new NickChangedMsg(r.Int(), r.String()),
            MsgType.ObjectsHandedOver => new ObjectsHandedOverMsg(r.Int(), r.Int(), r.Ints()),
            MsgType.Redirect => new RedirectMsg(RedirectedOp(r.Byte()), r.String(), r.String()),
            _ => throw new WireFormatException($"unknown message type {(byte)type}"),
        };
        // Besides refusing padded packets, this exposes a reader that takes fewer bytes than
        // Encode wrote.
        if (!r.AtEnd) throw new WireFormatException("trailing bytes");
        return m;
    }

    /// <summary>
    /// Reads an RpcRelay packet as strictly as <see cref="Decode"/>, taking its method name and short text arguments from
    /// <paramref name="texts"/> when they came before.
    /// </summary>
    public static RpcRelayMsg ReadRpcRelay(ReadOnlySpan<byte> data, TextTable texts)
    {
        // Same fields as the RpcRelay arm of Decode; the only difference is that the reader is
        // given the text table. Change the two together.
        var r = new WireReader(data, texts);
        if (r.Byte() != (byte)MsgType.RpcRelay) throw new WireFormatException("not a remote-call relay");
        var m = new RpcRelayMsg(r.Int(), r.String(), r.Int(), r.Values());
        if (!r.AtEnd) throw new WireFormatException("trailing bytes");
        return m;
    }

    /// <summary>
    /// Undoes the bit pairs of the SetRoomFlags case in Encode: 7 gives Open true and Visible
    /// false, and 4 gives Open null and Visible false. A value bit without its "given" bit is
    /// ignored, so 2 yields null for both.
    /// </summary>
    private static SetRoomFlagsMsg Flags(byte b)
    {
        if ((b & ~0xF) != 0) throw new WireFormatException("bad flags");
        return new SetRoomFlagsMsg((b & 1) != 0 ? (b & 2) != 0 : null, (b & 4) != 0 ? (b & 8) != 0 : null);
    }

    /// <summary>
    /// Only these three operations can be redirected; another byte, CreatePlacedRoom's included,
    /// makes the packet malformed.
    /// </summary>
    private static MsgType RedirectedOp(byte b) =>
        (MsgType)b is MsgType.CreateRoom or MsgType.JoinRoom or MsgType.JoinRandom ? (MsgType)b : throw new WireFormatException("bad redirected operation");

    /// <summary>
    /// Accepts 0 to 2, the same range TryRelayRpc checks by hand; a new call target needs both
    /// widened.
    /// </summary>
    private static CallTarget Target(byte b) => b <= 2 ? (CallTarget)b : throw new WireFormatException("bad rpc target");

    /// <summary>
    /// A false flag gives null targets, meaning the event goes to all; a true flag with a count of
    /// zero gives an empty array.
    /// </summary>
    private static RaiseEventMsg RaiseEvent(ref WireReader r)
    {
        var code = r.Byte();
        var content = r.Values();
        var targets = r.Bool() ? r.Ints() : null;
        return new RaiseEventMsg(code, content, targets);
    }

    private static CreateRoomMsg CreateRoom(ref WireReader r, bool placed)
    {
        // CreateRoom and CreatePlacedRoom share this layout, so the caller passes in which type
        // byte it saw.
        var m = new CreateRoomMsg(r.String(), r.Byte(), r.Bool(), r.Bool(), r.Bool(), r.Props(), r.Strings(), r.Props());
        // HandOverToMaster is the last field on the wire, so it is read here, after the
        // constructor has consumed the other eight.
        return m with { Placed = placed, HandOverToMaster = r.Bool() };
    }

    private static RoomListMsg RoomList(ref WireReader r)
    {
        int n = r.UShort();
        var rooms = new RoomListing[n];
        // Player count comes before the maximum. Both are single bytes, so a swap would not show
        // up as a decoding error.
        for (int i = 0; i < n; i++) rooms[i] = new RoomListing(r.String(), r.Byte(), r.Byte(), r.Bool(), r.Props());
        return new RoomListMsg(rooms);
    }

    private static RoomJoinedMsg RoomJoined(ref WireReader r)
    {
        // Fields go into locals first so that the reads follow the wire order visibly, with the
        // scene index and the hand-over flag after the two lists.
        bool created = r.Bool();
        string name = r.String(); byte max = r.Byte(); bool open = r.Bool(), visible = r.Bool(), cleanup = r.Bool();
        var props = r.Props(); var keys = r.Strings(); int master = r.Int(), you = r.Int();
        var players = new PlayerInfo[r.Byte()];
        for (int i = 0; i < players.Length; i++) players[i] = Player(ref r);
        var objects = new NetObjectInfo[r.UShort()];
        for (int i = 0; i < objects.Length; i++) objects[i] = Obj(ref r);
        int scene = r.Int();
        bool handOver = r.Bool();
        return new RoomJoinedMsg(created, new RoomSnapshot(name, max, open, visible, cleanup, props, keys, master, you, players, objects, scene) { HandOverToMaster = handOver });
    }

    private static void Player(WireWriter w, PlayerInfo p) { w.Int(p.Actor); w.String(p.NickName); w.Props(p.Props); }
    /// <summary>
    /// Has to mirror the writer above; it is used for PlayerEntered and for each player of a room
    /// snapshot.
    /// </summary>
    private static PlayerInfo Player(ref WireReader r) => new(r.Int(), r.String(), r.Props());

    private static void Obj(WireWriter w, NetObjectInfo o)
    {
        // The rotation goes through Quat here, not through the 32-bit packing that stream frames
        // use, so Obj and Frame are not interchangeable layouts.
        w.Int(o.ViewId); w.Int(o.OwnerActor); w.String(o.TemplatePath); w.Vector(o.Position); w.Quat(o.Rotation); w.Byte(o.Group);
        w.Byte(o.HandOver ? ObjectHandOverFlag : (byte)0); w.Values(o.Data);
    }

    private const byte ObjectHandOverFlag = 1;

    private static NetObjectInfo Obj(ref WireReader r)
    {
        int viewId = r.Int(), owner = r.Int();
        string template = r.String();
        var position = r.Vector();
        var rotation = r.Quat();
        byte group = r.Byte(), flags = r.Byte();
        // Unknown bits are refused, so the test for non-zero below can only mean the hand-over
        // flag. A second flag would need its own bit test there.
        if ((flags & ~ObjectHandOverFlag) != 0) throw new WireFormatException("bad object flags");
        return new NetObjectInfo(viewId, owner, template, position, rotation, group, r.Values()) { HandOver = flags != 0 };
    }

    // Stream frame: position 3 x float32, rotation smallest-three in 32 bits, counts byte (floats low nibble,
    // bools high nibble + 1 when present... see below), bool bits, half floats.
    public static void Frame(WireWriter w, StreamFrame f)
    {
        // The two counts are separate whole bytes, not nibbles of one. A frame takes 18 bytes (12
        // position, 4 rotation, 2 counts), plus 2 for the mask if there are booleans and 2 per
        // float: three floats and two booleans make 18 + 2 + 6 = 26.
        if (f.Floats.Length > NetLimits.MaxStreamFloats || f.Bools.Length > NetLimits.MaxStreamBools) throw new ArgumentException("too many stream parameters");
        w.Vector(f.Position);
        w.Int((int)PackRotation(f.Rotation));
        w.Byte((byte)f.Floats.Length);
        w.Byte((byte)f.Bools.Length);
        // With no booleans the mask is left out altogether; both frame readers and ScanStream
        // depend on that.
        if (f.Bools.Length > 0)
        {
            ushort bits = 0;
            for (int i = 0; i < f.Bools.Length; i++) if (f.Bools[i]) bits |= (ushort)(1 << i);
            w.UShort(bits);
        }
        foreach (var v in f.Floats) w.Half(v);
    }

    /// <summary>
    /// Allocates new arrays for each frame, where ReadStreamRelay refills a reused one. Both parse
    /// the same layout and must be changed together.
    /// </summary>
    public static StreamFrame Frame(ref WireReader r)
    {
        var pos = r.Vector();
        var rot = UnpackRotation((uint)r.Int());
        int nf = r.Byte(), nb = r.Byte();
        if (nf > NetLimits.MaxStreamFloats || nb > NetLimits.MaxStreamBools) throw new WireFormatException("too many stream parameters");
        var bools = new bool[nb];
        if (nb > 0)
        {
            var bits = r.UShort();
            for (int i = 0; i < nb; i++) bools[i] = (bits & (1 << i)) != 0;
        }
        var floats = new float[nf];
        for (int i = 0; i < nf; i++) floats[i] = r.Half();
        return new StreamFrame(pos, rot, floats, bools);
    }

    // ---------------------------------------------------------------- relay fast paths
    // Streams, events and remote calls are most of the traffic. These check a packet exactly as strictly as decoding it and the
    // server's checks would, without building objects, and write the relay by splicing the sender in. Anything they
    // do not accept goes the full way (decode, handler), which gives the proper error.

    /// <summary>Checks a Stream packet and writes its StreamRelay; false: take the full path.</summary>
    public static bool TryRelayStream(ReadOnlySpan<byte> packet, int sender, WireWriter relay, out int viewId)
    {
        viewId = 0;
        // The sum is the smallest Stream packet, 25 bytes: type, view id, sequence number,
        // position, rotation and the two counts.
        if (packet.Length < 1 + 4 + 2 + 12 + 4 + 2 || packet[0] != (byte)MsgType.Stream) return false;
        // A reader error becomes false here, so a bad packet reaches the full path instead of
        // throwing. The view id may already be set when the result is false; use it only on true.
        try { return ScanStream(packet, sender, relay, out viewId); }
        catch (WireFormatException) { return false; }
    }

    private static bool ScanStream(ReadOnlySpan<byte> packet, int sender, WireWriter relay, out int viewId)
    {
        // The reader starts after the type byte, while the slice copied at the end counts from the
        // start of the packet.
        var r = new WireReader(packet[1..]);
        viewId = r.Int();
        r.UShort();
        // NaN or infinity in the position, and in the floats below, stops the fast path, so this
        // route does not pass such values on to other players.
        if (!float.IsFinite(r.Float()) || !float.IsFinite(r.Float()) || !float.IsFinite(r.Float())) return false;
        // The rotation needs no check: UnpackRotation turns any 32-bit value into a finite unit
        // quaternion.
        r.Int();
        int nf = r.Byte(), nb = r.Byte();
        if (nf > NetLimits.MaxStreamFloats || nb > NetLimits.MaxStreamBools) return false;
        // What is left must be exactly the mask, if there is one, and two bytes per float: three
        // floats and two booleans need 8. This catches cut packets and trailing bytes in one test.
        if (r.Remaining != (nb > 0 ? 2 : 0) + 2 * nf) return false;
        if (nb > 0) r.UShort();
        for (int i = 0; i < nf; i++) if (!float.IsFinite(r.Half())) return false;
        // The relay is touched only after every check has passed, so a false result leaves its
        // contents as they were.
        relay.Reset();
        relay.Byte((byte)MsgType.StreamRelay);
        relay.Int(viewId);
        relay.Int(sender);
        // Offset 5 skips the type byte and view id already written, and copies from the sequence
        // number on. The relay is thus 4 bytes longer than the packet, by the sender.
        relay.Raw(packet[5..]);
        return true;
    }

    /// <summary>
    /// Checks a RaiseEvent packet and writes its EventRelay; <paramref name="targets"/> gets the listed actors
    /// (<paramref name="targetCount"/> -1 when the event goes to all). False: take the full path.
    /// </summary>
    public static bool TryRelayEvent(ReadOnlySpan<byte> packet, int sender, WireWriter relay, Span<int> targets, out int targetCount)
    {
        targetCount = -1;
        // Four bytes are the smallest event: type, code, a value count of zero and a false target
        // flag.
        if (packet.Length < 4 || packet[0] != (byte)MsgType.RaiseEvent) return false;
        byte code = packet[1];
        int pos = 2;
        if (!ScanValues(packet, ref pos, NetLimits.MaxEventSlots)) return false;
        // Marks where the content ends, so that the target list after it stays out of the relay.
        int valuesEnd = pos;
        if (pos >= packet.Length) return false;
        byte hasTargets = packet[pos++];
        if (hasTargets == 1)
        {
            if (pos >= packet.Length) return false;
            int t = packet[pos++];
            // The list must fit the caller's span and end exactly at the end of the packet: two
            // targets need exactly 8 more bytes. Nothing can fail after this test, so the span is
            // written only for an accepted packet.
            if (t > NetLimits.MaxEventTargets || t > targets.Length || pos + 4 * t != packet.Length) return false;
            for (int i = 0; i < t; i++) targets[i] = BinaryPrimitivesInt(packet.Slice(pos + 4 * i, 4));
            targetCount = t;
        }
        else if (hasTargets != 0 || pos != packet.Length) return false;
        // EventRelay puts the sender between the code and the values, so the code is written by
        // hand and the values, count byte included, are copied from offset 2.
        relay.Reset();
        relay.Byte((byte)MsgType.EventRelay);
        relay.Byte(code);
        relay.Int(sender);
        relay.Raw(packet[2..valuesEnd]);
        return true;
    }

    /// <summary>
    /// Checks an Rpc packet and writes its RpcRelay, with the call's target in <paramref name="target"/>. The method name
    /// and every text argument must be valid UTF-8 and within their limits counted in bytes (longer ones, and null
    /// arguments, go the full way, which decides as it always has). False: take the full path.
    /// </summary>
    public static bool TryRelayRpc(ReadOnlySpan<byte> packet, int sender, WireWriter relay, out int viewId, out CallTarget target)
    {
        viewId = 0;
        target = default;
        if (packet.Length < 1 + 4 + 2 + 1 + 1 || packet[0] != (byte)MsgType.Rpc) return false;
        // The view id, and the target further down, can be set even if a later check fails; they
        // count only when the result is true.
        viewId = BinaryPrimitivesInt(packet.Slice(1, 4));
        // The length is two bytes, low byte first: 4 and 1 mean 4 + 256 = 260, which is over the
        // name limit and goes the full way.
        int nameLength = packet[5] | packet[6] << 8;
        int pos = 7 + nameLength;
        // The extra two bytes are the target and the argument count, which must still follow the
        // name. This also has to come before the slice below, which would throw on a name running
        // past the end.
        if (nameLength is 0 or > NetLimits.MaxMethodNameLength || pos + 2 > packet.Length) return false;
        if (!System.Text.Unicode.Utf8.IsValid(packet.Slice(7, nameLength))) return false;
        int nameEnd = pos;
        byte t = packet[pos++];
        if (t > 2) return false; // the decoder's three call targets
        target = (CallTarget)t;
        int argsStart = pos;
        // The arguments must end exactly where the packet does, or trailing bytes would be copied
        // into the relay.
        if (!ScanValues(packet, ref pos, NetLimits.MaxRpcArgs) || pos != packet.Length) return false;
        relay.Reset();
        relay.Byte((byte)MsgType.RpcRelay);
        relay.Int(viewId);
        // Starts at 5 to take the name together with its length bytes. The target byte after it is
        // dropped from the relay and goes to the caller instead, who needs it to choose the
        // receivers.
        relay.Raw(packet[5..nameEnd]);
        relay.Int(sender);
        relay.Raw(packet[argsStart..]);
        return true;
    }

    /// <summary>
    /// Steps over a count byte and that many values starting at <paramref name="pos"/>: ints, floats, booleans and texts
    /// of valid UTF-8 up to the text limit in bytes. False for more than <paramref name="max"/> values, a null, a bad
    /// tag, a longer text or a cut packet, all of which the full path decides.
    /// </summary>
    private static bool ScanValues(ReadOnlySpan<byte> packet, ref int pos, int max)
    {
        if (pos >= packet.Length) return false;
        int n = packet[pos++];
        if (n > max) return false;
        for (int i = 0; i < n; i++)
        {
            if (pos >= packet.Length) return false;
            // The tag decides how far to step: 1 and 2 are followed by four bytes, 3 and 4 by
            // nothing, and 5 by a two-byte length and that many bytes of text. The tags must agree
            // with what the writer's Values puts out.
            switch (packet[pos++])
            {
                case 1 or 2: pos += 4; break;
                case 3 or 4: break;
                case 5:
                {
                    // Texts need their own bounds check, because the length bytes are read before
                    // the common check after the switch.
                    if (pos + 2 > packet.Length) return false;
                    int len = packet[pos] | packet[pos + 1] << 8;
                    pos += 2;
                    if (len > NetLimits.MaxTextValueLength || pos + len > packet.Length) return false; // longer texts: the full path decides
                    if (!System.Text.Unicode.Utf8.IsValid(packet.Slice(pos, len))) return false;
                    pos += len;
                    break;
                }
                default: return false; // null slots and bad tags: the full path refuses them
            }
            // Catches a four-byte value that runs past the end. Standing exactly at the end is
            // allowed, since the last value may close the packet; the callers check what must
            // follow.
            if (pos > packet.Length) return false;
        }
        return true;
    }

    private static int BinaryPrimitivesInt(ReadOnlySpan<byte> b) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b);

    private const float RotRange = 0.70710678f; // components other than the largest lie in [-1/sqrt2, 1/sqrt2]

    /// <summary>
    /// Keeps three components and the index of the largest, which UnpackRotation rebuilds from the
    /// unit length. Bits 30 and 31 hold the index; the others take 10 bits each, in x, y, z, w
    /// order, at shifts 20, 10 and 0. For the identity the index is 3 and each zero becomes 511.5,
    /// rounded to 512, so the result is 0xE0080200.
    /// </summary>
    public static uint PackRotation(Quaternion q)
    {
        float len = q.Length();
        // A zero, near-zero, infinite or NaN quaternion has no usable direction and is sent as the
        // identity; everything after this relies on unit length.
        q = len > 1e-6f && float.IsFinite(len) ? q * (1f / len) : Quaternion.Identity;
        Span<float> c = stackalloc float[] { q.X, q.Y, q.Z, q.W };
        int big = 0;
        // On a tie the lowest index wins. Leaving out the largest is what bounds the others: in a
        // unit quaternion, two components cannot both exceed 1/sqrt2 in size.
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        // q and -q are the same rotation, so the signs are flipped to make the left-out component
        // positive. UnpackRotation takes the positive root and would otherwise return a different
        // rotation.
        float sign = c[big] < 0 ? -1f : 1f;
        uint packed = (uint)big << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            // Float rounding can push the ratio slightly past 1, and without the clamp the result
            // could exceed 1023 and spill into the neighbouring bits.
            float v = Math.Clamp(c[i] * sign / RotRange, -1f, 1f);
            // Maps -1..1 onto 0..1023, which gives steps of about 0.0014 per component.
            uint qv = (uint)MathF.Round((v + 1f) * 0.5f * 1023f);
            packed |= qv << shift;
            shift -= 10;
        }
        return packed;
    }

    /// <summary>
    /// Reverses PackRotation with the same index, shifts and order. Zero has no exact code, so the
    /// identity comes back with about 0.0007 in x, y and z.
    /// </summary>
    public static Quaternion UnpackRotation(uint packed)
    {
        int big = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            uint qv = (packed >> shift) & 1023u;
            float v = (qv / 1023f * 2f - 1f) * RotRange;
            c[i] = v; sum += v * v;
            shift -= 10;
        }
        // The three squares can add up to more than 1, through rounding or in a packet that
        // PackRotation did not make: three values of 1023 give 1.5. The floor at 0 avoids the root
        // of a negative number, and normalizing then restores unit length.
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
