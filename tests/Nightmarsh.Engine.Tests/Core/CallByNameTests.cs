/*
 * Checks that calling a method by its name, through SendMessage on an object or Invoke on a
 * behaviour, either runs the method or logs a warning. Make builds a fresh game with one target
 * object, and Receiver records its calls as text so that a test can compare them exactly. Calls go
 * through game.Run, which makes that game current, and a delayed call also needs a later Step
 * before its result can be read.
 */
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Diagnostics;

namespace Nightmarsh.Engine.Tests.Core;

/// <summary>Both roads of a call by name (a delayed call on a behaviour, a message to an object) run the method or say why not.</summary>
public class CallByNameTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private on purpose of the check: the lookup by name has to find methods that are not
        /// public too.
        /// </summary>
        private void Ping() => Calls.Add("Ping");
        public void Take(float seconds) => Calls.Add($"Take {seconds}");
    }

    /// <summary>
    /// Sits on the target before Receiver and has no methods of its own, so a message must pass
    /// over it without a warning.
    /// </summary>
    private sealed class Bystander : Behaviour { }

    private static (GameInstance game, GameObject go, Receiver receiver) Make()
    {
        var game = new GameInstance();
        var (go, receiver) = game.Run(() =>
        {
            var o = new GameObject("target");
            o.AddComponent<Bystander>();
            return (o, o.AddComponent<Receiver>());
        });
        // One frame passes before the tests act, so they call a behaviour that is already running
        // in the game.
        game.Step(0.1f);
        return (game, go, receiver);
    }

    private static int Warnings(GameInstance game) => game.Log.Lines.Count(l => l.Level == LogLevel.Warning);

    public static TheoryData<string, Action<GameObject, Receiver>> Roads => new()
    {
        { "message", (go, _) => go.SendMessage("Ping") },
        { "message, argument dropped", (go, _) => go.SendMessage("Ping", 3) },
        { "delayed call", (_, r) => r.Invoke("Ping", 0f) },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_call_by_a_known_name_runs_the_method_once_and_warns_of_nothing(string road, Action<GameObject, Receiver> call)
    {
        var (game, go, receiver) = Make();
        game.Run(() => call(go, receiver));
        // The delayed call runs in this step even with a delay of 0; a second run of Ping here
        // would show up as an extra entry.
        game.Step(0.1f);
        Assert.True(receiver.Calls.SequenceEqual(new[] { "Ping" }), $"{road}: calls were [{string.Join(", ", receiver.Calls)}]");
        Assert.Equal(0, Warnings(game));
    }

    [Fact]
    public void A_message_passes_its_argument_to_the_method_that_takes_it()
    {
        var (game, go, receiver) = Make();
        game.Run(() => go.SendMessage("Take", 2.5f));
        Assert.Equal(new[] { "Take 2.5" }, receiver.Calls);
        Assert.Equal(0, Warnings(game));
    }

    [Theory]
    [InlineData("message", "No behaviour of 'target' has a method 'Pnig' to call.")]
    [InlineData("delayed call", "Receiver has no method 'Pnig' to call.")]
    public void A_call_by_a_misspelt_name_runs_nothing_and_warns_with_the_name(string road, string warning)
    {
        var (game, go, receiver) = Make();
        game.Run(() =>
        {
            if (road == "message") go.SendMessage("Pnig");
            else receiver.Invoke("Pnig", 0f);
        });
        game.Step(0.1f);
        Assert.Empty(receiver.Calls);
        var warned = game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(new[] { warning }, warned);
    }

    [Fact]
    public void A_message_to_an_object_whose_only_receiver_is_destroyed_warns()
    {
        var (game, go, receiver) = Make();
        game.Run(() => receiver.Destroy());
        // A frame passes between the destroy and the message, so the receiver is gone by then.
        // Bystander is still on the object, which shows that the warning depends on finding the
        // method and not on having a behaviour.
        game.Step(0.1f);
        game.Run(() => go.SendMessage("Ping"));
        Assert.Empty(receiver.Calls);
        Assert.True(game.Log.Contains("No behaviour of 'target' has a method 'Ping' to call."), "no warning for a message nobody took");
    }
}
