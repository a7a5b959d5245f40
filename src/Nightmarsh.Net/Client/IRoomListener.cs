namespace Nightmarsh.Net;

/// <summary>
/// Callbacks of a <see cref="RoomClient"/>. Every method has an empty default; implement those you need.
/// All are called on the thread that calls <see cref="RoomClient.Service"/>, inside it, except where noted
/// (the spawner's own spawn, a call to all or to oneself as master, and a local scene load run at once).
/// </summary>
public interface IRoomListener
{
    /// <summary>The connection to the server is up (before the server greets the client).</summary>
    void OnConnected() { }
    /// <summary>The server greeted the client; also after leaving a room. Operations outside rooms are allowed now.</summary>
    void OnArrivedOnMaster() { }
    void OnLobbyJoined() { }
    void OnLobbyLeft() { }
    /// <summary>The full list of visible rooms of the region (not a delta).</summary>
    void OnRoomListChanged(IReadOnlyList<RoomListing> rooms) { }
    /// <summary>This client created the room; <see cref="OnRoomJoined"/> follows.</summary>
    void OnRoomCreated() { }
    void OnRoomCreateFailed(ReturnCode code, string message) { }
    void OnRoomJoined() { }
    void OnRoomJoinFailed(ReturnCode code, string message) { }
    void OnRandomJoinFailed(ReturnCode code, string message) { }
    /// <summary>The room was left; <see cref="OnArrivedOnMaster"/> follows.</summary>
    void OnRoomLeft() { }
    void OnPlayerEntered(RoomPlayer player) { }
    /// <summary>The player has left; with clean-up its objects were destroyed just before.</summary>
    void OnPlayerLeft(RoomPlayer player) { }
    void OnMasterChanged(RoomPlayer newMaster) { }
    /// <summary>The keys that changed, as the server stored them (a null value: the key was removed).</summary>
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    void OnPlayerPropertiesChanged(RoomPlayer player, PropertyTable changed) { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>Any other operation the server refused (rights, limits, state).</summary>
    void OnOperationRejected(ReturnCode code, string message) { }
    void OnObjectSpawned(NetObject obj) { }
    void OnObjectDestroyed(NetObject obj) { }
    /// <summary>
    /// A leaver's hand-over objects now belong to the master client (<see cref="NetObject.OwnerActor"/> and
    /// <see cref="NetObject.IsMine"/> already changed); comes just before <see cref="OnPlayerLeft"/>, and when the
    /// master left, before <see cref="OnMasterChanged"/>.
    /// </summary>
    void OnObjectsHandedOver(IReadOnlyList<NetObject> objects, int fromActor, int toActor) { }
    void OnRpc(RpcCall call) { }
    /// <summary>
    /// A raised event. The event is lent for the call (the next event reuses it, its content array and the boxes of
    /// its numbers): read what you need, or keep <see cref="RaisedEvent.Copy"/>.
    /// </summary>
    void OnEvent(RaisedEvent ev) { }
    /// <summary>A stream sample of another client's object. The frame is lent for the call (the next sample reuses it): copy what you keep.</summary>
    void OnStream(NetObject obj, int senderActor, StreamFrame frame) { }
    /// <summary>Load this build index (the master client loaded it for the room, or this client asked locally).</summary>
    void OnLoadSceneRequested(int buildIndex) { }
    /// <summary>The service has checked this client's player key: the player's ratings.</summary>
    void OnIdentified(Protocol.IdentifiedMsg who) { }
    /// <summary>The service kept the match this player played: the rating change.</summary>
    void OnMatchRecorded(Protocol.MatchRecordedMsg recorded) { }
    /// <summary>The profile asked for with <see cref="RoomClient.RequestProfile"/>.</summary>
    void OnProfile(Protocol.ProfileMsg profile) { }
}
