/*
 * Tests how InputState gathers host events between frames and presents them to game code. Events
 * fed before a Step are visible during that Step; press and release edges, mouse movement, scroll
 * and typed text are then cleared, while held keys, the mouse position and the pointer lock carry
 * over. KeyReader samples the key state from inside Update, since the edges are gone once Step
 * returns.
 */
using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Input;

namespace Nightmarsh.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>Reads the key state inside the frame, as game code does.</summary>
    private sealed class KeyReader : Behaviour
    {
        public readonly List<(bool Held, bool Down, bool Up)> Frames = new();
        protected override void Update()
        {
            var input = Instance.Input;
            Frames.Add((input.GetKey(Key.H), input.GetKeyDown(Key.H), input.GetKeyUp(Key.H)));
        }
    }

    /// <summary>Per frame: what the host feeds before the frame ("d" press, "u" release, "-" nothing) and what the frame sees.</summary>
    [Theory]
    [InlineData("d,-,-,u,-", "HD_,H__,H__,__U,___")]
    [InlineData("du,-", "_DU,___")]
    [InlineData("d,d,u", "HD_,H__,__U")]
    [InlineData("u,d", "___,HD_")]
    public void Key_edges_last_one_frame_and_the_held_state_until_release(string feed, string expected)
    {
        var game = new GameInstance();
        var reader = game.Run(() => new GameObject("reader").AddComponent<KeyReader>());
        game.Step(1 / 60f); // starts the reader

        foreach (var frame in feed.Split(','))
        {
            foreach (var c in frame)
            {
                // A press and release before the same frame ("du") reports both edges though the
                // key is not held, so a quick tap is not lost. A second press of a held key gives
                // no new down edge, and releasing a key that is not held gives no up edge.
                if (c == 'd') game.Input.KeyDown(Key.H);
                if (c == 'u') game.Input.KeyUp(Key.H);
            }
            game.Step(1 / 60f);
        }

        // The first entry belongs to the Step that started the reader, before any feed, and is
        // dropped.
        var seen = string.Join(",", reader.Frames.Skip(1).Select(f => $"{(f.Held ? 'H' : '_')}{(f.Down ? 'D' : '_')}{(f.Up ? 'U' : '_')}"));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Mouse_movement_scroll_and_typed_text_are_per_frame()
    {
        var game = new GameInstance();
        var input = game.Input;
        input.MoveMouse(100, 100); // the first position adds no movement
        input.MoveMouse(110, 95);
        input.AddMouseDelta(3, 3);
        input.AddScroll(1);
        input.AddScroll(0.5f);
        input.TypeText("ab");
        input.TypeText("c");

        Assert.Equal(new Vector2(110, 95), input.MousePosition);
        // From (100, 100) to (110, 95) is (10, -5), and the added (3, 3) makes (13, -2). The added
        // delta leaves the position alone.
        Assert.Equal(new Vector2(13, -2), input.MouseDelta);
        Assert.Equal(1.5f, input.Scroll);
        Assert.Equal("abc", input.TypedText);

        game.Step(1 / 60f);

        Assert.Equal(new Vector2(110, 95), input.MousePosition);
        Assert.Equal((Vector2.Zero, 0f, ""), (input.MouseDelta, input.Scroll, input.TypedText));
    }

    [Fact]
    public void Releasing_everything_gives_release_edges_and_bad_values_are_ignored()
    {
        var game = new GameInstance();
        var input = game.Input;
        input.KeyDown(Key.W);
        input.KeyDown(Key.MouseLeft);
        input.KeyDown(Key.None);
        input.KeyDown((Key)999);
        input.MoveMouse(float.NaN, 3);
        game.Step(1 / 60f);

        input.ReleaseAll();

        // Read straight after ReleaseAll without another Step, which would clear the edges.
        Assert.True(input.GetKeyUp(Key.W) && input.GetKeyUp(Key.MouseLeft));
        Assert.False(input.GetKey(Key.W) || input.GetKey(Key.None) || input.GetKey((Key)999));
        // One coordinate that is not a number discards the whole move, the valid y of 3 included.
        Assert.Equal(Vector2.Zero, input.MousePosition);
    }

    [Fact]
    public void The_pointer_lock_flag_is_kept_across_frames()
    {
        var game = new GameInstance();
        game.Input.PointerLocked = true;
        game.Step(1 / 60f);
        Assert.True(game.Input.PointerLocked);
    }
}
