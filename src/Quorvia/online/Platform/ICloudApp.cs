using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

/// <summary>The cloud app: its start-up check and its configured database address.</summary>
public interface ICloudApp
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The database address the app is configured with, or null to use the built-in setting.</summary>
    string? DatabaseUrl { get; }
}
