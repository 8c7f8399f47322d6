namespace Quorvia.Tests.Content;

/// <summary>The shipped resources and the bundled song server stay within the download budget.</summary>
public class ContentBudgetTests
{
    const long BUDGET_BYTES = 80_000_000;

    [Fact]
    public void Content_and_storage_together_stay_within_80_MB()
    {
        long bytes = new[] { "content", "storage" }
            .SelectMany(f => Directory.EnumerateFiles(RepoFiles.PathOf(f), "*", SearchOption.AllDirectories))
            .Sum(p => new FileInfo(p).Length);
        Assert.True(bytes <= BUDGET_BYTES, $"content/ and storage/ hold {bytes / 1e6:0.0} MB");
    }
}
