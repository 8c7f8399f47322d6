using Quorvia.Engine;
using Quorvia.UI;

namespace Quorvia.Core;

/// <summary>
/// Scene changes: directly, or through the loading scene, which may first run a loading action
/// (fetching a song). Also turns the device's back key into the top action of the back-button stack.
/// </summary>
public sealed class SceneHelper : SingletonMono<SceneHelper>
{
    public const string LOADING_SCENE = "LoadingScene";

    /// <summary>The scene that was active when the last scene change was asked for.</summary>
    public int m_lastScene;

    /// <summary>Whether this service reads the back key (off when another service does it).</summary>
    public static bool handlesBackKey = true;

    public void LoadScene(int sceneIndex, Action? loadingAction, bool notLoadAsync)
    {
        m_lastScene = SceneManager.GetActiveScene().buildIndex;
        if (notLoadAsync)
        {
            SceneManager.LoadScene(sceneIndex);
            return;
        }
        LoadingSceneController.SceneTarget = sceneIndex;
        LoadingSceneController.LoadingAction = loadingAction;
        SceneManager.LoadScene(LOADING_SCENE);
    }

    public void LoadLastScene() => LoadScene(m_lastScene, null, true);

    protected internal override void Update()
    {
        if (handlesBackKey && Input.backPressed) FlowHooks.ExcuteButtonBackAction();
    }
}
