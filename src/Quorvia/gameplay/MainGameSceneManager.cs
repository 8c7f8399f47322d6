using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>
/// The game scene's start: the seconds-per-tile goes back to 0.5 and the loader for the song's
/// kind runs. A chart that cannot be played shows its reason instead of a run.
/// </summary>
public sealed partial class MainGameSceneManager : MonoBehaviour
{
    public static MainGameSceneManager? Instance => SceneSlot.Find<MainGameSceneManager>();
    public string? refusal { get; private set; }

    protected override void Awake() => SceneSlot.Take(this);
    protected override void OnDestroy() => SceneSlot.Release(this);

    protected override void Start()
    {
        if (QuorviaGamePlay.Instance is { } run) run.SECOND_PER_TILE = QuorviaGamePlay.DEFAULT_SECOND_PER_TILE;
        if (RunEnvironment.PlayMode == PlayMode.SongUpload)
        {
            refusal = LevelLoader.Instance?.LoadLevel(LevelLoader.UploadedAnalysis);
        }
        else
        {
            var level = new LevelDataModel { songInfor = RunEnvironment.CurrentSong };
            refusal = LevelLoader.Instance?.LoadLevel(level);
        }
        if (refusal != null) UIMainGameController.Instance?.ShowMessage(refusal);
    }
}
