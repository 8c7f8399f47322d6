using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>The run of one song: spawning, scrolling, touch routing and the two ways a run ends.</summary>
public partial class QuorviaGamePlay : MonoBehaviour
{
}
