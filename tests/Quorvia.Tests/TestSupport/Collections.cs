namespace Quorvia.Tests.TestSupport;

/// <summary>Tests that take over something the whole process shares (the console) run with nothing beside them.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string NAME = "serial";
}

/// <summary>
/// The runs of the real executable and of the private sound server, one at a time beside the other
/// tests: they share that sound server (whose streams a test counts) and xvfb-run's pick of a free display.
/// </summary>
[CollectionDefinition(NAME)]
public sealed class DesktopCollection
{
    public const string NAME = "desktop";
}
