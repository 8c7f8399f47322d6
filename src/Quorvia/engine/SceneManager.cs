/*
 * Forwards each call to the SceneDirector of the engine that is current at that moment; a load
 * only records a request for later, and an unregistered number or name throws ArgumentException at
 * once.
 */
namespace Quorvia.Engine;

/// <summary>Scene changes of the running engine.</summary>
public static class SceneManager
{
    private static SceneDirector D => Engine.Current.Scenes;
    public static Scene GetActiveScene() => D.activeScene;
    public static void LoadScene(int buildIndex) => D.LoadScene(buildIndex);
    public static void LoadScene(string name) => D.LoadScene(name);
    public static AsyncOperation LoadSceneAsync(int buildIndex) => D.LoadSceneAsync(buildIndex);
    public static AsyncOperation LoadSceneAsync(string name) => D.LoadSceneAsync(name);
    public static event Action<Scene> sceneLoaded { add => D.sceneLoaded += value; remove => D.sceneLoaded -= value; }
}
