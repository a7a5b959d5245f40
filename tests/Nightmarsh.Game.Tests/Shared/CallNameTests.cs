using System.Numerics;
using System.Reflection;
using System.Text.RegularExpressions;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Templates;

namespace Nightmarsh.Game.Tests.Shared;

/// <summary>
/// Every name the game calls by (a remote call, a message, a clip's event)
/// reaches a real method of the object it goes to: a misspelt name would otherwise do nothing without a word.
/// The call sites are read from the game's sources; the receivers are the objects the templates build.
/// </summary>
public class CallNameTests
{
    private static readonly Assembly GameAssembly = typeof(RemoteCallAttribute).Assembly;

    private static readonly Lazy<IReadOnlyDictionary<string, Type[]>> Templates = new(BuildTemplates);

    /// <summary>Each template's path and the types of the behaviours on its object and below.</summary>
    private static IReadOnlyDictionary<string, Type[]> BuildTemplates()
    {
        var registry = new TemplateRegistry();
        MatchTemplates.Register(registry);
        var game = new GameInstance("templates");
        return game.Run(() => registry.Paths.ToDictionary(path => path, path =>
        {
            var root = registry.Build(path, Vector3.Zero, Quaternion.Identity)!;
            return root.GetComponentsInChildren<Behaviour>(includeInactive: true).Select(b => b.GetType()).Distinct().ToArray();
        }));
    }

    private static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Nightmarsh.sln"))) dir = dir.Parent;
        Assert.True(dir is not null, "the repository root (Nightmarsh.sln) was not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir!.FullName, "src", "Nightmarsh.Game");
    }

    private sealed record CallSite(string File, int Line, string Caller, string Name)
    {
        public override string ToString() => $"{Path.GetFileName(File)}:{Line} ({Caller}) \"{Name}\"";
    }

    private static readonly Regex ClassDeclaration = new(@"\b(?:partial\s+)?class\s+(\w+)", RegexOptions.Compiled);

    /// <summary>The call sites matching <paramref name="pattern"/> (group "name": a literal, group "const": an RpcNames field).</summary>
    private static List<CallSite> Sites(Regex pattern)
    {
        var sites = new List<CallSite>();
        foreach (var file in Directory.EnumerateFiles(GameSources(), "*.cs", SearchOption.AllDirectories))
        {
            string text = File.ReadAllText(file);
            string caller = ClassDeclaration.Match(text) is { Success: true } c ? c.Groups[1].Value : "?";
            foreach (System.Text.RegularExpressions.Match m in pattern.Matches(text))
            {
                int line = text.Take(m.Index).Count(ch => ch == '\n') + 1;
                string name = m.Groups["name"].Success ? m.Groups["name"].Value : RpcNameOf(m.Groups["const"].Value);
                sites.Add(new CallSite(file, line, caller, name));
            }
        }
        return sites;
    }

    private static string RpcNameOf(string field) =>
        typeof(RpcNames).GetField(field, BindingFlags.Public | BindingFlags.Static)?.GetRawConstantValue() as string
        ?? throw new Xunit.Sdk.XunitException($"RpcNames has no field {field}");

    private static Type? GameType(string name) => GameAssembly.GetTypes().SingleOrDefault(t => t.Name == name && typeof(Behaviour).IsAssignableFrom(t));

    /// <summary>
    /// The behaviours a shared helper (a plain class, not a behaviour) sends for: those implementing a game interface
    /// its file names (declares beside it, or takes), through which it reaches their views.
    /// </summary>
    private static Type[] SendersThrough(string file)
    {
        string text = File.ReadAllText(file);
        var interfaces = GameAssembly.GetTypes().Where(t => t.IsInterface && Regex.IsMatch(text, $@"\b{t.Name}\b")).ToHashSet();
        return GameAssembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && t.GetInterfaces().Any(interfaces.Contains))
            .ToArray();
    }

    /// <summary>The behaviour types of the objects a behaviour of type <paramref name="caller"/> sits on: its templates', or its own.</summary>
    private static IEnumerable<Type[]> ObjectsHolding(Type caller)
    {
        var holding = Templates.Value.Values.Where(types => types.Contains(caller)).ToList();
        return holding.Count > 0 ? holding : new[] { new[] { caller } };
    }

    private static bool HasRemoteTarget(IEnumerable<Type> behaviours, string name) =>
        behaviours.Any(t => MethodCache.Find(t, name).Any(m => m.GetCustomAttribute<RemoteCallAttribute>() is { Sender: not CallSender.Unset }));

    private static bool HasMethod(IEnumerable<Type> behaviours, string name, object?[] args) =>
        behaviours.Any(t => MethodCache.Resolve(t, name, args, allowDroppedArgument: true) is not null);

    [Fact]
    public void Every_remote_call_the_game_sends_reaches_a_ruled_target_on_every_object_that_sends_it()
    {
        var sites = Sites(new Regex(@"\b(?:PV|Pv|pv)[!?]?\.Rpc\(\s*(?:""(?<name>[^""]+)""|(?:Shared\.)?RpcNames\.(?<const>\w+))"));
        Assert.True(sites.Count >= 70, $"only {sites.Count} remote-call sites found");
        var unresolved = new List<string>();
        foreach (var site in sites)
        {
            var callers = GameType(site.Caller) is { } caller ? new[] { caller } : SendersThrough(site.File);
            if (callers.Length == 0) { unresolved.Add($"{site}: no behaviour named {site.Caller}, and none sending through it"); continue; }
            foreach (var obj in callers.SelectMany(ObjectsHolding))
                if (!HasRemoteTarget(obj, site.Name)) { unresolved.Add($"{site}: no remote-call target on an object with [{string.Join(", ", obj.Select(t => t.Name))}]"); break; }
        }
        Assert.True(unresolved.Count == 0, "remote calls that reach nothing:\n" + string.Join("\n", unresolved));
    }

    [Fact]
    public void Every_remote_call_site_names_its_call_by_a_literal_or_the_shared_table()
    {
        // A name built at run time would slip past the check above.
        var all = Sites(new Regex(@"\b(?:PV|Pv|pv)[!?]?\.Rpc\((?<name>[^,)]*)"));
        var named = Sites(new Regex(@"\b(?:PV|Pv|pv)[!?]?\.Rpc\(\s*(?:""(?<name>[^""]+)""|(?:Shared\.)?RpcNames\.(?<const>\w+))"));
        Assert.Equal(all.Count, named.Count);
    }

    [Fact]
    public void No_action_reaches_an_avatar_by_name()
    {
        // The buttons, the keys, the scripted players and the bots reach the controllers through SurvivorActions and
        // KillerActions by direct calls; a message to the local avatar by name would bring the silent misspelling back.
        var sites = Sites(new Regex(@"\b(?<name>OnAvatar)\(|\b_Player\b[^;\n]*\.(?<name>SendMessage)\("));
        Assert.True(sites.Count == 0, "actions sent by name:\n" + string.Join("\n", sites));
    }

    [Fact]
    public void The_game_sends_no_message_to_an_object_by_name()
    {
        // Our own calls are direct; only clip events and remote calls (checked above and below) go by name.
        var sites = Sites(new Regex(@"\.SendMessage\(\s*""(?<name>[^""]+)"""));
        Assert.True(sites.Count == 0, "messages sent by name:\n" + string.Join("\n", sites));
    }

    // A bot's body plays the survivors' clips, but the bot never vaults and runs its revive and its getting up
    // from its own controller (AIPlayer.Revive), so these calls of those clips are left unreceived on purpose.
    private static readonly string[] LeftByBots = { "stopJump", "CheckPlayer", "IsReviveFalse" };

    public static TheoryData<string, string[]> AnimatedTemplates => new()
    {
        { TemplateNames.Survivor(0), Array.Empty<string>() },
        { TemplateNames.Survivor(3), Array.Empty<string>() },
        { TemplateNames.Bot(1), LeftByBots },
        { TemplateNames.Bot(2), LeftByBots },
        { TemplateNames.Killer, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(AnimatedTemplates))]
    public void Every_clip_event_of_a_template_body_reaches_a_method_of_the_body_or_its_avatar(string path, string[] leftOnPurpose)
    {
        var registry = new TemplateRegistry();
        MatchTemplates.Register(registry);
        var game = new GameInstance("clips");
        var (events, receivers) = game.Run(() =>
        {
            var root = registry.Build(path, Vector3.Zero, Quaternion.Identity)!;
            var animator = root.GetComponentInChildren<Animator>(includeInactive: true);
            Assert.True(animator?.Controller is not null, $"{path} has no animated body");
            // The body's own behaviours take its clips' calls; a body under the avatar passes them on to the avatar's.
            var types = animator!.GameObject.Components.Concat(root.Components).OfType<Behaviour>()
                .Where(b => b is not Animator).Select(b => b.GetType()).Distinct().ToList();
            var calls = animator.Controller!.States.Values.SelectMany(s => s.Events.Select(e => (State: s.Name, Event: e))).ToList();
            return (calls, types);
        });
        Assert.True(events.Count >= 5, $"{path}: only {events.Count} clip events");
        var unresolved = events.Where(e => !HasMethod(receivers, e.Event.Method, new[] { e.Event.Argument })).ToList();
        var unexpected = unresolved.Where(e => !leftOnPurpose.Contains(e.Event.Method)).Select(e => $"{e.State} at {e.Event.Time}: '{e.Event.Method}'").ToList();
        Assert.True(unexpected.Count == 0, $"{path}: clip events nobody takes:\n" + string.Join("\n", unexpected));
        // A call left on purpose that has found a receiver since is no longer left: the list above must say so.
        Assert.Equal(leftOnPurpose.Order(), unresolved.Select(e => e.Event.Method).Distinct().Order());
    }
}
