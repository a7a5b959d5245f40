/*
 * Runs the demo scene in a GameInstance without a window and moves time on by calling Step with a
 * fixed frame of 1/60 s. LoadDemo gives each test its own instance and an audio backend whose
 * Played list shows which clips were started. The tests then look at the scene's components,
 * widgets, log and draw list.
 */
using Nightmarsh.Desktop.Demo;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Desktop.Tests;

public class DemoSceneTests
{
    private const float Frame = 1f / 60f;

    private static (GameInstance Instance, NullAudioBackend Audio) LoadDemo()
    {
        var audio = new NullAudioBackend();
        var instance = new GameInstance("demo test", audio: audio);
        // The scene has to be registered before LoadScene can find it by its build index.
        DemoScene.Register(instance);
        instance.Scenes.LoadScene(DemoScene.BuildIndex);
        return (instance, audio);
    }

    [Fact]
    public void Strolling_into_the_doorway_changes_the_sign_and_plays_the_tone()
    {
        var (instance, audio) = LoadDemo();
        var trigger = instance.FindObjectOfType<DemoTrigger>()!;
        int frames = 0;
        // No key is pressed, so the character must get there by itself. The cap of 1800 frames, 30
        // simulated seconds, turns a stuck character into a failure instead of an endless loop.
        while (trigger.Entries == 0 && frames < 60 * 30) { instance.Step(Frame); frames++; }
        Assert.True(trigger.Entries > 0, $"the character did not reach the doorway in {frames} frames");
        Assert.Equal(DemoTrigger.InsideText, trigger.Text);
        Assert.Equal(DemoTrigger.InsideText, instance.Ui.FindWidget<Label>("Sign")!.Text);
        Assert.Contains(audio.Played, p => p.Clip == "doorway tone" && p.Gain > 0);
        Assert.True(instance.Log.Contains("Demo trigger entered"));
    }

    [Fact]
    public void W_walks_the_character_the_way_the_camera_looks()
    {
        var (instance, _) = LoadDemo();
        var player = instance.FindWithTag("Player")!;
        var walker = player.GetComponent<DemoCharacter>()!;
        for (int i = 0; i < 5; i++) instance.Step(Frame); // settle on the ground
        var start = player.Transform.Position;
        // One KeyDown keeps the key held through the 30 steps that follow.
        instance.Input.KeyDown(Key.W);
        for (int i = 0; i < 30; i++) instance.Step(Frame);
        var moved = player.Transform.Position - start;
        // Shows that the key took control, so the distance is not just the character's own stroll.
        Assert.True(walker.UnderControl);
        // The camera starts looking along +z: half a second of W goes about 1.6 units that way.
        Assert.InRange(moved.Z, 1.2f, 2.0f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
    }

    [Fact]
    public void The_demo_shows_its_stick_and_sign_on_screen()
    {
        var (instance, _) = LoadDemo();
        instance.Ui.SetScreenSize(1920, 1080);
        var kinds = instance.Ui.DrawList().Select(d => d.Kind).ToList();
        Assert.Contains(UiDrawKind.Joystick, kinds);
        Assert.Contains(UiDrawKind.Label, kinds);
        var stick = instance.Ui.FindWidget<Joystick>("Move stick")!;
        // Screen y grows downwards: left of 384 and below 864 is the lower left corner.
        Assert.True(stick.ScreenRect.Left < 1920 * 0.2f && stick.ScreenRect.Bottom > 1080 * 0.8f, $"stick at {stick.ScreenRect}");
    }
}
