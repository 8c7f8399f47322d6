using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>Remote configuration: defaults, a fetch, activation and typed reads.</summary>
public interface IRemoteConfig
{
    void SetDefaults(IReadOnlyDictionary<string, object> defaults);
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the last fetched values the active ones; false when there was nothing new.</summary>
    bool ActivateFetched();
    long GetLong(string key);
    double GetDouble(string key);
}
