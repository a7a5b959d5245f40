using System.Numerics;

namespace Nightmarsh.Net;

/// <summary>
/// A player of the current room as this client sees it. The same instance stands for an actor for as long as this
/// client stays in the room; the local player is one instance for the whole run (its actor number changes per room).
/// </summary>
public sealed class RoomPlayer
{
    internal RoomPlayer(int actor, string nickName, bool isLocal) { ActorNumber = actor; NickName = nickName; IsLocal = isLocal; }

    /// <summary>1, 2, 3, ... in join order within the room; 0 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }
    /// <summary>Read this; write through <see cref="RoomClient.SetPlayerProperties"/>.</summary>
    public PropertyTable CustomProperties { get; } = new();
    /// <summary>Free slot for the game's local-only fields. Never sent.</summary>
    public object? LocalTag { get; set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}

/// <summary>A networked object: spawned by its owner from a template, or a scene object with a fixed id below 1000.</summary>
public sealed class NetObject
{
    internal NetObject(int viewId, int ownerActor, string templatePath, Vector3 position, Quaternion rotation, byte group, object?[] data)
    {
        ViewId = viewId; OwnerActor = ownerActor; TemplatePath = templatePath; Position = position; Rotation = rotation; Group = group; Data = data;
    }

    /// <summary>Owner actor × 1000 + n.</summary>
    public int ViewId { get; }
    /// <summary>The owner; changes only when the server hands a leaver's object over to the master client.</summary>
    public int OwnerActor { get; internal set; }
    public string TemplatePath { get; }
    /// <summary>The spawn position and rotation.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public byte Group { get; }
    public object?[] Data { get; }
    /// <summary>Passes to the master client when its owner leaves (in a room with <see cref="JoinedRoom.HandOverToMaster"/>).</summary>
    public bool HandOver { get; internal init; }
    /// <summary>True on the owner's client.</summary>
    public bool IsMine { get; internal set; }
    /// <summary>Free slot for the game's local-only link (for example the spawned game object). Never sent.</summary>
    public object? LocalTag { get; set; }

    public override string ToString() => $"view {ViewId} ({TemplatePath}, owner {OwnerActor})";
}

/// <summary>The room this client is in.</summary>
public sealed class JoinedRoom
{
    internal readonly SortedDictionary<int, RoomPlayer> PlayerMap = new();
    private RoomPlayer[]? _sorted;

    internal JoinedRoom(string name) { Name = name; }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public bool CleanupOnLeave { get; internal set; }
    /// <summary>A leaver's objects spawned for hand-over pass to the master client instead of being removed.</summary>
    public bool HandOverToMaster { get; internal set; }
    /// <summary>Read this; write through <see cref="RoomClient.SetRoomProperties"/>.</summary>
    public PropertyTable CustomProperties { get; } = new();
    public IReadOnlyList<string> LobbyListedKeys { get; internal set; } = Array.Empty<string>();
    public int MasterClientActor { get; internal set; }
    /// <summary>The scene the master client loaded for the room, or -1.</summary>
    public int SceneIndex { get; internal set; } = -1;
    public int PlayerCount => PlayerMap.Count;
    /// <summary>Players in actor-number order.</summary>
    public IReadOnlyList<RoomPlayer> Players => _sorted ??= PlayerMap.Values.ToArray();
    public RoomPlayer? GetPlayer(int actor) => PlayerMap.TryGetValue(actor, out var p) ? p : null;
    /// <summary>True when the room was created with a password (its "password" shows the marker).</summary>
    public bool HasPassword => CustomProperties["password"] is string s && s == Server.RoomServer.PasswordMarker;

    internal void Changed() => _sorted = null;
}

public sealed class RoomSetup
{
    /// <summary>0: the server's limit (<see cref="NetLimits.MaxPlayersPerRoom"/>).</summary>
    public byte MaxPlayers { get; set; }
    public bool IsVisible { get; set; } = true;
    public bool IsOpen { get; set; } = true;
    /// <summary>Remove a leaver's networked objects on every client.</summary>
    public bool CleanupOnLeave { get; set; } = true;
    /// <summary>
    /// A leaver's objects spawned with hand-over (for example the master client's bots) pass to the master client,
    /// the new one when the master leaves, instead of being removed; the server alone picks the new owner.
    /// </summary>
    public bool HandOverToMaster { get; set; }
    public PropertyTable CustomProperties { get; set; } = new();
    public string[] LobbyListedKeys { get; set; } = Array.Empty<string>();
}

/// <summary>A remote call as delivered: the game resolves <see cref="Method"/> on the object's components.</summary>
public sealed record RpcCall(int ViewId, string Method, int SenderActor, object?[] Args);

/// <summary>
/// A raised event as delivered. The client lends one event object to its listeners and refills it for the next
/// relayed event (its content array and number boxes too): a listener that keeps the event, its content array or a
/// number from it past the call keeps <see cref="Copy"/> instead.
/// </summary>
public sealed class RaisedEvent(byte code, int senderActor, object?[] content)
{
    public byte Code { get; private set; } = code;
    public int SenderActor { get; private set; } = senderActor;
    public object?[] Content { get; private set; } = content;

    internal void Refill(byte code, int senderActor, object?[] content) => (Code, SenderActor, Content) = (code, senderActor, content);

    /// <summary>An event of its own: a new content array and new boxes for its numbers, which no later event touches.</summary>
    public RaisedEvent Copy()
    {
        var content = Content.Length == 0 ? Array.Empty<object?>() : new object?[Content.Length];
        for (int i = 0; i < content.Length; i++)
            content[i] = Content[i] switch { int n => Protocol.Boxes.Int(n), float f => f, var v => v }; // texts and booleans never change
        return new RaisedEvent(Code, SenderActor, content);
    }

    public override string ToString() => $"RaisedEvent {{ Code = {Code}, SenderActor = {SenderActor}, Content = [{string.Join(", ", Content)}] }}";
}
