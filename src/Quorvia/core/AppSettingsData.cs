using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>Settings of the installation: where downloads come from, the save-store password, links, time-outs.</summary>
public sealed class AppSettingsData
{
    /// <summary>Base address of the download server (configuration and catalogue).</summary>
    public string DownloadServer = "";
    /// <summary>The one password of the encrypted save-store entries.</summary>
    public string SaveStorePassword = "";
    public string LinkPolicy = "";
    public string LinkTerm = "";
    /// <summary>Seconds to open a connection.</summary>
    public float HttpConnectTimeout = 20;
    /// <summary>Seconds for a whole request once sent, body included.</summary>
    public float HttpProcessingTimeout = 60;
    /// <summary>Largest game configuration download, in bytes.</summary>
    public long MaxConfigBytes = 2L << 20;
    /// <summary>Largest catalogue download (and stored copy), in bytes: room for the row cap of long rows.</summary>
    public long MaxCatalogueBytes = 8L << 20;
    /// <summary>Largest song audio file, in bytes; real songs are a few MB.</summary>
    public long MaxSongFileBytes = 64L << 20;
    /// <summary>Largest chart (or other encrypted text entry) download, in bytes.</summary>
    public long MaxChartBytes = 8L << 20;
}
