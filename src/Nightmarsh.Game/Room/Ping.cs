using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Room;

/// <summary>
/// Publishes this client's ping as the player property "ping" every second while the menu is shown;
/// the master client of a room also writes the room's mean ping, which the room browser shows.
/// </summary>
public sealed class Ping : Behaviour
{
    public bool mainMenu;
    public int ping;
    public int roomPing;
    private double loggedPingMs = double.NaN;

    /// <summary>A new ping figure is logged when it first arrives and when it moves by this many ms and a quarter.</summary>
    public const double PingLogStepMs = 5;

    protected override void Start()
    {
        mainMenu = Instance.Scenes.ActiveSceneIndex == 0;
        InvokeRepeating(nameof(PingUpdate), 0f, 1f);
    }

    public void PingUpdate()
    {
        var client = RoomService.Client;
        if (client.IsOfflineMode || !client.IsConnected) return;
        ping = client.Ping;
        if (client.HasPing) LogPing(client.PingMs);
        if (!mainMenu) return;
        client.SetLocalPlayerProperties(new PropertyTable { [PlayerKeys.Ping] = ping });
        if (!client.InRoom || !client.IsMasterClient) return;
        if (MeanPing(RoomService.PlayerList.Select(p => p.CustomProperties[PlayerKeys.Ping]), out roomPing))
            client.SetRoomProperties(new PropertyTable { [RoomKeys.Ping] = roomPing });
        roomPing = 0;
    }

    private void LogPing(double ms)
    {
        if (!double.IsNaN(loggedPingMs) && Math.Abs(ms - loggedPingMs) < Math.Max(PingLogStepMs, loggedPingMs / 4)) return;
        loggedPingMs = ms;
        Instance.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Ping {ms:F1} ms (round trip to the room service)"));
    }

    /// <summary>The truncated mean of the players' pings; false when one is missing or not a number.</summary>
    public static bool MeanPing(IEnumerable<object?> pings, out int mean)
    {
        mean = 0;
        int sum = 0, count = 0;
        foreach (var value in pings)
        {
            if (!int.TryParse(PropertyValues.AsText(value), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var p))
                return false;
            sum += p;
            count++;
        }
        if (count == 0) return false;
        mean = sum / count;
        return true;
    }
}
