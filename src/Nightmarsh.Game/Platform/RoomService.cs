using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Platform;

/// <summary>The current game instance's room service: a short way for game code to reach its client.</summary>
public static class RoomService
{
    public static RoomConnection Connection =>
        GameInstance.Current.GetService<RoomConnection>() ?? throw new InvalidOperationException("This game instance has no room service.");

    public static RoomClient Client => Connection.Client;

    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool OfflineMode => Client.IsOfflineMode;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static JoinedRoom? CurrentRoom => Client.CurrentRoom;
    public static RoomPlayer LocalPlayer => Client.LocalPlayer;
    public static IReadOnlyList<RoomPlayer> PlayerList => Client.CurrentRoom?.Players ?? Array.Empty<RoomPlayer>();
    public static int Ping => Client.Ping;

    public static string NickName
    {
        get => Client.NickName;
        set => Client.NickName = value;
    }

    public static void AddCallbackTarget(IRoomListener target) => Client.AddListener(target);
    public static void RemoveCallbackTarget(IRoomListener target) => Client.RemoveListener(target);

    public static GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null, bool handOver = false) =>
        Connection.Instantiate(templatePath, position, rotation, group, data, handOver);

    public static void Destroy(GameObject go) => Connection.Destroy(go);

    public static NetView? Find(int viewId) => Connection.Find(viewId);

    /// <summary>Raises an event to the whole room (the sender's copy comes back later) or to listed actors.</summary>
    public static bool RaiseEvent(byte code, object?[]? content = null, int[]? targetActors = null) =>
        Client.RaiseEvent(code, content, targetActors);

    /// <summary>The master client loads a scene for the whole room; outside a room this loads it locally.</summary>
    public static void LoadLevel(int buildIndex) => Client.LoadScene(buildIndex);

    public static float LevelLoadingProgress => Client.SceneLoadProgress;

    public static PropertyTable Props(params (string Key, object? Value)[] entries)
    {
        var t = new PropertyTable();
        foreach (var (k, v) in entries) t[k] = v;
        return t;
    }
}
