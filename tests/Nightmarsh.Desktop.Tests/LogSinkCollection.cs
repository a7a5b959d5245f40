namespace Nightmarsh.Desktop.Tests;

/// <summary>
/// Tests that install the program's log sinks run one at a time: the sinks take every instance's lines in the
/// process, so a parallel test's lines would land on the other's console.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSinkCollection
{
    public const string Name = "process log sinks";
}
