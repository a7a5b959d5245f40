using System.Numerics;

namespace Nightmarsh.Net.Protocol;

public enum MsgType : byte
{
    // client -> server
    Hello = 1, Ping = 2, JoinLobby = 3, LeaveLobby = 4, CreateRoom = 5, JoinRoom = 6, JoinRandom = 7, LeaveRoom = 8,
    SetRoomProps = 9, SetPlayerProps = 10, SetRoomFlags = 11, Spawn = 12, Destroy = 13, Rpc = 14, RaiseEvent = 15,
    Stream = 16, LoadScene = 17, SetNickName = 18, RoomKey = 19, JoinAnswer = 20,
    Identify = 21, IdentityAnswer = 22, MatchReport = 23, ProfileRequest = 24, RemovePlayer = 30,
    // client -> server, at the process a room was placed on or lives on
    ClaimSeat = 40, CreatePlacedRoom = 41,
    // server -> client
    Pong = 50, Welcome = 51, OpFailed = 52, LobbyJoined = 53, LobbyLeft = 54, RoomList = 55, RoomJoined = 56,
    RoomLeft = 57, PlayerEntered = 58, PlayerLeft = 59, MasterChanged = 60, RoomPropsChanged = 61,
    PlayerPropsChanged = 62, RoomFlagsChanged = 63, Spawned = 64, Destroyed = 65, RpcRelay = 66, EventRelay = 67,
    StreamRelay = 68, LoadSceneRelay = 69, NickChanged = 70, JoinChallenge = 71,
    IdentityChallenge = 72, Identified = 73, MatchRecorded = 74, Profile = 75, ObjectsHandedOver = 76,
    // server -> client: the operation continues at another process
    Redirect = 90,
}

public abstract record Msg { public abstract MsgType Type { get; } }

public sealed record NetObjectInfo(int ViewId, int OwnerActor, string TemplatePath, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data)
{
    /// <summary>In a room with hand-over, the object passes to the master client when its owner leaves instead of being removed.</summary>
    public bool HandOver { get; init; }
}
public sealed record PlayerInfo(int Actor, string NickName, PropertyTable Props);
public sealed record RoomSnapshot(string Name, byte MaxPlayers, bool Open, bool Visible, bool CleanupOnLeave, PropertyTable Props,
    string[] LobbyKeys, int MasterActor, int YourActor, PlayerInfo[] Players, NetObjectInfo[] Objects, int SceneIndex)
{
    /// <summary>The room passes a leaver's hand-over objects to the master client (see <see cref="NetObjectInfo.HandOver"/>).</summary>
    public bool HandOverToMaster { get; init; }
}

// client -> server
public sealed record HelloMsg(int ProtocolVersion, string Region, string NickName) : Msg { public override MsgType Type => MsgType.Hello; }
public sealed record PingMsg(long ClientTime) : Msg { public override MsgType Type => MsgType.Ping; }
public sealed record JoinLobbyMsg : Msg { public override MsgType Type => MsgType.JoinLobby; }
public sealed record LeaveLobbyMsg : Msg { public override MsgType Type => MsgType.LeaveLobby; }
public sealed record CreateRoomMsg(string Name, byte MaxPlayers, bool Visible, bool Open, bool CleanupOnLeave, PropertyTable RoomProps, string[] LobbyKeys, PropertyTable PlayerProps) : Msg
{
    /// <summary>Sent to the process the room was placed on: create it there, without placing it again.</summary>
    public bool Placed { get; init; }
    /// <summary>A leaver's objects marked for hand-over pass to the master client instead of being removed.</summary>
    public bool HandOverToMaster { get; init; }
    public override MsgType Type => Placed ? MsgType.CreatePlacedRoom : MsgType.CreateRoom;
}
public sealed record JoinRoomMsg(string Name, string? Password, PropertyTable PlayerProps) : Msg { public override MsgType Type => MsgType.JoinRoom; }
public sealed record JoinRandomMsg(PropertyTable Expected, byte ExpectedMaxPlayers, PropertyTable PlayerProps) : Msg { public override MsgType Type => MsgType.JoinRandom; }
public sealed record LeaveRoomMsg : Msg { public override MsgType Type => MsgType.LeaveRoom; }
public sealed record SetRoomPropsMsg(PropertyTable Props) : Msg { public override MsgType Type => MsgType.SetRoomProps; }
public sealed record SetPlayerPropsMsg(int Actor, PropertyTable Props) : Msg { public override MsgType Type => MsgType.SetPlayerProps; }
public sealed record SetRoomFlagsMsg(bool? Open, bool? Visible) : Msg { public override MsgType Type => MsgType.SetRoomFlags; }
public sealed record SpawnMsg(NetObjectInfo Obj) : Msg { public override MsgType Type => MsgType.Spawn; }
public sealed record DestroyMsg(int ViewId) : Msg { public override MsgType Type => MsgType.Destroy; }
public sealed record RpcMsg(int ViewId, string Method, CallTarget Target, object?[] Args) : Msg { public override MsgType Type => MsgType.Rpc; }
public sealed record RaiseEventMsg(byte Code, object?[] Content, int[]? Targets) : Msg { public override MsgType Type => MsgType.RaiseEvent; }
public sealed record StreamMsg(int ViewId, ushort Seq, StreamFrame Frame) : Msg { public override MsgType Type => MsgType.Stream; }
public sealed record LoadSceneMsg(int BuildIndex) : Msg { public override MsgType Type => MsgType.LoadScene; }
/// <summary>Master client only: takes another member out of the room (it gets <see cref="RoomLeftMsg"/>, the others its leave).</summary>
public sealed record RemovePlayerMsg(int Actor) : Msg { public override MsgType Type => MsgType.RemovePlayer; }
public sealed record SetNickNameMsg(string NickName) : Msg { public override MsgType Type => MsgType.SetNickName; }
/// <summary>Presents a seat token at the room's host: it enters the reserved room.</summary>
public sealed record ClaimSeatMsg(string Token, PropertyTable PlayerProps) : Msg { public override MsgType Type => MsgType.ClaimSeat; }

// server -> client
public sealed record PongMsg(long ClientTime) : Msg { public override MsgType Type => MsgType.Pong; }
public sealed record WelcomeMsg(string Region) : Msg { public override MsgType Type => MsgType.Welcome; }
public sealed record OpFailedMsg(MsgType Op, ReturnCode Code, string Message) : Msg { public override MsgType Type => MsgType.OpFailed; }
public sealed record LobbyJoinedMsg : Msg { public override MsgType Type => MsgType.LobbyJoined; }
public sealed record LobbyLeftMsg : Msg { public override MsgType Type => MsgType.LobbyLeft; }
public sealed record RoomListMsg(RoomListing[] Rooms) : Msg { public override MsgType Type => MsgType.RoomList; }
public sealed record RoomJoinedMsg(bool Created, RoomSnapshot Room) : Msg { public override MsgType Type => MsgType.RoomJoined; }
public sealed record RoomLeftMsg : Msg { public override MsgType Type => MsgType.RoomLeft; }
public sealed record PlayerEnteredMsg(PlayerInfo Player) : Msg { public override MsgType Type => MsgType.PlayerEntered; }
public sealed record PlayerLeftMsg(int Actor) : Msg { public override MsgType Type => MsgType.PlayerLeft; }
public sealed record MasterChangedMsg(int Actor) : Msg { public override MsgType Type => MsgType.MasterChanged; }
public sealed record RoomPropsChangedMsg(int Sender, PropertyTable Props) : Msg { public override MsgType Type => MsgType.RoomPropsChanged; }
public sealed record PlayerPropsChangedMsg(int Sender, int Actor, PropertyTable Props) : Msg { public override MsgType Type => MsgType.PlayerPropsChanged; }
public sealed record RoomFlagsChangedMsg(bool Open, bool Visible) : Msg { public override MsgType Type => MsgType.RoomFlagsChanged; }
public sealed record SpawnedMsg(NetObjectInfo Obj) : Msg { public override MsgType Type => MsgType.Spawned; }
public sealed record DestroyedMsg(int ViewId) : Msg { public override MsgType Type => MsgType.Destroyed; }
public sealed record RpcRelayMsg(int ViewId, string Method, int Sender, object?[] Args) : Msg { public override MsgType Type => MsgType.RpcRelay; }
public sealed record EventRelayMsg(byte Code, int Sender, object?[] Content) : Msg { public override MsgType Type => MsgType.EventRelay; }
public sealed record StreamRelayMsg(int ViewId, int Sender, ushort Seq, StreamFrame Frame) : Msg { public override MsgType Type => MsgType.StreamRelay; }
public sealed record LoadSceneRelayMsg(int BuildIndex) : Msg { public override MsgType Type => MsgType.LoadSceneRelay; }
public sealed record NickChangedMsg(int Actor, string NickName) : Msg { public override MsgType Type => MsgType.NickChanged; }
/// <summary>Objects of a leaver (<see cref="FromActor"/>) now belong to <see cref="ToActor"/>, the master client; one message for all of them, ahead of the leave notice.</summary>
public sealed record ObjectsHandedOverMsg(int FromActor, int ToActor, int[] ViewIds) : Msg { public override MsgType Type => MsgType.ObjectsHandedOver; }
/// <summary>The operation continues at another process: connect to <see cref="Address"/> and present the token (empty: repeat the operation there).</summary>
public sealed record RedirectMsg(MsgType Op, string Address, string Token) : Msg { public override MsgType Type => MsgType.Redirect; }

// The password road: the password itself never travels. A creator (or the master client) sends a key derived from it
// with a per-room salt; a joiner answers a one-use challenge with an HMAC under the same key.
/// <summary>The key of the room this client creates next (outside a room) or of its current room (master client); an empty key: no password.</summary>
public sealed record RoomKeyMsg(byte[] Salt, int Iterations, byte[] Key) : Msg { public override MsgType Type => MsgType.RoomKey; }
/// <summary>The answer to a <see cref="JoinChallengeMsg"/>: HMAC-SHA256 under the room key over the nonce and the room name.</summary>
public sealed record JoinAnswerMsg(byte[] Proof) : Msg { public override MsgType Type => MsgType.JoinAnswer; }
/// <summary>A join by name reached a password-protected room: derive the key with this salt and iterations and answer the nonce.</summary>
public sealed record JoinChallengeMsg(string Room, byte[] Salt, int Iterations, byte[] Nonce) : Msg { public override MsgType Type => MsgType.JoinChallenge; }

// The player's identity: the secret key stays on the player's machine. The service keeps a verifier derived from it
// with a salt of the service's own, learnt once when the id is new; every later connection answers a one-use challenge.
/// <summary>This connection plays as <see cref="PlayerId"/>.</summary>
public sealed record IdentifyMsg(string PlayerId) : Msg { public override MsgType Type => MsgType.Identify; }
/// <summary>Prove the key: HMAC-SHA256 under the verifier over the nonce and the id. <see cref="Registered"/> false: the id is new here and the answer carries the verifier.</summary>
public sealed record IdentityChallengeMsg(string PlayerId, byte[] Salt, byte[] Nonce, bool Registered) : Msg { public override MsgType Type => MsgType.IdentityChallenge; }
/// <summary>The proof, and for a new id the verifier to keep (empty otherwise).</summary>
public sealed record IdentityAnswerMsg(byte[] Proof, byte[] Verifier) : Msg { public override MsgType Type => MsgType.IdentityAnswer; }
/// <summary>The id is proven: the player's ratings as the service keeps them.</summary>
public sealed record IdentifiedMsg(string PlayerId, float KillerRating, float KillerDeviation, float SurvivorRating, float SurvivorDeviation) : Msg { public override MsgType Type => MsgType.Identified; }

/// <summary>One place of a match as a client saw it end. <see cref="Number"/>: the actor of a player's place, the index of a bot; unused for the computer killer.</summary>
public sealed record ReportedPlace(byte Kind, int Number, byte Role, string Character, string Name, string Level, byte Outcome,
    short Generators, short Hooks, short Rescues, short Revives);
/// <summary>How this client saw the room's match end: its own place, and (master client) the bots' and the computer killer's.</summary>
public sealed record MatchReportMsg(ReportedPlace[] Places) : Msg { public override MsgType Type => MsgType.MatchReport; }
/// <summary>The match this client played was kept: its rating in the role it played, before and after.</summary>
public sealed record MatchRecordedMsg(long MatchId, byte Role, float Before, float After, float Deviation) : Msg { public override MsgType Type => MsgType.MatchRecorded; }
/// <summary>Asks for this player's profile with the last <see cref="Last"/> matches.</summary>
public sealed record ProfileRequestMsg(byte Last) : Msg { public override MsgType Type => MsgType.ProfileRequest; }
/// <summary>The player's profile: ratings, totals and one line per recent match, newest first.</summary>
public sealed record ProfileMsg(string Name, float KillerRating, float KillerDeviation, float SurvivorRating, float SurvivorDeviation,
    int KillerMatches, int SurvivorMatches, int Escapes, int Kills, int Generators, int Hooks, int Rescues, int Revives, string[] Recent) : Msg
{ public override MsgType Type => MsgType.Profile; }
