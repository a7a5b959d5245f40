/*
 * Checks how a room password behaves from creation to removal, using a server and clients that run
 * together in one rig. Each test sends its requests, steps the rig with RunUntil until a condition
 * holds, and then reads room state, the clients' recorders or the server log. Nothing arrives
 * between steps, so an assertion on another client's view needs a wait before it. Tests that need
 * a locked room start from LockedRoom and dispose the rig it returns.
 */
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class PasswordTests
{
    private const string Secret = "s3cr3t-pw";

    /// <summary>
    /// Returns only after the host is inside, so a caller can join or search for the room at once.
    /// The rig is handed over undisposed, hence the using variable in each caller.
    /// </summary>
    private static (NetTestRig Rig, RoomClient Host) LockedRoom()
    {
        var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        // The password key is also listed for the lobby, so the browser's room list carries it and
        // the marker can be checked there.
        host.CreateRoom("locked", new RoomSetup
        {
            MaxPlayers = 5,
            CustomProperties = new() { ["password"] = Secret, ["Survivers"] = 0 },
            LobbyListedKeys = new[] { "password", "Survivers" },
        });
        rig.RunUntil(() => host.InRoom, "host in locked room");
        return (rig, host);
    }

    [Fact]
    public void Password_is_never_listed_sent_or_logged_only_the_marker()
    {
        var (rig, host) = LockedRoom();
        using var _ = rig;
        Assert.Equal(RoomServer.PasswordMarker, host.CurrentRoom!.CustomProperties["password"]);
        Assert.True(host.CurrentRoom.HasPassword);
        var browser = rig.ConnectClient("browser");
        browser.JoinLobby();
        rig.RunUntil(() => browser.RoomList.Count == 1, "listed");
        Assert.Equal(RoomServer.PasswordMarker, browser.RoomList[0].Properties["password"]);
        var guest = rig.ConnectClient("guest");
        guest.JoinRoom("locked", Secret);
        rig.RunUntil(() => guest.InRoom, "right password joins");
        Assert.Equal(RoomServer.PasswordMarker, guest.CurrentRoom!.CustomProperties["password"]);
        // Lets messages still in flight land, so the searches below cover them too.
        rig.RunUntilIdle();
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains(Secret));
        Assert.DoesNotContain(rig.Recorder(guest).Lines, l => l.Contains(Secret));
        Assert.DoesNotContain(rig.Recorder(browser).Lines, l => l.Contains(Secret));
    }

    /// <summary>
    /// The last three cases differ from Secret by a missing final character, a trailing space and
    /// letter case, so a comparison that trimmed or ignored case would fail here.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("s3cr3t-p")]
    [InlineData("s3cr3t-pw ")]
    [InlineData("S3CR3T-PW")]
    public void Wrong_or_missing_password_fails_with_its_own_code(string? typed)
    {
        var (rig, host) = LockedRoom();
        using var _ = rig;
        var guest = rig.ConnectClient("guest");
        guest.JoinRoom("locked", typed);
        rig.RunUntil(() => rig.Recorder(guest).Failures.Count == 1, "join refused");
        Assert.Equal(ReturnCode.WrongPassword, rig.Recorder(guest).Failures[0].Code);
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Rooms_without_password_ignore_a_typed_one_and_random_join_skips_locked_rooms()
    {
        var (rig, _) = LockedRoom();
        using var __ = rig;
        var killer = rig.ConnectClient("killer");
        killer.JoinRandomRoom();
        // This must run before the second room is created: the locked room is the only candidate,
        // so the random join has to fail.
        rig.RunUntil(() => rig.Recorder(killer).Failures.Count == 1, "random join does not enter a locked room");
        var open = rig.ConnectClient("open");
        open.CreateRoom("open", new RoomSetup { CustomProperties = new() { ["password"] = "" } });
        rig.RunUntil(() => open.InRoom, "open room");
        Assert.Equal("", open.CurrentRoom!.CustomProperties["password"]);
        killer.JoinRoom("open", "whatever");
        rig.RunUntil(() => killer.InRoom, "joined");
    }

    [Fact]
    public void Master_can_set_and_clear_the_password_later()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        host.CreateRoom("r");
        rig.RunUntil(() => host.InRoom, "in");
        host.SetRoomProperties(new PropertyTable { ["password"] = "later" });
        // Read with no step in between: the writer's own copy already holds the marker, not the
        // text it wrote.
        Assert.Equal(RoomServer.PasswordMarker, host.CurrentRoom!.CustomProperties["password"]);
        var g = rig.ConnectClient("g");
        g.JoinRoom("r", "nope");
        rig.RunUntil(() => rig.Recorder(g).Failures.Count == 1, "refused");
        host.SetRoomProperties(new PropertyTable { ["password"] = "" });
        // Lets the clearing write reach the server before g tries again without a password.
        rig.RunUntilIdle();
        g.JoinRoom("r");
        rig.RunUntil(() => g.InRoom, "now open");
    }
}
