/*
 * Checks how the room service guards rooms with a password: what others see in its place, which
 * joins are refused, and how repeated wrong guesses are slowed down. Most tests run a server and
 * its clients inside one NetTestRig, where a client call takes effect elsewhere only as the rig
 * steps, so a call is followed by a wait on a condition before the result is read. LockedRoom
 * prepares the shared starting point and leaves the rig for its caller to dispose. The last test
 * drives PasswordGuard directly, with no server.
 */
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Testing;
using Nightmarsh.Net.Server.Security;

namespace Nightmarsh.Net.Tests;

public class PasswordTests
{
    /// <summary>
    /// Also the text searched for in the logs, so it must not occur there by chance. The near
    /// misses in the wrong-password theory are spelled from it by hand and must change with it.
    /// </summary>
    private const string Secret = "s3cr3t-pw";

    /// <summary>
    /// Returns once the host is in the room, so callers may use host.CurrentRoom directly. The rig
    /// is handed over open; each caller ties it to a using variable.
    /// </summary>
    private static (NetTestRig Rig, RoomClient Host) LockedRoom()
    {
        var rig = new NetTestRig();
        rig.StartServer();
        var host = rig.ConnectClient("host");
        // The password is put among the lobby keys on purpose: the test of the listing needs the
        // key to appear there to see what stands in for its value.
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
        // Lets messages still on their way arrive, so the log searches below also cover lines
        // written late.
        rig.RunUntilIdle();
        Assert.DoesNotContain(rig.ServerLog, l => l.Contains(Secret));
        Assert.DoesNotContain(rig.Recorder(guest).Lines, l => l.Contains(Secret));
        Assert.DoesNotContain(rig.Recorder(browser).Lines, l => l.Contains(Secret));
    }

    /// <summary>
    /// The near misses show that the comparison is exact: one character short, one trailing space
    /// and a change of case all fail, so nothing is trimmed or case-folded.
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
        // Only the host is counted, so the refused guest took up no place in the room.
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Rooms_without_password_ignore_a_typed_one_and_random_join_skips_locked_rooms()
    {
        var (rig, _) = LockedRoom();
        using var __ = rig;
        var killer = rig.ConnectClient("killer");
        // The locked room is the only one at this point, so a random join that skips it has
        // nowhere to go and must fail.
        killer.JoinRandomRoom();
        rig.RunUntil(() => rig.Recorder(killer).Failures.Count == 1, "random join does not enter a locked room");
        var open = rig.ConnectClient("open");
        open.CreateRoom("open", new RoomSetup { CustomProperties = new() { ["password"] = "" } });
        rig.RunUntil(() => open.InRoom, "open room");
        Assert.Equal("", open.CurrentRoom!.CustomProperties["password"]);
        // The typed text has nothing to be checked against, and the join goes through instead of
        // failing with WrongPassword.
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
        // No rig step lies between the write and this check, so the host's own copy must show the
        // marker as soon as the call returns.
        Assert.Equal(RoomServer.PasswordMarker, host.CurrentRoom!.CustomProperties["password"]);
        var g = rig.ConnectClient("g");
        g.JoinRoom("r", "nope");
        rig.RunUntil(() => rig.Recorder(g).Failures.Count == 1, "refused");
        host.SetRoomProperties(new PropertyTable { ["password"] = "" });
        // The clearing must reach the server before the next join, which sends no password and
        // would otherwise be refused.
        rig.RunUntilIdle();
        g.JoinRoom("r");
        rig.RunUntil(() => g.InRoom, "now open");
    }

    [Fact]
    public void The_owner_sees_the_wrong_guesses_and_a_right_password_clears_the_wait_for_that_address()
    {
        var (rig, host) = LockedRoom();
        using var _ = rig;
        var guest = rig.ConnectClient("guest");
        // Each pass waits for both the guest's failure and the host's updated count, so guesses
        // are answered one at a time and the count is seen at each value from 1 up.
        for (int i = 1; i <= NetLimits.FreePasswordGuesses; i++)
        {
            guest.JoinRoom("locked", "wrong" + i);
            rig.RunUntil(() => rig.Recorder(guest).Failures.Count == i, $"wrong guess {i} answered");
            rig.RunUntil(() => host.CurrentRoom!.CustomProperties[RoomServer.WrongPasswordsKey] is int n && n == i, $"the owner sees {i} wrong guesses");
        }
        guest.JoinRoom("locked", Secret); // past the free guesses: this one waits, right or not
        rig.RunUntil(() => rig.Recorder(guest).Failures.Count == NetLimits.FreePasswordGuesses + 1, "the next try waits");
        Assert.Equal(ReturnCode.TryLater, rig.Recorder(guest).Failures[^1].Code);
        // The division is cut to whole frames, so two more steps make sure the delay has passed. A
        // delay of 1000 ms at 16 ms a frame, for example, would give 62 + 2 = 64 steps, or 1024
        // ms.
        for (int i = 0; i < (int)(NetLimits.FirstGuessDelayMs / NetTestRig.FrameMs) + 2; i++) rig.Step();
        guest.JoinRoom("locked", Secret);
        rig.RunUntil(() => guest.InRoom, "the right password gets in after the wait");
        guest.LeaveRoom();
        rig.RunUntil(() => !guest.InRoom && guest.IsConnectedAndReady, "out again");
        guest.JoinRoom("locked", Secret); // the right answer cleared this address's record: no wait
        rig.RunUntil(() => guest.InRoom, "back in at once");
        // The last failure is still the TryLater from above; neither of the two joins after it was
        // refused.
        Assert.Equal(NetLimits.FreePasswordGuesses + 1, rig.Recorder(guest).Failures.Count);
        // Nobody writes the count but the service.
        host.SetRoomProperties(new PropertyTable { [RoomServer.WrongPasswordsKey] = 0 });
        rig.RunUntil(() => rig.Recorder(host).Failures.Any(f => f.Code == ReturnCode.NotAllowed), "the owner's own write of the count is refused");
        // The count equals the free guesses, not one more: the try that was told to wait did not
        // add to it, the right password did not lower it, and the refused write of 0 did not
        // stick.
        Assert.Equal(NetLimits.FreePasswordGuesses, host.CurrentRoom!.CustomProperties[RoomServer.WrongPasswordsKey]);
    }

    /// <summary>
    /// The failures are all booked on "room" from 10.0.0.1. Only the row that matches both has to
    /// wait, so the back-off belongs to the pair and a guesser does not hold up others.
    /// </summary>
    [Theory]
    [InlineData("another address at the same room", "10.0.0.2", "room", 0)]
    [InlineData("the same address at another room", "10.0.0.1", "other", 0)]
    [InlineData("the same address at the same room", "10.0.0.1", "room", 1000)]
    public void Wrong_guesses_back_off_per_room_and_address(string what, string address, string room, double wait)
    {
        var guard = new PasswordGuard();
        for (int i = 0; i < NetLimits.FreePasswordGuesses; i++) guard.Failed("room", "10.0.0.1", 0);
        // Assert.True is used because it takes a message, so a failure names its row.
        Assert.True(guard.WaitFor(room, address, 0) == wait, what);
        Assert.Equal(NetLimits.FreePasswordGuesses, guard.WrongAt("room"));
        guard.Succeeded("room", "10.0.0.1");
        Assert.Equal(0, guard.WaitFor("room", "10.0.0.1", 0)); // a right answer clears that address's record
        Assert.Equal(NetLimits.FreePasswordGuesses, guard.WrongAt("room"));      // the owner's count stays
        // Closing the room drops the count that the right answer had left in place.
        guard.RoomClosed("room");
        Assert.Equal(0, guard.WrongAt("room"));
    }
}
