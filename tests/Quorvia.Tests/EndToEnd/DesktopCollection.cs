namespace Quorvia.Tests.EndToEnd;

/// <summary>
/// The tests that start the real executable under Xvfb run one at a time, apart from the rest:
/// each measures a whole desktop process (frame figures, allocations), which other desktops
/// beside it would skew.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class DesktopCollection
{
    public const string NAME = "Desktop";
}
