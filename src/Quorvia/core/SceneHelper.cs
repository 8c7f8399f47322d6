using Quorvia.Engine;

namespace Quorvia.Core;

/// <summary>
/// Scene changes: directly, or through the loading scene, which may first run a loading action
/// (fetching a song). Also turns the device's back key into the top action of the back-button stack.
/// </summary>
/// <remarks>
/// The loading scene and the back-button stack live above this folder: the boot hands them in
/// through <see cref="ThroughLoadingScene"/> and <see cref="BackKeyAction"/>.
/// </remarks>
public sealed class SceneHelper : SingletonMono<SceneHelper>
{
    public const string LOADING_SCENE = "LoadingScene";

    /// <summary>The scene that was active when the last scene change was asked for.</summary>
    public int m_lastScene;

    private bool m_handlesBackKey = true;

    /// <summary>Hands the target and the loading action to the loading scene before it opens.</summary>
    public Action<int, Action?> ThroughLoadingScene { get; set; } = static (_, _) => { };

    /// <summary>What the back key does: the top action of the back-button stack.</summary>
    public Action BackKeyAction { get; set; } = static () => { };

    /// <summary>Whether this service reads the back key (off when another service does it).</summary>
    public static bool handlesBackKey { get => Instance.m_handlesBackKey; set => Instance.m_handlesBackKey = value; }

    public void LoadScene(int sceneIndex, Action? loadingAction, bool notLoadAsync)
    {
        m_lastScene = SceneManager.GetActiveScene().buildIndex;
        if (notLoadAsync)
        {
            SceneManager.LoadScene(sceneIndex);
            return;
        }
        ThroughLoadingScene(sceneIndex, loadingAction);
        SceneManager.LoadScene(LOADING_SCENE);
    }

    public void LoadLastScene() => LoadScene(m_lastScene, null, true);

    protected internal override void Update()
    {
        if (m_handlesBackKey && Input.backPressed) BackKeyAction();
    }
}
