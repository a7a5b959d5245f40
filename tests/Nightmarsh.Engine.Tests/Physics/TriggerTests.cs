/*
 * Drives small physics scenes frame by frame and checks which enter, stay and exit callbacks reach
 * a trigger volume and the object that touches it. CallbackRecorder components turn the callbacks
 * into strings such as "enter:walker", where the name is that of the other object, and the
 * assertions read those lists. Four tests start from Setup, which keeps the walker outside the
 * box; the others build their own scene. The usual path is to move or switch something, step the
 * scene so that physics can notice, and then read the events. Each test disposes its scene through
 * a using declaration.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger box at the origin and a character standing 5 units away, with recorders on both.</summary>
    private static (PhysicsScene Scene, CallbackRecorder Volume, CallbackRecorder Walker, CharacterController Controller) Setup()
    {
        var scene = new PhysicsScene();
        var volume = scene.Box("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var volumeRecorder = volume.GameObject.AddComponent<CallbackRecorder>();
        var walker = scene.Character("walker", new Vector3(5, -1, 0));
        var walkerRecorder = walker.GameObject.AddComponent<CallbackRecorder>();
        // Runs one frame while the two are still 5 units apart, so a test that moves the walker
        // afterwards sees a fresh enter and not an overlap present from the start.
        scene.Step();
        return (scene, volumeRecorder, walkerRecorder, walker);
    }

    [Fact]
    public void Enter_stay_and_exit_reach_both_objects_across_physics_steps()
    {
        var (scene, volume, walker, controller) = Setup();
        using var _ = scene;
        Assert.Empty(volume.Events);

        controller.Transform.Position = new Vector3(0.5f, -1, 0);
        // Waits on a condition because a rendered frame need not contain a physics step: 30 frames
        // hold 25 steps, so some frames have none. The limit of 5 makes a missing enter fail
        // quickly.
        scene.StepUntil(() => volume.Events.Count > 0, 5, "the enter");
        Assert.Equal("enter:walker", volume.Events[0]);
        Assert.Equal("enter:volume", walker.Events[0]);

        // Drops the enter, and any stay recorded with it, so that the counts below cover just the
        // next 30 frames.
        volume.Events.Clear();
        scene.Step(30); // half a second: 25 physics steps
        // 30 frames at 60 per second are 0.5 s, and 0.5 / 25 gives a physics step of 0.02 s. One
        // stay per physics step is expected, not one per frame, so changing either rate changes
        // this number.
        Assert.Equal(25, volume.Count("stay:walker"));
        Assert.Equal(25, walker.Count("stay:volume"));
        Assert.Equal(0, volume.Count("enter:walker"));

        controller.Transform.Position = new Vector3(8, -1, 0);
        scene.StepUntil(() => volume.Events.Contains("exit:walker"), 5, "the exit");
        Assert.Contains("exit:volume", walker.Events);
        // With the exit removed from the list, ten quiet frames show that neither a late stay nor
        // a second exit follows.
        volume.Events.Clear();
        scene.Step(10);
        Assert.Empty(volume.Events);
    }

    [Fact]
    public void Moving_with_the_controller_enters_the_volume()
    {
        var (scene, volume, _, controller) = Setup();
        using var __ = scene;
        scene.StepUntil(() =>
        {
            // Each poll walks 0.1 units towards the box. From x = 5 the centre is 50 polls away,
            // well inside the limit of 120. Unlike the other tests, this one gets there by Move
            // and not by setting the position.
            controller.Move(new Vector3(-0.1f, 0, 0));
            return volume.Events.Contains("enter:walker");
        }, 120, "walking into the volume");
    }

    public static TheoryData<string> WaysToLeave => new() { "disable collider", "disable controller", "deactivate object", "destroy object", "destroy volume" };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void Exit_is_reported_when_a_side_stops_taking_part(string how)
    {
        var (scene, volume, walker, controller) = Setup();
        using var _ = scene;
        controller.Transform.Position = new Vector3(0.5f, -1, 0);
        scene.StepUntil(() => volume.Events.Contains("enter:walker"), 5, "the enter");

        // Fetched through the recorder, which sits on the same object as the box, because Setup
        // does not return the collider itself.
        var volumeCollider = volume.GetComponent<BoxCollider>()!;
        switch (how)
        {
            case "disable collider": volumeCollider.Enabled = false; break;
            case "disable controller": controller.Enabled = false; break;
            case "deactivate object": controller.GameObject.SetActive(false); break;
            case "destroy object": controller.GameObject.Destroy(); break;
            default: volumeCollider.GameObject.Destroy(); break;
        }
        // Three frames are 0.05 s, enough for at least two physics steps of 0.02 s in which the
        // lost contact can be noticed.
        scene.Step(3);

        // The side still alive and active hears the exit, and nobody hears more stays.
        var (listener, expected) = how == "destroy volume" ? (walker, "exit:volume") : (volume, "exit:walker");
        Assert.Contains(expected, listener.Events);
        // Counts events of every kind despite its name, so a repeated exit or a new enter in the
        // next five frames would fail the test as well as a stay.
        int staysAfter = listener.Events.Count;
        scene.Step(5);
        Assert.Equal(staysAfter, listener.Events.Count);
    }

    [Fact]
    public void Static_collider_inside_a_trigger_reports_nothing()
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).GameObject.AddComponent<CallbackRecorder>();
        // The crate shares the volume's centre, so they surely overlap. It has neither a rigid
        // body nor a character controller, and that is why silence is expected.
        scene.Box("crate", Vector3.Zero, Vector3.One);
        scene.Step(10);
        Assert.Empty(volume.Events);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Two_triggers_meet_only_when_one_has_a_rigid_body(bool withBody, bool expectEnter)
    {
        using var scene = new PhysicsScene();
        var volume = scene.Box("volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).GameObject.AddComponent<CallbackRecorder>();
        var probe = scene.Sphere("probe", new Vector3(0.5f, 0, 0), 0.5f, trigger: true);
        // Kinematic, so the body makes the pair eligible for callbacks without gravity pulling the
        // probe out of the volume. The overlap is the same in both cases; the body is the one
        // difference.
        if (withBody) probe.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        scene.Step(3);
        Assert.Equal(expectEnter, volume.Events.Contains("enter:probe"));
    }

    [Fact]
    public void Disabled_behaviour_hears_nothing_but_its_enabled_neighbour_does()
    {
        var (scene, volume, _, controller) = Setup();
        using var _ = scene;
        var second = volume.GameObject.AddComponent<CallbackRecorder>();
        // Switched off before the walker arrives, so the enter itself must skip this recorder
        // while the second one on the same object still gets it.
        volume.Enabled = false;
        controller.Transform.Position = new Vector3(0.5f, -1, 0);
        scene.Step(3);
        Assert.Empty(volume.Events);
        Assert.Contains("enter:walker", second.Events);
    }

    [Fact]
    public void Falling_rigid_body_enters_a_trigger_on_its_way_down()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var volume = scene.Box("volume", new Vector3(0, 2, 0), new Vector3(2, 1, 2), trigger: true).GameObject.AddComponent<CallbackRecorder>();
        var ball = scene.Sphere("ball", new Vector3(0, 6, 0), 0.25f);
        ball.GameObject.AddComponent<Rigidbody>();
        // Waiting for the exit proves that the ball passes through: a trigger reports the contact
        // but does not hold the ball up.
        scene.StepUntil(() => volume.Events.Contains("exit:ball"), 120, "the ball falling through the volume");
        Assert.Equal("enter:ball", volume.Events[0]);
        scene.Step(60);
        // A ball of radius 0.25 at rest on a floor whose top is at y = 0 has its centre at 0.25;
        // the range leaves 0.05 either way for solver error.
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // resting on the floor
    }

    [Fact]
    public void Trigger_on_a_child_of_a_body_reports_to_the_child_and_to_the_body()
    {
        using var scene = new PhysicsScene();
        var bot = new GameObject("bot");
        bot.AddComponent<Rigidbody>().IsKinematic = true;
        var botRecorder = bot.AddComponent<CallbackRecorder>();
        // The sensor has a collider but no body of its own, so its contacts count for the
        // kinematic body on its parent, and both recorders are told.
        var sensor = new GameObject("sensor", bot.Transform);
        sensor.AddComponent<SphereCollider>().IsTrigger = true;
        var sensorRecorder = sensor.AddComponent<CallbackRecorder>();
        var walker = scene.Character("walker", new Vector3(0.5f, -1, 0));
        var walkerRecorder = walker.GameObject.AddComponent<CallbackRecorder>();
        scene.Step(3);

        Assert.Contains("enter:walker", sensorRecorder.Events);
        Assert.Contains("enter:walker", botRecorder.Events);
        // The walker is given the name of the object holding the collider, "sensor", and not that
        // of the body above it.
        Assert.Contains("enter:sensor", walkerRecorder.Events);
        Assert.DoesNotContain(botRecorder.Events, e => e.Contains("bot") || e.Contains("sensor")); // not its own parts
    }
}
