/*
 * Tests room servers that share one directory, mostly as pairs A and B: listing, joining across
 * processes, seat reservations, placement of new rooms and the loss of a process. Each test starts
 * servers and clients through the DirectoryCluster in _c and waits for effects with WaitFor,
 * because changes reach the other process and its clients with a delay. Some tests also open a
 * RedisRoomDirectory or the redis keys directly, under the same endpoint and prefix, to reserve
 * seats or look at state that clients do not see.
 */
using Nightmarsh.Net.Testing;
using System.Diagnostics;
using System.Numerics;
using Nightmarsh.Net.Directory;
using Nightmarsh.Net.Protocol;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;
using Xunit.Abstractions;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>Several room-server processes of one region sharing a directory in a real redis-server, over real UDP.</summary>
[Collection("udp")]
public sealed class SharedDirectoryTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a cluster of its
    /// own, disposed with the instance.
    /// </summary>
    private readonly DirectoryCluster _c = new(output);

    public void Dispose() => _c.Dispose();

    [NeedsRedisFact]
    public void A_room_created_on_one_process_is_listed_on_another()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var watcher = _c.Connected("watcher", b);
        watcher.JoinLobby();
        // The watcher is in the lobby before the room exists, so the room has to reach it as an
        // update and not in a first list.
        _c.WaitFor(() => watcher.InLobby, "watcher in B's lobby");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "marsh");
        _c.WaitFor(() => watcher.RoomList.Any(r => r.Name == "marsh"), "B's lobby lists the room of A");
        var listed = watcher.RoomList.Single(r => r.Name == "marsh");
        Assert.Equal(1, listed.PlayerCount);
        Assert.Equal(5, listed.MaxPlayers);
        Assert.True(listed.IsOpen);
        Assert.Equal(1, listed.Properties["isKiller"]);
        Assert.Equal(0, listed.Properties["Survivers"]);

        host.SetRoomProperties(new PropertyTable { ["Survivers"] = 2 });
        // The room may be missing from the list at the moment of a poll. SingleOrDefault then
        // gives null, which is not 2, and the poll goes on where Single would throw.
        _c.WaitFor(() => watcher.RoomList.SingleOrDefault(r => r.Name == "marsh")?.Properties["Survivers"] is 2, "a lobby-listed change reaches B");
        // Hiding takes the room only off the list: the host stays inside, and showing it again
        // needs no new room.
        host.SetRoomVisible(false);
        _c.WaitFor(() => watcher.RoomList.All(r => r.Name != "marsh"), "a hidden room leaves B's list");
        host.SetRoomVisible(true);
        _c.WaitFor(() => watcher.RoomList.Any(r => r.Name == "marsh"), "shown again");
        // The host is the only player, so leaving closes the room.
        host.LeaveRoom();
        _c.WaitFor(() => watcher.RoomList.All(r => r.Name != "marsh"), "a closed room leaves B's list");
        var times = _c.Rec(watcher).Lines.Count(l => l.StartsWith("RoomList", StringComparison.Ordinal));
        output.WriteLine($"watcher got {times} lists");
    }

    [NeedsRedisFact]
    public void Quick_match_on_one_process_joins_a_room_on_another_and_plays_as_locally()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var killer = _c.Connected("killer", a);
        _c.CreateRoom(killer, "hunt");
        // Joins before the remote client so that actor numbers are fixed: killer 1, local 2,
        // remote 3. The sender checks below depend on them.
        var local = _c.Connected("local", a);
        local.JoinRandomRoom(new PropertyTable { ["isKiller"] = 1 });
        _c.WaitFor(() => local.InRoom, "a client of A quick-matches locally");

        var remote = _c.Connected("remote", b);
        // Cleared after connecting, so the lines that follow come from the quick match alone. The
        // client is moved to A's process on the way, and the check for a lone RoomJoined shows
        // that its callbacks tell nothing of that move.
        _c.Rec(remote).Lines.Clear();
        _c.Rec(local).Lines.Clear();
        remote.JoinRandomRoom(new PropertyTable { ["isKiller"] = 1 });
        _c.WaitFor(() => remote.InRoom, "the client of B quick-matches into A's room");
        Assert.Equal("hunt", remote.CurrentRoom!.Name);
        Assert.Equal(new[] { "RoomJoined" }, _c.Rec(remote).Lines.Where(l => !l.StartsWith("Spawned", StringComparison.Ordinal)));
        _c.WaitFor(() => killer.CurrentRoom!.PlayerCount == 3 && local.CurrentRoom!.PlayerCount == 3, "everyone sees three players");
        Assert.Equal(3, remote.LocalPlayer.ActorNumber);

        // Properties, calls, events and streams, exactly as between clients of one process.
        remote.SetLocalPlayerProperties(new PropertyTable { ["isReady"] = true });
        killer.SetRoomProperties(new PropertyTable { ["isGameStart"] = "Yes" });
        _c.WaitFor(() => killer.CurrentRoom!.GetPlayer(3)!.CustomProperties["isReady"] is true && remote.CurrentRoom!.CustomProperties["isGameStart"] is "Yes", "properties both ways");
        var avatar = remote.Spawn("NetPrefab/PlayerAvatar1", new Vector3(1, 0, 1), Quaternion.Identity)!;
        // The killer must know the object before the call below, which is addressed to its view
        // id.
        _c.WaitFor(() => killer.FindObject(avatar.ViewId) is not null, "the remote joiner's spawn reaches the host's clients");
        remote.Rpc(avatar.ViewId, "_changeStates", CallTarget.All, "Injured", 1);
        killer.RaiseEvent(9, new object?[] { avatar.ViewId, 1001, 1 });
        // The call is awaited at the killer, the event at the two clients that did not raise it.
        _c.WaitFor(() => _c.Rec(killer).Rpcs.Count == 1 && _c.Rec(remote).Events.Count == 1 && _c.Rec(local).Events.Count == 1, "call and event delivered");
        Assert.Equal(3, _c.Rec(killer).Rpcs[0].SenderActor);
        Assert.Equal(1, _c.Rec(remote).Events[0].SenderActor);
        // Sends the same frame again on every poll until one arrives, so the test does not hang on
        // a single sample. As all frames are equal, the first one received can be checked.
        _c.WaitFor(() =>
        {
            remote.SendStream(avatar.ViewId, new StreamFrame(new Vector3(2, 0, 2), Quaternion.Identity, new[] { 1f }));
            return _c.Rec(killer).Streams.Count > 0;
        }, "stream samples arrive");
        Assert.Equal(new Vector3(2, 0, 2), _c.Rec(killer).Streams[0].Frame.Position);

        // Leaving the remote room keeps the client on the master server (now the host's process).
        remote.LeaveRoom();
        // Two players are left, killer and local. The client must be ready again without having
        // reported a disconnect.
        _c.WaitFor(() => remote.IsConnectedAndReady && !remote.InRoom && killer.CurrentRoom!.PlayerCount == 2, "the remote joiner leaves");
        Assert.DoesNotContain(_c.Rec(remote).Lines, l => l.StartsWith("Disconnected", StringComparison.Ordinal));
    }

    /// <summary>
    /// The room takes 2 and the host holds one place, so one is free. The joins go out through
    /// different processes without waiting for each other, so only the shared directory can decide
    /// between them.
    /// </summary>
    [NeedsRedisFact]
    public void Two_clients_racing_for_the_last_place_get_one_place_and_one_failure()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "last", maxPlayers: 2);
        var onA = _c.Connected("onA", a);
        var onB = _c.Connected("onB", b);
        onA.JoinRoom("last");
        onB.JoinRoom("last");
        // The prefix matches the line of a join that worked and of one that failed, so two lines
        // mean both clients have their answer, whichever won.
        _c.WaitFor(() => _c.Rec(onA).Lines.Concat(_c.Rec(onB).Lines).Count(l => l.StartsWith("RoomJoin", StringComparison.Ordinal)) == 2, "both joins are answered");
        Assert.Equal(1, new[] { onA, onB }.Count(x => x.InRoom));
        var failed = new[] { onA, onB }.Single(x => !x.InRoom);
        Assert.Equal(ReturnCode.RoomFull, _c.Rec(failed).Failures.Single().Code);
        _c.WaitFor(() => host.CurrentRoom!.PlayerCount == 2, "the room holds two");
    }

    /// <summary>
    /// Eight threads make ten attempts each, 80 in all, for 4 free places. Even threads reserve by
    /// name through X, odd ones by quick match through Y, so both ways in must count the same
    /// places. Exactly 4 grants also shows that no place is lost to the contention.
    /// </summary>
    [NeedsRedisFact]
    public void Reservations_from_many_threads_on_two_processes_never_exceed_the_free_places()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "crowd", maxPlayers: 5);
        var dirs = new[] { "X", "Y" }.Select(id => new RedisRoomDirectory(_c.Endpoint, "127.0.0.1:1", new[] { Regions.Eu }, _c.Prefix, id)).ToArray();
        try
        {
            int granted = 0;
            var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
            {
                for (int k = 0; k < 10; k++)
                {
                    var offer = i % 2 == 0 ? dirs[i % 2].ReserveByName(Regions.Eu, "crowd", passwordChecked: false) : dirs[i % 2].ReserveRandom(Regions.Eu, new PropertyTable { ["isKiller"] = 1 }, 0);
                    // Grants are neither claimed nor released, so each keeps its place until its
                    // token lapses. The loops must end before that, or a place could be granted a
                    // second time.
                    if (offer.Status == SeatStatus.Reserved) Interlocked.Increment(ref granted);
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            Assert.Equal(4, granted); // five places, the host holds one
        }
        finally { foreach (var d in dirs) d.Close(retire: false); }
    }

    /// <summary>
    /// Takes two seats at once: the first is claimed, then tried again, and the second is left to
    /// run out. Both refusals must give SeatInvalid.
    /// </summary>
    [NeedsRedisFact]
    public void A_seat_token_works_once_and_not_after_it_lapses()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "seats");
        var dirB = new RedisRoomDirectory(_c.Endpoint, "127.0.0.1:1", new[] { Regions.Eu }, _c.Prefix, "probe");
        try
        {
            var first = dirB.ReserveByName(Regions.Eu, "seats", passwordChecked: false);
            var second = dirB.ReserveByName(Regions.Eu, "seats", passwordChecked: false);
            Assert.Equal(SeatStatus.Reserved, first.Status);
            Assert.Equal("A", first.HostId);
            Assert.Equal("127.0.0.1:" + a.Port, first.HostAddress);

            // A raw peer sends protocol messages itself, which lets the test present the same
            // token twice. It connects to the address in the offer, as a client sent there would.
            var peer = new RawPeer(new UdpLinkFactory(DirectoryCluster.SteadyUdp), first.HostAddress);
            // Polls the peer until a message matches, then takes it out of Received. Without the
            // removal, the second wait for an OpFailedMsg would be met by the first refusal.
            Msg? Next(Func<Msg, bool> match, string what)
            {
                Msg? found = null;
                _c.WaitFor(() => { peer.Poll(); found = peer.Received.FirstOrDefault(match); return found is not null; }, what);
                peer.Received.Remove(found!);
                return found;
            }
            _c.WaitFor(() => { peer.Poll(); return peer.Connected; }, "raw peer connects to A");
            // The peer greets the server and waits for the welcome before it claims the seat.
            peer.Send(new HelloMsg(Codec.ProtocolVersion, Regions.Eu, "raw"));
            Next(m => m is WelcomeMsg, "welcome");
            peer.Send(new ClaimSeatMsg(first.Token, new PropertyTable()));
            Next(m => m is RoomJoinedMsg, "the seat enters the room");
            peer.Send(new LeaveRoomMsg());
            Next(m => m is RoomLeftMsg, "left again");
            // The peer has left and the room has places again, so the refusal can only come from
            // the token being used up.
            peer.Send(new ClaimSeatMsg(first.Token, new PropertyTable()));
            var again = (OpFailedMsg)Next(m => m is OpFailedMsg, "a used token is refused")!;
            Assert.Equal(ReturnCode.SeatInvalid, again.Code);

            // The second token lapses: after its time neither it nor its reservation are left.
            var sw = Stopwatch.StartNew();
            // The key is named by the token's digest, not by the token. The limit is the token's
            // lifetime plus 15 s of slack.
            _c.WaitFor(() => !_c.Redis.KeyExists(_c.Prefix + "seat:" + second.Digest), "the unused token lapses", DirectoryTuning.SeatTokenMs + 15000);
            output.WriteLine($"token lapsed after {sw.ElapsedMilliseconds} ms");
            peer.Send(new ClaimSeatMsg(second.Token, new PropertyTable()));
            Assert.Equal(ReturnCode.SeatInvalid, ((OpFailedMsg)Next(m => m is OpFailedMsg, "a lapsed token is refused")!).Code);
            Assert.Equal(SeatStatus.Reserved, dirB.ReserveByName(Regions.Eu, "seats", passwordChecked: false).Status);
            // The first seat was claimed and the second has lapsed. If either were still in the
            // set the length would be 2 or more, and the room would seem fuller than it is.
            Assert.Equal(1, _c.Redis.SortedSetLength(_c.Prefix + "seats:eu:seats")); // only the new reservation
            peer.Link.Disconnect();
        }
        finally { dirB.Close(retire: false); }
    }

    /// <summary>
    /// The same guest tries a password one letter short and then the right one, so the refusal must
    /// leave both its connection and the room usable.
    /// </summary>
    [NeedsRedisFact]
    public void A_wrong_password_on_a_remote_room_fails_without_reserving_a_seat()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "locked", password: "fen-gate");
        var guest = _c.Connected("guest", b);
        guest.JoinRoom("locked", "fen-gat");
        _c.WaitFor(() => _c.Rec(guest).Failures.Count == 1, "the join is refused");
        Assert.Equal(ReturnCode.WrongPassword, _c.Rec(guest).Failures[0].Code);
        // Seat releases reach Redis through the directory's own queue, a moment after the answer.
        _c.WaitFor(() => _c.Redis.SortedSetLength(_c.Prefix + "seats:eu:locked") == 0, "no seat is left reserved after the refusal");
        Assert.Equal(1, host.CurrentRoom!.PlayerCount);
        Assert.True(guest.IsConnectedAndReady);

        guest.JoinRoom("locked", "fen-gate");
        _c.WaitFor(() => guest.InRoom, "the right password enters");
        _c.WaitFor(() => host.CurrentRoom!.PlayerCount == 2, "the host sees the guest");
        // The guest is now counted as a member; a reservation left behind would hold a second
        // place for the same player.
        _c.WaitFor(() => _c.Redis.SortedSetLength(_c.Prefix + "seats:eu:locked") == 0, "the claimed seat leaves the reservations");
        // Other processes can read the room's hash, so no field of it may contain the password as
        // text.
        lock (_c) Assert.DoesNotContain(_c.Redis.HashGetAll(_c.Prefix + "room:eu:locked"), e => e.Value.ToString().Contains("fen-gate"));
    }

    /// <summary>
    /// Both clients connect to A, so only placement by load can bring a room to B. After the first
    /// room the counts are 1 and 0, and the second must go to the process with 0.
    /// </summary>
    [NeedsRedisFact]
    public void New_rooms_go_to_the_least_loaded_live_process()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var first = _c.Connected("first", a);
        _c.CreateRoom(first, "one");
        var second = _c.Connected("second", a);
        _c.CreateRoom(second, "two");
        _c.WaitFor(() => a.RoomCount == 1 && b.RoomCount == 1, "the second room of A's clients is placed on B");
        // The second client is served by another process than the one it connected to, yet sees
        // just the usual two room callbacks, in the usual order.
        Assert.Equal(new[] { "RoomCreated", "RoomJoined" }, _c.Rec(second).Lines.Where(l => l.StartsWith("Room", StringComparison.Ordinal)));
    }

    [NeedsRedisFact]
    public void Operator_status_lists_every_live_process()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "status");
        IReadOnlyList<ProcessStatus> procs = Array.Empty<ProcessStatus>();
        // Each poll reads the processes anew and keeps the list in procs, so the check for B uses
        // the same reading that satisfied the wait.
        _c.WaitFor(() => (procs = RedisRoomDirectory.ReadProcesses(_c.Endpoint, _c.Prefix)).Count == 2 && procs.Any(p => p.Id == "A" && p.Rooms == 1 && p.Peers == 1), "both processes with A's room and peer");
        Assert.Contains(procs, p => p.Id == "B" && p.Address == "127.0.0.1:" + b.Port);
        // Read straight after the stop without waiting: a server that is stopped in order has to
        // take its entry out itself and not leave it to expire.
        _c.StopServer(b);
        Assert.DoesNotContain(RedisRoomDirectory.ReadProcesses(_c.Endpoint, _c.Prefix), p => p.Id == "B");
    }

    /// <summary>
    /// Process A runs as a child program, so that Kill ends it with no chance to clean up. Its room
    /// must then go because its heartbeat runs out, and its client must notice the silence by
    /// itself.
    /// </summary>
    [NeedsRedisFact]
    public void Killing_a_process_removes_its_rooms_from_every_list_and_drops_its_clients()
    {
        // Picked in advance because the same port goes into --port, --public-address and the
        // client's connection.
        int port = TestRedis.FreeUdpPort();
        var serverDll = typeof(Nightmarsh.Server.Bench.LoadBench).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { serverDll, "--port", port.ToString(), "--regions", "eu", "--directory", "redis://" + _c.Endpoint,
                     "--public-address", "127.0.0.1:" + port, "--directory-prefix", _c.Prefix }) psi.ArgumentList.Add(arg);
        using var child = Process.Start(psi)!;
        var childLog = new List<string>();
        // Output handlers run on other threads, hence the lock around childLog. A null Data marks
        // the end of the stream and is no line.
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (childLog) childLog.Add(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (childLog) childLog.Add("err: " + e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            _c.WaitFor(() => { lock (childLog) return childLog.Any(l => l.Contains("listening on UDP port")); }, "process A starts", 60000); // a process start on a starved machine
            var b = _c.StartServer("B");
            var watcher = _c.Connected("watcher", b);
            watcher.JoinLobby();
            var host = _c.Client("host", port, DirectoryCluster.TimingOutUdp); // its drop after the kill is awaited below
            host.Connect();
            _c.WaitFor(() => host.IsConnectedAndReady, "host connects to A", 30000);
            _c.CreateRoom(host, "doomed");
            _c.WaitFor(() => watcher.RoomList.Any(r => r.Name == "doomed"), "B lists A's room", 20000);

            child.Kill();
            var sw = Stopwatch.StartNew();
            // The limit adds the lifetime of the process entry, one heartbeat interval and one
            // list interval, as the entry may have been renewed just before the kill. The further
            // 15 s are slack for a slow machine.
            _c.WaitFor(() => watcher.RoomList.All(r => r.Name != "doomed"), "A's room leaves B's list once A's heartbeat runs out",
                DirectoryTuning.ProcessTtlMs + DirectoryTuning.HeartbeatMs + DirectoryTuning.SharedListIntervalMs + 15000);
            output.WriteLine($"room gone from B's list {sw.ElapsedMilliseconds} ms after the kill");
            _c.WaitFor(() => _c.Rec(host).Disconnects.Count == 1, "A's client is disconnected", 20000);
            // A killed process sends no goodbye, so the client must report Timeout and no other
            // cause.
            Assert.Equal(DisconnectCause.Timeout, _c.Rec(host).Disconnects[0]);
            // The room's key must be deleted too; leaving the list alone would not keep others
            // from finding the room by name.
            Assert.False(_c.Redis.KeyExists(_c.Prefix + "room:eu:doomed"));
            Assert.DoesNotContain(RedisRoomDirectory.ReadProcesses(_c.Endpoint, _c.Prefix), p => p.Address == "127.0.0.1:" + port);
        }
        finally
        {
            // A failed assertion can leave the child running, so it is killed here, and its log is
            // printed whether the test passed or not.
            if (!child.HasExited) child.Kill();
            lock (childLog) foreach (var l in childLog) output.WriteLine("A: " + l);
        }
    }

    [NeedsRedisFact]
    public void A_room_swept_while_its_process_stalled_is_published_again_on_its_next_change()
    {
        var a = _c.StartServer("A");
        var b = _c.StartServer("B");
        var watcher = _c.Connected("watcher", b);
        watcher.JoinLobby();
        var host = _c.Connected("host", a);
        _c.CreateRoom(host, "stalled");
        _c.WaitFor(() => watcher.RoomList.Any(r => r.Name == "stalled"), "listed on B");
        // What a sweep does to the rooms of a process it took for dead.
        _c.Redis.KeyDelete(_c.Prefix + "room:eu:stalled");
        _c.Redis.SortedSetRemove(_c.Prefix + "order:eu", "stalled");
        _c.Redis.Publish(StackExchange.Redis.RedisChannel.Literal(_c.Prefix + "list:eu"), "stalled");
        _c.WaitFor(() => watcher.RoomList.All(r => r.Name != "stalled"), "gone from B's list");
        // The change names a single property, but the room's whole entry was deleted. It must be
        // written in full again, or the room could be neither listed nor joined.
        host.SetRoomProperties(new PropertyTable { ["Survivers"] = 1 });
        _c.WaitFor(() => watcher.RoomList.Any(r => r.Name == "stalled" && r.Properties["Survivers"] is 1), "listed again with the change");
        // Joins through B, which knows the room only from the directory, so this shows that the
        // entry is complete enough to lead a client to A.
        var joiner = _c.Connected("joiner", b);
        joiner.JoinRoom("stalled");
        _c.WaitFor(() => joiner.InRoom, "and joinable through B again");
    }
}
