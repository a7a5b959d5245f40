/*
 * Gives physics tests a small world of their own. The constructor makes a GameInstance and enters
 * its scope, the builders then create objects in it, and Step or StepUntil moves time on in fixed
 * frames. Dispose leaves the scope, so a scene belongs in a using statement. CallbackRecorder goes
 * on an object under test and keeps the callbacks it gets for later assertions.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;

namespace Nightmarsh.Engine.Tests.Physics;

/// <summary>A game instance made current for one test, with builders for colliders and a frame stepper.</summary>
public sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// Tests convert between frames and seconds with this: 60 steps are one second, so a speed of 2
    /// covers 2 units.
    /// </summary>
    public const float Frame = 1f / 60f;
    /// <summary>
    /// Held for the life of the scene, since disposing of it is what ends the entered state.
    /// </summary>
    private readonly GameInstance.Scope scope;

    public PhysicsScene(string name = "physics-test")
    {
        Instance = new GameInstance(name);
        // Must happen before any builder runs: they call new GameObject without naming an
        // instance, and so rely on the current one.
        scope = Instance.Enter();
    }

    public GameInstance Instance { get; }
    public PhysicsWorld World => Instance.Physics;

    /// <summary>
    /// The position is the centre and the size is the full extent, so a box at z 10 with depth 1
    /// has its near face at 9.5.
    /// </summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Position = position;
        var box = go.AddComponent<BoxCollider>();
        // Set after the component is attached, so the collider has to take up later changes to its
        // shape.
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    public CapsuleCollider Capsule(string name, Vector3 position, float radius, float height, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.IsTrigger = trigger;
        return capsule;
    }

    /// <summary>A character whose feet are at the object's position: capsule of radius 0.5 and height 2 above it.</summary>
    public CharacterController Character(string name, Vector3 feet)
    {
        var go = new GameObject(name);
        go.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        // Raises the capsule by half its height of 2, which puts its lowest point at the object's
        // position. Radius and height are left at the component's defaults, and the tests' numbers
        // depend on those.
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public BoxCollider Floor(float size = 100) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Instance.Step(Frame);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Instance.Step(Frame);
        }
        // The loop ends on a step, so the result of that last frame still has to be checked. With
        // a limit of 2 the order is check, step, check, step, check.
        Assert.True(condition(), $"{what} did not happen within {maxFrames} frames.");
        return maxFrames;
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>Records trigger and touch callbacks in order.</summary>
public sealed class CallbackRecorder : Behaviour
{
    /// <summary>
    /// Entries have the form "enter:name", "stay:name" or "exit:name".
    /// </summary>
    public List<string> Events { get; } = new();
    public List<ControllerHit> Hits { get; } = new();

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.GameObject.Name);
    protected override void OnTriggerStay(Collider other) => Events.Add("stay:" + other.GameObject.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.GameObject.Name);
    protected override void OnControllerColliderHit(ControllerHit hit) => Hits.Add(hit);

    /// <summary>
    /// Matches the whole entry, so the argument needs the prefix as well as the object's name.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
