/*
 * Pins down the order in which a GameInstance calls its behaviours and what its object lookups
 * return as objects are switched, moved, tagged, destroyed or replaced by a scene load. Recorder
 * appends the name of each callback to a list, and the tests compare that list after Run, which
 * acts on objects at once, and after Step, which plays one frame. Destruction is checked on both
 * sides of a Step because it is completed by the frame, not by the call to Destroy.
 */
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void First_frame_runs_create_enable_start_physics_update_late_in_order()
    {
        var game = new GameInstance();
        var rec = game.Run(() => new GameObject("a").AddComponent<Recorder>());
        // Awake and OnEnable have already run inside AddComponent, before any frame; Start waits
        // for the first Step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);

        game.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, rec.Calls);
    }

    /// <summary>
    /// The expected count is total time divided by 0.02: 60 frames of 1/60 s make 1 s and 50 steps,
    /// and 4 frames of 0.05 s make 0.2 s and 10 steps. Frames of 0.01 s get a step every second
    /// frame. The totals fall on whole multiples of 0.02, so an accumulator that ends a hair short
    /// shows up as one missing step.
    /// </summary>
    [Theory]
    // frame length, frames, expected physics steps (0.02 s each, accumulated)
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.05f, 4, 10)]
    public void Physics_steps_accumulate_from_frame_time(float dt, int frames, int expectedSteps)
    {
        var game = new GameInstance();
        var rec = game.Run(() => new GameObject("a").AddComponent<Recorder>());
        for (int i = 0; i < frames; i++) game.Step(dt);
        Assert.Equal(expectedSteps, rec.Calls.Count(c => c == "FixedUpdate"));
        Assert.Equal(frames, rec.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void Disabled_behaviour_waits_for_start_and_skips_updates_until_enabled()
    {
        var game = new GameInstance();
        var rec = game.Run(() =>
        {
            var go = new GameObject("a");
            // Switched off before the component is added, so the recorder never has an enabled
            // moment before the first frame.
            go.SetActive(false);
            return go.AddComponent<Recorder>();
        });
        game.Step(0.02f);
        // Awake does not depend on the object being active, while OnEnable, Start and the updates
        // do.
        Assert.Equal(new[] { "Awake" }, rec.Calls);

        game.Run(() => rec.GameObject.SetActive(true));
        game.Step(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, rec.Calls);

        rec.Enabled = false;
        game.Step(0.02f);
        // OnDisable being last after a whole Step shows that no update callback followed it.
        Assert.Equal("OnDisable", rec.Calls[^1]);
    }

    [Fact]
    public void Parent_deactivation_disables_children_and_destroy_runs_at_end_of_frame()
    {
        var game = new GameInstance();
        Recorder child = null!;
        GameObject parent = null!;
        game.Run(() =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child", parent.Transform).AddComponent<Recorder>();
        });
        game.Step(0.02f);
        game.Run(() => parent.SetActive(false));
        // The child's own switch was not touched; it is inactive through its parent alone.
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.Equal("OnDisable", child.Calls[^1]);

        // Switching the parent back on enables the child again, so the OnDisable expected at the
        // end of the list comes from the destruction and not from the earlier deactivation.
        game.Run(() => parent.SetActive(true));
        game.Run(() => parent.Destroy());
        // Destroy has been called on the parent, but the child stays alive until the next Step
        // finishes its frame.
        Assert.False(child.IsDestroyed);
        game.Step(0.02f);
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, child.Calls.TakeLast(2));
        Assert.DoesNotContain(game.Objects, o => o.Name is "parent" or "child");
    }

    /// <summary>Records, at each enable, whether its object's child already counts as active.</summary>
    private sealed class ChildWatcher : Behaviour
    {
        public GameObject? Child;
        public readonly List<bool> ChildActiveAtEnable = new();
        /// <summary>
        /// Child is still null when AddComponent triggers the first OnEnable, because the test can
        /// assign it only afterwards; that first call records nothing.
        /// </summary>
        protected override void OnEnable() { if (Child is not null) ChildActiveAtEnable.Add(Child.ActiveInHierarchy); }
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_switch_and_move_and_is_current_inside_the_callbacks()
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            var root = new GameObject("root");
            var middle = new GameObject("middle", root.Transform);
            var leaf = new GameObject("leaf", middle.Transform);
            var other = new GameObject("other");
            var watcher = middle.AddComponent<ChildWatcher>();
            watcher.Child = leaf;
            // The definition: active itself and every parent up the chain.
            void Check(string when)
            {
                foreach (var o in new[] { root, middle, leaf, other })
                {
                    bool expected = true;
                    // Works the answer out from ActiveSelf up the parent chain, without reading
                    // ActiveInHierarchy, so the two can disagree if a switch or move is not passed
                    // down.
                    for (var t = o.Transform; t is not null; t = t.Parent) expected &= t.GameObject.ActiveSelf;
                    Assert.True(expected == o.ActiveInHierarchy, $"{when}: {o.Name} should be {(expected ? "active" : "inactive")}");
                }
            }

            Check("built");
            root.SetActive(false); Check("root off");
            leaf.Transform.SetParent(other.Transform); Check("leaf under an active root");
            leaf.Transform.SetParent(middle.Transform); Check("leaf back under the inactive chain");
            // Middle goes from one inactive root to another, so it has to stay inactive although
            // its parent changed.
            other.SetActive(false); middle.Transform.SetParent(other.Transform); Check("middle moved to another inactive root");
            other.SetActive(true); Check("other on");
            // Leaf's own switch is off here, so it must stay inactive while the chain above it is
            // active.
            leaf.SetActive(false); root.SetActive(true); middle.Transform.SetParent(root.Transform); Check("leaf off, middle home");
            leaf.SetActive(true); Check("leaf on");
            // Middle becomes active again at "other on", with leaf switched on beneath it. Its
            // OnEnable must already see leaf as active, which requires the state of the whole
            // subtree to be settled before callbacks run.
            Assert.All(watcher.ChildActiveAtEnable, Assert.True);
            // Assert.All passes on an empty list, so this makes sure that an enable was really
            // recorded.
            Assert.NotEmpty(watcher.ChildActiveAtEnable);
        });
    }

    [Fact]
    public void Scene_load_keeps_only_objects_marked_to_survive()
    {
        var game = new GameInstance();
        var loaded = new List<int>();
        game.Scenes.Register(0, _ => new GameObject("menu-thing"));
        game.Scenes.Register(1, _ => new GameObject("match-thing"));
        game.Scenes.SceneLoaded += loaded.Add;
        game.Run(() =>
        {
            game.Scenes.LoadScene(0);
            new GameObject("settings").DontDestroyOnLoad();
        });

        var op = game.Run(() => game.Scenes.LoadSceneAsync(1, frames: 3));
        var progress = new List<float>();
        // The load is asked to take 3 frames. The cap of 5 turns a load that never finishes into a
        // failed assertion instead of an endless loop.
        for (int i = 0; i < 5 && !op.IsDone; i++) { game.Step(1 / 60f); progress.Add(op.Progress); }

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        // Pairs each value with the one after it, so progress may pause but not go back.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second));
        Assert.Equal(new[] { 0, 1 }, loaded);
        Assert.Equal(1, game.Scenes.ActiveSceneIndex);
        // The survivor comes first because it was created before the new scene's object;
        // menu-thing went with scene 0.
        Assert.Equal(new[] { "settings", "match-thing" }, game.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Find_by_tag_and_name_sees_only_active_objects()
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            new GameObject("p1") { Tag = "Player" };
            new GameObject("p2") { Tag = "Player" }.SetActive(false);
            new GameObject("k") { Tag = "Killer" };
            Assert.Equal(new[] { "p1" }, game.FindObjectsWithTag("Player").Select(o => o.Name));
            Assert.Equal("k", game.FindWithTag("Killer")!.Name);
            // The lookup by name skips p2 for the same reason as the tag lookup: the object exists
            // but is inactive.
            Assert.Null(game.Find("p2"));
        });
    }

    [Fact]
    public void Find_by_tag_follows_tags_set_after_creation_and_objects_that_come_and_go()
    {
        var game = new GameInstance();
        game.Run(() =>
        {
            var a = new GameObject("a") { Tag = "Player" };
            var b = new GameObject("b");
            Assert.Equal(new[] { "a" }, game.FindObjectsWithTag("Player").Select(o => o.Name));
            b.Tag = "Player";
            Assert.Equal(new[] { "a", "b" }, game.FindObjectsWithTag("Player").Select(o => o.Name));
            // Retagging has to take the object out of the old tag's results as well as add it to
            // the new one's.
            a.Tag = "Killer";
            Assert.Equal(new[] { "b" }, game.FindObjectsWithTag("Player").Select(o => o.Name));
            Assert.Equal("a", game.FindWithTag("Killer")!.Name);
            new GameObject("c") { Tag = "Player" };
            b.Destroy();
        });
        // Lets the destruction of b complete; afterwards c, tagged in the same Run, is the one
        // player left.
        game.Step(1f / 60f);
        game.Run(() => Assert.Equal(new[] { "c" }, game.FindObjectsWithTag("Player").Select(o => o.Name)));
    }
}
