namespace Quorvia.Tests.TestSupport;

/// <summary>Tests that take over something the whole process shares (the console) run with nothing beside them.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class SerialCollection
{
    public const string NAME = "serial";
}
