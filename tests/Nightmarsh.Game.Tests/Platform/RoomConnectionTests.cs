/*
 * Exercises the room layer with two game instances, a and b, joined through one rig: spawning,
 * leaving, scene following, remote calls and match events. Test components on a room object with
 * view id 7 and on spawned "Thing" objects record what reaches them. A test acts inside one game's
 * Run, steps the rig until the effect shows on the other side, and then compares the records and
 * refusal counters of both. Game a creates the room and is its master, so it must enter before b.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Tests.Rig;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Tests.Platform;

public class RoomConnectionTests
{
    /// <summary>
    /// Records every call as text, so a test can check which method ran, with which arguments and
    /// in what order. The methods differ in their marks and parameters to cover the cases of call
    /// matching.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Hello(string who, int n) => Calls.Add($"{who}:{n}");
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Ping() => Calls.Add("ping");
        /// <summary>
        /// Only the actor who owns the object may make this call; the others are stopped by the
        /// owner check.
        /// </summary>
        [RemoteCall(OwnerOnly = true)] private void Announce(int n) => Calls.Add($"announce:{n}");
        /// <summary>
        /// It carries no mark, so a call by name from the network must not reach it.
        /// </summary>
        private void GameOver(int outcome) => Calls.Add($"over:{outcome}");
        public void LocalOnly() => Calls.Add("local");
        /// <summary>
        /// The unmarked overload takes no argument and the marked one takes an int. The recorded
        /// text, shout:local or shout:2, tells which of them ran.
        /// </summary>
        public void Shout() => Calls.Add("shout:local");
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Shout(int n) => Calls.Add($"shout:{n}");
        /// <summary>
        /// The delivery fills in the last parameter, so a caller sends only n.
        /// </summary>
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Who(int n, RemoteCallSender from) => Calls.Add($"who:{n}:{from.ActorNumber}");
        /// <summary>
        /// An object parameter would accept a value of any type, which makes it the test for a
        /// sender slipping in as an ordinary argument.
        /// </summary>
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Loose(object n) => Calls.Add($"loose:{n}");
    }

    /// <summary>A target that keeps nothing per call, so a delivery's own allocations can be counted.</summary>
    private sealed class Counter : Behaviour
    {
        public long Total;
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Tick(int n) => Total += n;
    }

    /// <summary>A target that adds a component to its own object while the call is delivered.</summary>
    private sealed class Grower : Behaviour
    {
        [RemoteCall(Sender = CallSender.AnyMember, Reason = "a test target any member may call")] private void Grow() => GameObject.AddComponent<Counter>();
    }

    private sealed class EventReceiver : Nightmarsh.Game.Shared.MatchEventListener
    {
        /// <summary>
        /// Holds the events that got past the sender rules, with the actor number they were
        /// delivered under.
        /// </summary>
        public readonly List<(byte Code, int Sender)> Events = new();
        protected override void OnMatchEvent(byte code, object?[] content, int senderActor) => Events.Add((code, senderActor));
    }

    /// <summary>Two members in one room with the match scene loaded on both.</summary>
    private static GameRig BothInTheMatch(out GameInstance a, out GameInstance b)
    {
        // The master loads the level only after both are in the room, and b follows because
        // FollowMasterScene was set on joining.
        var rig = RigWithScenes(out a, out b);
        IntoRoom(rig, a, create: true);
        IntoRoom(rig, b, create: false);
        // A lambda cannot capture an out parameter, so the wait uses a local copy.
        var g = b;
        a.Run(() => RoomService.LoadLevel(1));
        rig.RunUntil(() => g.Scenes.ActiveSceneIndex == 1, "both load the match");
        return rig;
    }

    private static GameRig RigWithScenes(out GameInstance a, out GameInstance b)
    {
        var rig = new GameRig();
        rig.Templates.Register("NetPrefab/Thing", (p, r) =>
        {
            var go = new GameObject("Thing");
            go.AddComponent<Receiver>().Enabled = false; // remote calls reach disabled components too
            return go;
        });
        // Runs once per game, so each instance has its own scenes and starts in the menu.
        void Scenes(GameInstance g)
        {
            g.Scenes.Register(0, _ => new GameObject("menu"));
            g.Scenes.Register(1, _ =>
            {
                var room = new GameObject("match controller");
                room.AddComponent<Receiver>();
                room.AddComponent<EventReceiver>();
                room.AddComponent<Counter>();
                room.AddComponent<Grower>();
                // Both games build this object themselves with the same id, so Find(7) gives each
                // client its own copy of one shared target.
                room.AddComponent<NetView>().ViewId = 7; // a room object with a fixed id
            });
            g.Run(() => g.Scenes.LoadScene(0));
        }
        a = rig.AddGame("a", install: Scenes);
        b = rig.AddGame("b", install: Scenes);
        return rig;
    }

    private static void IntoRoom(GameRig rig, GameInstance game, bool create)
    {
        var c = game.Client();
        // Set before connecting, so that a late joiner also loads the scene the master is already
        // in.
        c.FollowMasterScene = true;
        c.Connect();
        rig.RunUntil(() => c.IsConnectedAndReady, $"{game.Name} connects");
        if (create) c.CreateRoom("r", new RoomSetup { MaxPlayers = 5 });
        else c.JoinRoom("r");
        rig.RunUntil(() => c.InRoom, $"{game.Name} is in the room");
    }

    [Fact]
    public void Delivering_a_remote_call_to_its_target_allocates_nothing_after_the_first()
    {
        using var rig = BothInTheMatch(out var a, out var b);
        IRoomListener connection = a.Connection();
        // The call is built by hand with b as its sender and handed straight to a's listener,
        // which keeps the transport out of the measurement. The boxed argument is created once,
        // here.
        var call = new RpcCall(7, "Tick", b.Client().LocalPlayer.ActorNumber, new object?[] { 2 });
        var counter = a.Connection().Find(7)!.GetComponent<Counter>()!;
        long bytes = a.Run(() =>
        {
            for (int i = 0; i < 100; i++) connection.OnRpc(call); // the first calls fill the look-up caches
            // The counter covers the current thread only, so the loop and both readings stay in
            // the same delegate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) connection.OnRpc(call);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // 100 warm-up calls and 1000 measured ones each add 2, which gives 2200.
        Assert.Equal(2 * 1100, counter.Total); // every call reached the target past the other components
        Assert.Equal(0, bytes);
        rig.AssertNoErrors();
    }

    [Fact]
    public void A_target_that_adds_a_component_during_the_call_does_not_break_the_delivery()
    {
        using var rig = BothInTheMatch(out var a, out var b);
        var view = b.Connection().Find(7)!;
        b.Run(() => view.Rpc("Grow", CallTarget.All));
        // The scene gives each object one Counter and Grow adds another, so 2 means the call ran
        // exactly once on this copy.
        rig.RunUntil(() => a.Connection().Find(7)!.GameObject.GetComponents<Counter>().Count() == 2, "the call reaches the master's copy");
        Assert.Equal(2, view.GameObject.GetComponents<Counter>().Count()); // and ran once on the caller
        rig.AssertNoErrors();
    }

    [Fact]
    public void Spawned_objects_and_remote_calls_reach_every_copy_and_a_late_joiner_gets_scene_then_objects()
    {
        using var rig = RigWithScenes(out var a, out var b);
        IntoRoom(rig, a, create: true);
        a.Run(() => RoomService.LoadLevel(1));
        rig.RunUntil(() => a.Scenes.ActiveSceneIndex == 1, "the master loads the match");

        var mine = a.Run(() => RoomService.Instantiate("NetPrefab/Thing", new Vector3(1, 2, 3), Quaternion.Identity))!;
        var view = mine.GetComponent<NetView>()!;
        // The first object a spawns gets 1001 and the first one b spawns gets 2001; the tests rely
        // on these ids as literals.
        Assert.Equal(1001, view.ViewId);
        Assert.True(view.IsMine);

        // A remote call to all runs on the caller before the call returns.
        a.Run(() => view.Rpc("Hello", CallTarget.All, "a", 1));
        Assert.Equal(new[] { "a:1" }, mine.GetComponent<Receiver>()!.Calls);

        IntoRoom(rig, b, create: false);
        // The scene and the object are both awaited, since the object reaches the joiner
        // separately from the scene.
        rig.RunUntil(() => b.Scenes.ActiveSceneIndex == 1 && b.Connection().Find(1001) is not null, "the late joiner loads the match and builds the object");
        var copy = b.Connection().Find(1001)!;
        Assert.False(copy.IsMine);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Empty(copy.GetComponent<Receiver>()!.Calls); // calls are not replayed to joiners

        a.Run(() => view.Rpc("Hello", CallTarget.All, "a", 2));
        rig.RunUntil(() => copy.GetComponent<Receiver>()!.Calls.Count == 1, "b receives the call");
        Assert.Equal("a:2", copy.GetComponent<Receiver>()!.Calls[0]);

        // A room object: the master client owns it; a call to the master from b runs on a only.
        var roomOnB = b.Connection().Find(7)!;
        Assert.False(roomOnB.IsMine);
        Assert.True(a.Connection().Find(7)!.IsMine);
        b.Run(() => roomOnB.Rpc("Ping", CallTarget.MasterClient));
        rig.RunUntil(() => a.Connection().Find(7)!.GetComponent<Receiver>()!.Calls.Count == 1, "the master runs the call");
        // The extra steps give a wrongly sent call time to reach b before its list is checked for
        // being empty.
        rig.Step(5);
        Assert.Empty(roomOnB.GetComponent<Receiver>()!.Calls);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Leaving_the_room_removes_the_leavers_objects_everywhere()
    {
        using var rig = BothInTheMatch(out var a, out var b);

        b.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity));
        rig.RunUntil(() => a.Connection().Find(2001) is not null, "a builds b's object");

        b.Client().LeaveRoom();
        // The id lookup and the object list are both checked, because an object could lose its id
        // registration and still stay in the scene.
        rig.RunUntil(() => a.Connection().Find(2001) is null && !a.Objects.Any(o => o.Name == "Thing"), "b's object is gone on a");
        rig.AssertNoErrors();
    }

    [Fact]
    public void An_unknown_template_or_a_call_without_receiver_is_logged_and_changes_nothing()
    {
        using var rig = RigWithScenes(out var a, out _);
        IntoRoom(rig, a, create: true);
        // An unknown template yields null and a log line, not an exception.
        Assert.Null(a.Run(() => RoomService.Instantiate("NetPrefab/Nope", Vector3.Zero, Quaternion.Identity)));
        a.Run(() => RoomService.LoadLevel(1));
        rig.RunUntil(() => a.Scenes.ActiveSceneIndex == 1, "match loaded");
        a.Run(() => a.Connection().Find(7)!.Rpc("NoSuchMethod", CallTarget.All));
        Assert.Contains(a.Log.Lines, l => l.Text.Contains("No object template 'NetPrefab/Nope'"));
        Assert.Contains(a.Log.Lines, l => l.Text.Contains("NoSuchMethod"));
    }

    /// <summary>
    /// The cases cover a private method of the target, a destroy call, a property setter and a
    /// public method given an extra argument. A null argument here stands for a call with no
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("GameOver", 3)]
    [InlineData("Destroy", null)]
    [InlineData("set_Enabled", false)]
    [InlineData("LocalOnly", 1)]
    public void A_method_without_the_remote_call_mark_is_refused_on_every_client(string method, object? arg)
    {
        using var rig = BothInTheMatch(out var a, out var b);
        var mine = a.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity))!;
        rig.RunUntil(() => b.Connection().Find(1001) is not null, "b builds a's object");
        var copy = b.Connection().Find(1001)!;

        // b calls by name on a's object: neither copy runs it, the object stays, both count the refusal.
        var args = arg is null ? Array.Empty<object?>() : new[] { arg };
        b.Run(() => b.Client().Rpc(1001, method, CallTarget.All, args));
        // Only a has to be waited for: All includes the caller, so b has judged its own copy by
        // the time its call returns.
        rig.RunUntil(() => a.Connection().Calls.Refused == 1, "a refuses the call");
        Assert.Equal(1, b.Connection().Calls.Refused);
        foreach (var (g, go) in new[] { (a, mine), (b, copy.GameObject) })
        {
            Assert.False(go.IsDestroyed, $"{g.Name}: the object is still there");
            Assert.Empty(go.GetComponent<Receiver>()!.Calls);
        }
        // The local delayed-call road by name still reaches the unmarked method.
        a.Run(() => mine.SendMessage("LocalOnly", null));
        // The list was empty until now, so the single entry comes from the local SendMessage.
        Assert.Equal(new[] { "local" }, mine.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void An_owner_only_call_from_another_actor_changes_nothing_and_the_owners_runs_everywhere()
    {
        using var rig = BothInTheMatch(out var a, out var b);
        var mine = a.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity))!;
        rig.RunUntil(() => b.Connection().Find(1001) is not null, "b builds a's object");
        var copy = b.Connection().Find(1001)!;

        // b's own copy does not send what it may not: nothing leaves b.
        b.Run(() => copy.Rpc("Announce", CallTarget.All, 9));
        // Withheld counts calls stopped on the sending side, before anything is sent.
        Assert.Equal(1, b.Connection().Calls.Withheld);
        // Sent anyway, past the game's own check, it is refused everywhere.
        b.Run(() => b.Client().Rpc(1001, "Announce", CallTarget.All, 9));
        rig.RunUntil(() => a.Connection().Calls.RefusedNotOwner == 1, "a refuses b's announcement");
        // The client's own Rpc skips the check made in the view, so b's local copy has to refuse
        // the call as well.
        Assert.Equal(1, b.Connection().Calls.RefusedNotOwner);
        Assert.Empty(mine.GetComponent<Receiver>()!.Calls);
        Assert.Empty(copy.GetComponent<Receiver>()!.Calls);

        a.Run(() => mine.GetComponent<NetView>()!.Rpc("Announce", CallTarget.All, 1));
        rig.RunUntil(() => copy.GetComponent<Receiver>()!.Calls.Count == 1, "b applies the owner's announcement");
        // One entry on each side shows that the owner's call ran once per copy and that nothing of
        // b's 9 was applied.
        Assert.Equal(new[] { "announce:1" }, mine.GetComponent<Receiver>()!.Calls);
        Assert.Equal(new[] { "announce:1" }, copy.GetComponent<Receiver>()!.Calls);
    }

    /// <summary>
    /// The second value is the position in the event content that holds the view id of the survivor
    /// concerned; the sender has to own that object.
    /// </summary>
    [Theory]
    [InlineData(Nightmarsh.Game.Shared.EventCodes.DissolveShader, 0)]   // the dead survivor's own meter
    [InlineData(Nightmarsh.Game.Shared.EventCodes.BlastHappen, 1)]      // the survivor who missed
    [InlineData(Nightmarsh.Game.Shared.EventCodes.CompleteReviveProcess, 0)]
    [InlineData(Nightmarsh.Game.Shared.EventCodes.InjuredControllerSize, 1)] // the survivor whose downed-body box switches
    [InlineData(Nightmarsh.Game.Shared.EventCodes.AssignGenerator, 0)]       // the survivor who left a repair position
    public void An_event_about_someone_elses_survivor_is_refused_and_the_owners_own_is_applied(byte code, int slot)
    {
        using var rig = BothInTheMatch(out var a, out var b);
        a.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity));
        rig.RunUntil(() => b.Connection().Find(1001) is not null, "b builds a's object");
        // Puts the id in the chosen slot and zeros elsewhere: slot 1 with 1001 gives 0, 1001, 0.
        object?[] About(int viewId) { var c = new object?[] { 0, 0, 0 }; c[slot] = viewId; return c; }
        // The counter is read through the type and shared by both games and by other tests, so
        // only its growth is compared.
        long refusedBefore = Nightmarsh.Game.Shared.EventSenderRules.Refused;

        b.Run(() => RoomService.RaiseEvent(code, About(1001)));   // b speaks for a's survivor
        a.Run(() => RoomService.RaiseEvent(code, About(1001)));   // a speaks for its own
        var onA = a.Connection().Find(7)!.GetComponent<EventReceiver>()!;
        var onB = b.Connection().Find(7)!.GetComponent<EventReceiver>()!;
        rig.RunUntil(() => onA.Events.Count >= 1 && onB.Events.Count >= 1, "the owner's event arrives everywhere");
        // Further steps let a late event from b turn up, which the exact comparisons below would
        // catch.
        rig.Step(10);
        int actorA = a.Client().LocalPlayer.ActorNumber;
        Assert.Equal(new[] { (code, actorA) }, onA.Events);
        Assert.Equal(new[] { (code, actorA) }, onB.Events);
        // b's one event is refused on a and on b, which makes at least two refusals.
        Assert.True(Nightmarsh.Game.Shared.EventSenderRules.Refused >= refusedBefore + 2);
    }

    [Theory]
    [InlineData(Nightmarsh.Game.Shared.EventCodes.PositionReserveVariable)] // every client's repair positions release reservations
    public void An_event_every_client_raises_by_design_is_applied_from_any_member(byte code)
    {
        using var rig = BothInTheMatch(out var a, out var b);
        a.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity));
        rig.RunUntil(() => b.Connection().Find(1001) is not null, "b builds a's object");
        var about = new object?[] { 1001, 1001, 1001 }; // whatever slot a rule could read names a's object

        b.Run(() => RoomService.RaiseEvent(code, about));
        var onA = a.Connection().Find(7)!.GetComponent<EventReceiver>()!;
        rig.RunUntil(() => onA.Events.Count == 1, "the other member's event arrives");
        // The event names a's object but is delivered under b's actor number, so ownership plays
        // no part for this code.
        Assert.Equal(new[] { (code, b.Client().LocalPlayer.ActorNumber) }, onA.Events);
    }

    [Fact]
    public void A_revive_cancel_comes_from_either_side_of_the_revive_but_not_from_a_bystander()
    {
        using var rig = BothInTheMatch(out var a, out var b);
        a.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity));
        b.Run(() => RoomService.Instantiate("NetPrefab/Thing", Vector3.Zero, Quaternion.Identity));
        rig.RunUntil(() => b.Connection().Find(1001) is not null && a.Connection().Find(2001) is not null, "both build the other's object");
        const byte cancel = Nightmarsh.Game.Shared.EventCodes.CancelReviveProcess;

        // The second id is b's own object, and owning either of the two named objects is enough.
        b.Run(() => RoomService.RaiseEvent(cancel, new object?[] { 1001, 2001 }));   // the revived side (b) cancels a's revive of it
        b.Run(() => RoomService.RaiseEvent(cancel, new object?[] { 1001, 1001 }));   // b names nobody of its own: refused
        var onA = a.Connection().Find(7)!.GetComponent<EventReceiver>()!;
        rig.RunUntil(() => onA.Events.Count >= 1, "the revived side's cancel arrives");
        rig.Step(10);
        // Exactly one entry shows that the first cancel was applied and the second, naming 1001
        // twice, was not.
        Assert.Equal(new[] { (cancel, b.Client().LocalPlayer.ActorNumber) }, onA.Events);
    }

    [Fact]
    public void Of_two_overloads_only_the_marked_one_is_reached_from_the_network_and_never_by_a_dropped_argument()
    {
        using var rig = BothInTheMatch(out var a, out var b);
        var onA = a.Connection().Find(7)!.GetComponent<Receiver>()!;
        // The two calls that must fail go out before the valid one, so the arrival of the valid
        // one shows that a has already judged them.
        b.Run(() => b.Client().Rpc(7, "Shout", CallTarget.All));          // would pick the unmarked overload
        b.Run(() => b.Client().Rpc(7, "Ping", CallTarget.All, 5));        // the animation-event form: one argument too many
        b.Run(() => b.Client().Rpc(7, "Shout", CallTarget.All, 2));
        rig.RunUntil(() => onA.Calls.Count == 1, "the marked overload runs");
        rig.Step(5);
        Assert.Equal(new[] { "shout:2" }, onA.Calls);
        // The two refusals are Shout without an argument and Ping with one too many.
        Assert.Equal(2, a.Connection().Calls.RefusedUnlisted);
        a.Run(() => onA.GameObject.SendMessage("Ping", 5)); // the local road keeps the dropped-argument form
        Assert.Equal("ping", onA.Calls[^1]);
    }

    [Fact]
    public void A_target_that_asks_for_its_sender_gets_the_stamped_actor_and_the_sender_is_never_carried()
    {
        using var rig = RigWithScenes(out var a, out var b);
        IntoRoom(rig, a, create: true);
        IntoRoom(rig, b, create: false);
        a.Run(() => RoomService.LoadLevel(1));
        rig.RunUntil(() => b.Scenes.ActiveSceneIndex == 1, "both load the match");
        var onA = a.Connection().Find(7)!.GetComponent<Receiver>()!;
        var onB = b.Connection().Find(7)!.GetComponent<Receiver>()!;
        int actorB = b.Client().LocalPlayer.ActorNumber;

        b.Run(() => b.Client().Rpc(7, "Who", CallTarget.All, 3));
        rig.RunUntil(() => onA.Calls.Count == 1, "a runs b's call");
        // The text holds the sent 3 and b's actor number, which b did not pass itself.
        Assert.Equal(new[] { $"who:3:{actorB}" }, onA.Calls);
        Assert.Equal(new[] { $"who:3:{actorB}" }, onB.Calls); // b's own copy runs at once, with b as sender

        // A sender cannot be put on the wire, and an "object" parameter does not take the delivery's one.
        Assert.ThrowsAny<ArgumentException>(() => b.Run(() => b.Client().Rpc(7, "Who", CallTarget.All, 4, new RemoteCallSender(a.Client().LocalPlayer.ActorNumber))));
        // The call lacks its one argument. It must be refused, not completed with the sender that
        // the delivery has at hand.
        b.Run(() => b.Client().Rpc(7, "Loose", CallTarget.All));
        // Ping follows as a marker: once it has arrived, the Loose call before it has been dealt
        // with.
        b.Run(() => b.Client().Rpc(7, "Ping", CallTarget.All));
        rig.RunUntil(() => onA.Calls.Count == 2, "the next call arrives");
        Assert.Equal("ping", onA.Calls[^1]);
        Assert.DoesNotContain(onA.Calls, c => c.StartsWith("loose"));
        // Only Loose is counted here; the Who call carrying a sender threw on b and did not reach
        // a.
        Assert.Equal(1, a.Connection().Calls.RefusedUnlisted);
    }
}
