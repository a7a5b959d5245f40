/*
 * Runs two servers, A and B, on one rig with a common directory hub, so a room hosted on A can be
 * found and joined through B. RoomOnA puts a host into a room on A, and each test then approaches
 * that room from B or straight through the directory. Servers, hub and seat expiry share the rig's
 * clock, so time passes only when the rig or a test moves it.
 */
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>Two servers of one process sharing the in-memory directory: the same rules as the shared one, deterministically.</summary>
public class InMemoryDirectoryTests
{
    private const string A = "mem://a", B = "mem://b";

    /// <summary>
    /// The hub must be built on the rig's clock, or advancing that clock would not expire seats.
    /// The caller owns the returned rig and has to dispose it.
    /// </summary>
    private static (NetTestRig Rig, LocalDirectoryHub Hub) TwoServers()
    {
        var rig = new NetTestRig();
        var hub = new LocalDirectoryHub(rig.Clock);
        rig.StartSharedServer(hub, A);
        rig.StartSharedServer(hub, B);
        return (rig, hub);
    }

    private static RoomClient RoomOnA(NetTestRig rig, string name = "fen", byte max = 5, string password = "")
    {
        var host = rig.ConnectClient("host", address: A);
        host.CreateRoom(name, new RoomSetup
        {
            MaxPlayers = max,
            CustomProperties = new PropertyTable { ["isKiller"] = 1, ["password"] = password, ["Survivers"] = 0 },
            LobbyListedKeys = new[] { "isKiller", "password", "Survivers" },
        });
        rig.RunUntil(() => host.InRoom, "host in the room on A");
        return host;
    }

    [Theory]
    [InlineData("random")]
    [InlineData("name")]
    public void A_join_through_another_server_enters_with_the_callbacks_of_a_local_join(string how)
    {
        var (rig, _) = TwoServers();
        using var _r = rig;
        var host = RoomOnA(rig);
        var local = rig.ConnectClient("local", address: A);
        var remote = rig.ConnectClient("remote", address: B);
        var seen = new Dictionary<RoomClient, string[]>();
        foreach (var c in new[] { local, remote })
        {
            c.JoinLobby();
            rig.RunUntil(() => c.RoomList.Count == 1, c.NickName + " sees the room");
            // Clears the lobby callbacks, so the lines compared later come from the join alone.
            rig.Recorder(c).Lines.Clear();
            if (how == "random") c.JoinRandomRoom(new PropertyTable { ["isKiller"] = 1 }); else c.JoinRoom("fen");
            rig.RunUntil(() => c.InRoom, c.NickName + " joins");
            rig.RunUntilIdle();
            seen[c] = rig.Recorder(c).Lines.ToArray();
        }
        // Fixes the local sequence first, then requires the remote one to equal it. Being sent
        // from B to A must therefore add no visible disconnect or reconnect callback.
        Assert.Equal(new[] { "LobbyLeft", "RoomJoined" }, seen[local]);
        Assert.Equal(seen[local], seen[remote]);
        rig.RunUntil(() => host.CurrentRoom!.PlayerCount == 3, "the host sees both");
        Assert.Contains(rig.ServerLog, l => l.StartsWith(B + ": ", StringComparison.Ordinal) && l.Contains("sent on to " + A));
    }

    [Fact]
    public void A_seat_token_lapses_after_ten_seconds_and_gives_its_place_back()
    {
        var (rig, hub) = TwoServers();
        using var _r = rig;
        // Two places with the host in one leave a single seat. The first reservation takes it, and
        // the second is told Full although nobody has joined yet.
        RoomOnA(rig, max: 2);
        var dirB = new LocalRoomDirectory(hub, "probe");
        var seat = dirB.ReserveByName(Regions.Eu, "fen", passwordChecked: false);
        Assert.Equal(SeatStatus.Reserved, seat.Status);
        Assert.Equal(SeatStatus.Full, dirB.ReserveByName(Regions.Eu, "fen", passwordChecked: false).Status);
        // One millisecond past the token's lifetime. Redeeming must then give null, and the same
        // seat can be reserved again.
        rig.Clock.Advance(DirectoryTuning.SeatTokenMs + 1);
        Assert.Null(dirB.RedeemSeat(seat.Token));
        Assert.Equal(SeatStatus.Reserved, dirB.ReserveByName(Regions.Eu, "fen", passwordChecked: false).Status);
    }

    [Fact]
    public void A_wrong_password_through_another_server_reserves_nothing()
    {
        var (rig, hub) = TwoServers();
        using var _r = rig;
        RoomOnA(rig, max: 2, password: "reed");
        var guest = rig.ConnectClient("guest", address: B);
        guest.JoinRoom("fen", "weed");
        rig.RunUntil(() => rig.Recorder(guest).Failures.Count == 1, "refused");
        Assert.Equal(ReturnCode.WrongPassword, rig.Recorder(guest).Failures[0].Code);
        // The one free place is still free: a reservation now succeeds.
        Assert.Equal(SeatStatus.Reserved, new LocalRoomDirectory(hub, "probe").ReserveByName(Regions.Eu, "fen", passwordChecked: true).Status);
    }
}
