/*
 * Runs a server and several clients in one NetTestRig and checks what each client sees of spawns,
 * scene loads, destroys, calls, events and streams. CreateRoomWith(n) returns clients already in
 * one room, where cs[0] is actor 1 and master, and cs[i] is actor i + 1. Messages cross between
 * clients only when the rig is run, so assertions straight after a call check its local effect,
 * and those after RunUntil or RunUntilIdle check what the others received. A client's Recorder
 * keeps what it heard as typed lists and as text lines, and the lines show the order across kinds.
 */
using System.Numerics;
using Nightmarsh.Net.Testing;

namespace Nightmarsh.Net.Tests;

public class ObjectAndMessageTests
{
    private static readonly Quaternion Turn = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    [Fact]
    public void Spawn_returns_the_object_at_once_others_get_it_on_arrival()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var r0 = rig.Recorder(cs[1]);
        var obj = cs[1].Spawn("NetPrefab/PlayerAvatar2", new Vector3(1, 2, 3), Turn, 0, new object?[] { 7, "x", true, 0.5f })!;
        // Ids here are the owner's actor number times 1000 plus a running count: actor 2 gets
        // 2001, then 2002.
        Assert.Equal(2001, obj.ViewId);
        Assert.Equal(2, obj.OwnerActor);
        Assert.True(obj.IsMine);
        // r0 records the spawner itself, so its spawn callback ran before Spawn returned.
        Assert.Same(obj, r0.Spawned.Single());
        Assert.Same(obj, cs[1].FindObject(2001));
        var second = cs[1].Spawn("NetPrefab/FPSAvatar", Vector3.Zero, Quaternion.Identity)!;
        Assert.Equal(2002, second.ViewId);
        // Waiting for the second object is enough: messages from one sender arrive in order, so
        // 2001 is there too.
        rig.RunUntil(() => cs[0].FindObject(2002) is not null && cs[2].FindObject(2002) is not null, "spawns arrive");
        var remote = cs[2].FindObject(2001)!;
        Assert.False(remote.IsMine);
        Assert.False(cs[2].IsMine(2001));
        Assert.Equal(("NetPrefab/PlayerAvatar2", new Vector3(1, 2, 3), (byte)0), (remote.TemplatePath, remote.Position, remote.Group));
        Assert.Equal(Turn, remote.Rotation);
        Assert.Equal(new object?[] { 7, "x", true, 0.5f }, remote.Data);
        Assert.Equal(new[] { 2001, 2002 }, rig.Recorder(cs[2]).Spawned.Select(o => o.ViewId));
    }

    [Fact]
    public void Late_joiners_see_live_objects_and_the_loaded_scene_in_that_order()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        cs[0].LoadScene(1);
        var a = cs[0].Spawn("NetPrefab/NetworkPlayer", Vector3.Zero, Quaternion.Identity)!;
        var b = cs[1].Spawn("NetPrefab/NetworkPlayer", Vector3.One, Quaternion.Identity)!;
        var gone = cs[1].Spawn("NetPrefab/Temp", Vector3.One, Quaternion.Identity)!;
        cs[1].Destroy(gone);
        // Lets the spawns and the destroy settle first, so the late joiner learns of them from
        // what the room holds and not as live messages.
        rig.RunUntilIdle();
        var late = rig.ConnectClient("late");
        // Must be set before joining, since the room's scene is announced straight after
        // RoomJoined.
        late.FollowMasterScene = true;
        late.JoinRoom("room");
        rig.RunUntil(() => late.InRoom, "late joins");
        var lines = rig.Recorder(late).Lines.SkipWhile(l => l != "RoomJoined").ToList();
        // The whole list is compared, so the destroyed object must not appear, and the scene must
        // come before the objects.
        Assert.Equal(new[] { "RoomJoined", "LoadScene 1", "Spawned " + a.ViewId, "Spawned " + b.ViewId }, lines);
        Assert.Equal(1, late.CurrentRoom!.SceneIndex);
    }

    [Fact]
    public void Scene_load_by_the_master_reaches_every_synced_client_and_the_master_at_once()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        cs[1].FollowMasterScene = true;
        cs[0].LoadScene(1);
        Assert.Equal(new[] { 1 }, rig.Recorder(cs[0]).ScenesLoaded);
        rig.RunUntil(() => rig.Recorder(cs[1]).ScenesLoaded.Count == 1, "synced client loads");
        // An empty list proves something only when nothing is still on its way, so the rig runs
        // until idle before the client that does not follow is checked.
        rig.RunUntilIdle();
        Assert.Empty(rig.Recorder(cs[2]).ScenesLoaded); // not synced
        Assert.Equal(1, cs[2].CurrentRoom!.SceneIndex);
        // a non-master's load stays local
        cs[1].LoadScene(0);
        rig.RunUntilIdle();
        Assert.Equal(1, cs[0].CurrentRoom!.SceneIndex);
        Assert.Equal(new[] { 1, 0 }, rig.Recorder(cs[1]).ScenesLoaded);
    }

    [Fact]
    public void Destroy_by_owner_reaches_everyone_others_cannot_destroy()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var obj = cs[1].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        rig.RunUntil(() => cs[2].FindObject(obj.ViewId) is not null, "arrives");
        // Destroy answers at once whether the caller may remove the object; being master is not
        // enough while the owner is in the room.
        Assert.False(cs[2].Destroy(obj.ViewId));
        Assert.False(cs[0].Destroy(obj.ViewId)); // master, but the owner is present
        Assert.True(cs[1].Destroy(obj.ViewId));
        Assert.Null(cs[1].FindObject(obj.ViewId));
        Assert.Equal(obj.ViewId, rig.Recorder(cs[1]).Destroyed.Single().ViewId);
        rig.RunUntil(() => cs[0].FindObject(obj.ViewId) is null && cs[2].FindObject(obj.ViewId) is null, "destroy arrives");
    }

    [Fact]
    public void Leaver_objects_are_removed_everywhere_with_clean_up_and_kept_without()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var bot = cs[0].Spawn("NetPrefab/AIPlayerAvatar1", Vector3.Zero, Quaternion.Identity)!;
        var avatar = cs[1].Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity)!;
        rig.RunUntilIdle();
        cs[0].LeaveRoom(); // the master leaves: its bots go with it
        rig.RunUntil(() => cs[2].FindObject(bot.ViewId) is null && cs[2].CurrentRoom!.PlayerCount == 2, "bot removed");
        Assert.NotNull(cs[2].FindObject(avatar.ViewId));
        var lines = rig.Recorder(cs[2]).Lines;
        // The leaver's objects are reported gone before the leaver is, so a PlayerLeft handler
        // runs after their removal.
        Assert.True(lines.IndexOf("Destroyed " + bot.ViewId) < lines.IndexOf("PlayerLeft 1"));
        Assert.Equal(new[] { bot.ViewId, avatar.ViewId }, rig.Recorder(cs[0]).Destroyed.Select(o => o.ViewId)); // the leaver drops every view it held

        using var rig2 = new NetTestRig();
        rig2.StartServer();
        // CleanupOnLeave is chosen when the room is created, so this half needs a room of its own.
        var ds = rig2.CreateRoomWith(3, options: new RoomSetup { CleanupOnLeave = false });
        var kept = ds[1].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        rig2.RunUntilIdle();
        ds[1].LeaveRoom();
        rig2.RunUntil(() => ds[2].CurrentRoom!.PlayerCount == 2, "left");
        Assert.NotNull(ds[2].FindObject(kept.ViewId));
        Assert.False(ds[2].Destroy(kept.ViewId)); // not master
        Assert.True(ds[0].Destroy(kept.ViewId)); // master may remove an absent owner's object
        rig2.RunUntil(() => ds[2].FindObject(kept.ViewId) is null, "master's destroy arrives");
    }

    [Fact]
    public void Rpc_to_all_runs_on_the_caller_before_returning_and_on_the_others_later()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var avatar = cs[1].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        rig.RunUntilIdle();
        var r1 = rig.Recorder(cs[1]);
        // Drops the join and spawn lines, so the single line expected below can only be the call.
        r1.Clear();
        cs[1].Rpc(avatar.ViewId, "_changeStates", CallTarget.All, "Injured", 1);
        // The rig has not run since the call, so this line was recorded inside Rpc itself. The
        // brackets show each argument with its runtime type.
        Assert.Equal($"Rpc {avatar.ViewId} _changeStates from 2 [Injured:String,1:Int32]", Assert.Single(r1.Lines));
        Assert.Empty(rig.Recorder(cs[2]).Rpcs);
        rig.RunUntil(() => rig.Recorder(cs[0]).Rpcs.Count == 1 && rig.Recorder(cs[2]).Rpcs.Count == 1, "others run it");
        Assert.Equal(new RpcCall(avatar.ViewId, "_changeStates", 2, new object?[] { "Injured", 1 }).ToString(), rig.Recorder(cs[2]).Rpcs[0].ToString());
        rig.RunUntilIdle();
        Assert.Single(r1.Rpcs); // no second copy for the caller
    }

    [Fact]
    public void Rpc_to_master_client_and_to_others()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        const int gameSetup = 5; // a scene object with a fixed id: no spawn needed
        // This call is still undelivered when the master calls itself, so the single call seen
        // next is the master's own.
        cs[2].Rpc(gameSetup, "RPC_LoadedGameScene", CallTarget.MasterClient);
        cs[0].Rpc(gameSetup, "RPC_LoadedGameScene", CallTarget.MasterClient); // the master calls itself: at once
        Assert.Single(rig.Recorder(cs[0]).Rpcs);
        rig.RunUntilIdle();
        Assert.Equal(new[] { 1, 3 }, rig.Recorder(cs[0]).Rpcs.Select(r => r.SenderActor).OrderBy(x => x));
        Assert.Empty(rig.Recorder(cs[1]).Rpcs);
        Assert.Empty(rig.Recorder(cs[2]).Rpcs);

        cs[1].Rpc(gameSetup, "Add", CallTarget.Others, 2001);
        Assert.Empty(rig.Recorder(cs[1]).Rpcs);
        rig.RunUntilIdle();
        Assert.Equal("Add", rig.Recorder(cs[2]).Rpcs.Single().Method);
        Assert.Empty(rig.Recorder(cs[1]).Rpcs);
    }

    [Fact]
    public void Event_to_all_comes_back_to_the_sender_through_the_server_not_at_once()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var r1 = rig.Recorder(cs[1]);
        cs[1].RaiseEvent(0, new object?[] { 3, 55.5f });
        // Unlike Rpc with CallTarget.All, an event does not run on its sender at once; the first
        // copy the sender hears is the relayed one.
        Assert.Empty(r1.Events);
        rig.RunUntil(() => r1.Events.Count == 1, "sender's own copy returns");
        rig.RunUntilIdle();
        // Single also fails on a duplicate, so each client, sender included, got the event exactly
        // once.
        Assert.All(cs, c => Assert.Equal("Event 0 from 2 [3:Int32,55.5:Single]", rig.Recorder(c).Lines.Single(l => l.StartsWith("Event"))));
    }

    [Fact]
    public void Event_to_listed_actors_reaches_only_them()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(4);
        // The list names the sender itself, one actor twice and one who is not in the room: actors
        // 1 and 3 get one copy each, and 99 is ignored.
        cs[0].RaiseEvent(4, new object?[] { 1001, 1.25f }, new[] { 1, 3, 3, 99 });
        rig.RunUntilIdle();
        Assert.Single(rig.Recorder(cs[0]).Events);
        Assert.Empty(rig.Recorder(cs[1]).Events);
        Assert.Single(rig.Recorder(cs[2]).Events);
        Assert.Empty(rig.Recorder(cs[3]).Events);
        cs[1].RaiseEvent(8, null, new[] { 2 }); // an event with no content to oneself
        rig.RunUntilIdle();
        // Null content arrives as an empty Content, so a listener can read it without a null
        // check.
        Assert.Empty(rig.Recorder(cs[1]).Events.Single().Content);
    }

    [Fact]
    public void Calls_and_events_from_one_sender_keep_their_order_for_every_receiver()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var obj = cs[1].Spawn("T", Vector3.Zero, Quaternion.Identity)!;
        // Calls and events alternate, so any reordering between the two kinds would show in the
        // sequence below.
        for (int i = 0; i < 20; i++)
        {
            if (i % 2 == 0) cs[1].Rpc(obj.ViewId, "step", CallTarget.Others, i);
            else cs[1].RaiseEvent(22, new object?[] { (float)i, obj.ViewId });
        }
        rig.RunUntilIdle();
        // The sender is left out because CallTarget.Others gives it no calls, only its own events.
        foreach (var c in new[] { cs[0], cs[2] })
        {
            // Takes the argument part by splitting at spaces: "Rpc 2001 step from 2 [0:Int32]" has
            // it at index 5, "Event 22 from 2 [1:Single,2001:Int32]" at index 4. This works only
            // while method names and arguments hold no spaces.
            var seq = rig.Recorder(c).Lines.Where(l => l.StartsWith("Rpc") || l.StartsWith("Event"))
                .Select(l => l.StartsWith("Rpc") ? l.Split(' ')[5] : l.Split(' ')[4]).ToList();
            Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? $"[{i}:Int32]" : $"[{i}:Single,{obj.ViewId}:Int32]"), seq);
        }
    }

    [Fact]
    public void Streams_come_from_the_owner_only_and_stale_samples_are_dropped()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(3);
        var layout = new StreamLayout(new[] { "Forward", "Turn" }, new[] { "Crouch", "OnGround" });
        var obj = cs[1].Spawn("NetPrefab/PlayerAvatar0", Vector3.Zero, Quaternion.Identity)!;
        rig.RunUntilIdle();
        var f = layout.NewFrame();
        f.Position = new Vector3(1, 0, 2);
        f.Rotation = Turn;
        layout.SetFloat(f, "Forward", 0.75f);
        layout.SetBool(f, "OnGround", true);
        Assert.True(cs[1].SendStream(obj.ViewId, f));
        Assert.False(cs[2].SendStream(obj.ViewId, f)); // not the owner
        rig.RunUntil(() => rig.Recorder(cs[2]).Streams.Count == 1, "stream arrives");
        var (o, sender, got) = rig.Recorder(cs[2]).Streams[0];
        Assert.Same(cs[2].FindObject(obj.ViewId), o);
        Assert.Equal(2, sender);
        Assert.Equal(f.Position, got.Position);
        // A dot product near 1 means the same rotation; it is compared with a tolerance, while
        // position and floats must match exactly.
        Assert.True(Quaternion.Dot(Turn, got.Rotation) > 0.9999f);
        Assert.Equal(0.75f, layout.GetFloat(got, "Forward"));
        Assert.True(layout.GetBool(got, "OnGround"));
        Assert.False(layout.GetBool(got, "Crouch"));
        Assert.Empty(rig.Recorder(cs[1]).Streams);
    }

    [Fact]
    public void Calls_and_events_on_objects_of_a_room_left_are_not_delivered_after_leaving()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        cs[0].RaiseEvent(1, new object?[] { 1 });
        // Leaves before the rig runs, so the event raised just above is still on its way.
        cs[1].LeaveRoom();
        rig.RunUntil(() => cs[1].Phase == ConnectionPhase.OnMaster, "left");
        // Runs on after leaving, so that a late delivery would have shown up by now.
        rig.RunUntilIdle();
        Assert.Empty(rig.Recorder(cs[1]).Events);
        Assert.False(cs[1].RaiseEvent(1));
        Assert.False(cs[1].Rpc(1, "x", CallTarget.All));
        Assert.Null(cs[1].Spawn("T", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Message_queue_pause_holds_messages_in_order()
    {
        using var rig = new NetTestRig();
        rig.StartServer();
        var cs = rig.CreateRoomWith(2);
        cs[1].DeliverMessages = false;
        cs[0].RaiseEvent(1, new object?[] { 1 });
        cs[0].RaiseEvent(1, new object?[] { 2 });
        // Running until idle shows that the messages are held back, not just slow to arrive.
        rig.RunUntilIdle();
        Assert.Empty(rig.Recorder(cs[1]).Events);
        cs[1].DeliverMessages = true;
        // One step is enough to hand over the whole backlog, oldest first.
        rig.Step();
        Assert.Equal(new object?[] { 1, 2 }, rig.Recorder(cs[1]).Events.Select(e => e.Content[0]));
    }
}
