using System.Globalization;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.UI;

/// <summary>The results of a run, for now: the song, its score and stars, replay and home.</summary>
public sealed class ResultScreen : MonoBehaviour
{
    public const int INDEX = 3;
    public const string NAME = "Result";

    public Text txtScore = null!;

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        var c = canvas.transform;
        UIKit.Background(c, HomeScreen.BACKGROUND);
        UIKit.Panel(c, "imgShade", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.03f, 0.01f, 0.09f, 0.55f));
        var ctl = UIKit.Node(c, "ResultScreen", new Vector2(540, 960), Vector2.Zero).AddComponent<ResultScreen>();
        UIKit.Panel(c, "imgCardEdge", new Vector2(540, 640), new Vector2(930, 930), UIKit.Pink, 54, UIKit.Cyan);
        UIKit.Panel(c, "imgCard", new Vector2(540, 640), new Vector2(920, 920), UIKit.CardTop.WithAlpha(0.96f), 48, UIKit.CardBottom.WithAlpha(0.96f));
        UIKit.Label(c, "txtTitle", new Vector2(540, 300), new Vector2(900, 130), GameText.Get("RESULT"), 96, Color.white);
        UIKit.Label(c, "txtSongName", new Vector2(540, 450), new Vector2(900, 80), RunEnvironment.CurrentSong?.Name ?? "", 56, UIKit.Text2);
        int score = CounterGame.GetValue(KeyCounter.Score);
        ctl.txtScore = UIKit.Label(c, "txtScore", new Vector2(540, 720), new Vector2(900, 240), score.ToString(CultureInfo.InvariantCulture), 200, UIKit.Gold);
        ctl.txtScore.outline = 6; ctl.txtScore.outlineColor = UIKit.BackTop;
        int stars = Math.Min(3, CounterGame.GetValue(KeyCounter.Star));
        for (int i = 0; i < 3; i++)
            UIKit.Picture(c, "imgStar" + i, new Vector2(340 + 200 * i, 980), new Vector2(170), i < stars ? "UI/star" : "UI/star_empty");
        UIKit.TextButton(c, "btnReplay", new Vector2(540, 1300), new Vector2(520, 150), GameText.Get("REPLAY"), UIKit.Pink, ctl.OnButtonReplay, 60);
        UIKit.TextButton(c, "btnHome", new Vector2(540, 1490), new Vector2(420, 130), GameText.Get("HOME"), UIKit.Violet, ctl.OnButtonHome);
    }

    protected override void Start()
    {
        FlowHooks.AddButtonBackAction(OnButtonHome);
        Ads.AdsController.Instance.ShowInterstitialAds();
    }

    public void OnButtonHome() => SceneHelper.Instance.LoadScene(HomeScreen.INDEX, null, true);

    public void OnButtonReplay()
    {
        var song = RunEnvironment.CurrentSong;
        if (song == null) { OnButtonHome(); return; }
        FlowHooks.PlaySong(song);
    }
}

/// <summary>In the game scene: a few seconds after the game is over, the results scene opens.</summary>
public sealed class GameOverToResult : MonoBehaviour
{
    /// <summary>Seconds between the game over and the results.</summary>
    public static float delay = 3f;
    private readonly Action<object?> m_onGameOver;
    private bool m_going;

    public GameOverToResult() { m_onGameOver = _ => OnGameOver(); }

    protected override void OnEnable() => EventDispatcher.Instance.RegisterListener(EventID.OnGameOver, m_onGameOver);
    protected override void OnDisable() => EventDispatcher.Instance.RemoveListener(EventID.OnGameOver, m_onGameOver);

    private void OnGameOver()
    {
        if (m_going) return;
        m_going = true;
        Invoke(() => SceneHelper.Instance.LoadScene(ResultScreen.INDEX, null, true), delay);
    }
}
