using System.Text.Json.Nodes;
using Quorvia.Progression;

namespace Quorvia.Online.Platform;

// What the online services need of the cloud and the social network. Two backends stand behind
// these ports: an embedded one kept in the data folder (the default, works offline) and a hosted
// REST one. Every Task completes on a worker thread, as a real cloud SDK would; callers hand
// screen and service work to the main thread themselves.

/// <summary>Result of the start-up check of the cloud services.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissingDependency,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}
