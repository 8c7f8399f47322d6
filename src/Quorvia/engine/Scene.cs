/*
 * Holds one scene's root objects; SceneDirector changes the list through AttachRoot and
 * DetachRoot, so roots shows later changes live while GetRootGameObjects returns a separate array.
 */
namespace Quorvia.Engine;

/// <summary>A loaded scene: its number, name and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> m_roots = new();
    public readonly int buildIndex;
    public readonly string name;
    public bool isLoaded { get; internal set; }

    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }

    public IReadOnlyList<GameObject> roots => m_roots;
    public GameObject[] GetRootGameObjects() => m_roots.ToArray();
    public override string ToString() => $"Scene({buildIndex}, {name})";
}
