using Nightmarsh.Bench;

// Benchmarks that print figures. Each subcommand measures one part; run them in Release:
//   dotnet run -c Release --project bench/Nightmarsh.Bench -- physics
var benchmarks = new SortedDictionary<string, (string About, Action<string[]> Run)>(StringComparer.OrdinalIgnoreCase)
{
    ["physics"] = ("ray casts and sphere queries against 3000 static colliders; frame cost of 1000 objects", _ => PhysicsBench.Run()),
    ["looks"] = ("frame step of a 240 x 240 marsh of built models with five animated bodies (no drawing)", _ => LooksBench.Run()),
    ["computer"] = ("whole headless unpaced matches against the computer killer per level (wins, losses, killed, escaped, median length); options: " + ComputerKillerBench.OptionsHelp, ComputerKillerBench.Run),
    ["bots"] = ("whole headless unpaced matches of four bots against the scripted killer or a still one (killer wins, hangs, length, five generators); options: " + BotsBench.OptionsHelp, BotsBench.Run),
    ["match"] = ("a whole match headless and unpaced: the room service and five clients in one process; options: " + MatchBench.OptionsHelp, MatchBench.Run),
    ["look"] = ("pictures of fixed match moments in the window, for comparing two builds (needs a display); options: " + LookPictures.OptionsHelp, LookPictures.Run),
    ["findability"] = ("whether a survivor sees a generator's lamp from every spawn point, looking four ways (needs a display); options: " + FindabilityBench.OptionsHelp, FindabilityBench.Run),
    ["render"] = ("frame time of the whole marsh with five animated bodies in the window (needs a display); options: " + RenderBench.OptionsHelp, RenderBench.Run),
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    if (args.Length > 0) Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
    Console.WriteLine("Usage: Nightmarsh.Bench <benchmark>");
    foreach (var (name, (about, _)) in benchmarks) Console.WriteLine($"  {name,-10} {about}");
    return args.Length == 0 ? 0 : 2;
}

#if DEBUG
Console.WriteLine("warning: a Debug build; figures are only meaningful with -c Release");
#endif
chosen.Run(args[1..]);
return 0;
