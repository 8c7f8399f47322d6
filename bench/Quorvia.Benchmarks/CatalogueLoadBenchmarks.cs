using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvia.Catalogue;
using Quorvia.Engine.Hosting;

namespace Quorvia.Benchmarks;

/// <summary>
/// The start-up's catalogue load (parse the stored text, build the songs, take the shipped rows
/// out of the row list) and the new-song check of a downloaded catalogue, for catalogues of 100,
/// 1 000 and 10 000 rows (the row cap). <see cref="RemovalOneByOne"/> is the row removal the load
/// used to do, one <c>List.Remove</c> per shipped row, for comparison.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class CatalogueLoadBenchmarks
{
    private HeadlessHost m_host = null!;
    private string m_text = "";
    private List<SongMusicConfig> m_rows = null!;

    [Params(100, 1_000, 10_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        m_host.engine.MakeCurrent();
        var sb = new StringBuilder("[");
        for (int i = 0; i < Rows; i++)
        {
            if (i > 0) sb.Append(',');
            // A third are shipped songs (kind 3), which the load takes out of the row list.
            sb.Append("{\"SongName\":\"Song ").Append(i).Append("\",\"Id\":").Append(i)
              .Append(",\"Author\":\"Band ").Append(i % 40).Append("\",\"Enable\":true,\"FavoriteRate\":").Append(i % 7)
              .Append(",\"Type\":").Append(i % 3 + 1).Append(",\"LevelRequired\":2,\"Price\":3,\"PriceType\":\"Coin\",\"DurationNote\":0.4}");
        }
        m_text = sb.Append(']').ToString();
        m_rows = GameManager.ParseSongMusic(m_text) ?? throw new InvalidOperationException("the catalogue did not parse");
        var (_, kept, shipped) = GameManager.BuildCatalogue(m_rows);
        var gm = GameManager.Instance;
        gm.listSongMusicConfig = kept;
        typeof(GameManager).GetField("m_shippedRows", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(gm, shipped);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(m_host.engine.App.persistentDataPath, true); } catch (IOException) { }
    }

    [Benchmark]
    public int Load()
    {
        var rows = GameManager.ParseSongMusic(m_text)!;
        return GameManager.BuildCatalogue(rows).songs.Count;
    }

    [Benchmark]
    public int Build() => GameManager.BuildCatalogue(m_rows).rows.Count;

    /// <summary>A downloaded catalogue equal to the loaded one: every row is looked up, none is new.</summary>
    [Benchmark]
    public bool NewSongCheck()
    {
        GameManager.Instance.CheckNewSong(m_rows);
        return GameManager.Instance.IsHasNewSong;
    }

    [Benchmark]
    public int RemovalOneByOne()
    {
        var list = new List<SongMusicConfig>(m_rows);
        for (int i = m_rows.Count - 1; i >= 0; i--)
            if (m_rows[i].Enable && m_rows[i].Type == 3) list.Remove(m_rows[i]);
        return list.Count;
    }
}
