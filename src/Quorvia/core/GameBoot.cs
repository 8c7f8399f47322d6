/*
 * Boots the game on an engine and runs its title card. GameBoot.Start makes the engine current,
 * registers the scenes and loads the splash, whose Build creates the board, the texts and the
 * start button and hands the board and button transforms to the SplashScene component. That
 * component's Start adds the tiles and starts the Fall routine, which moves them once per frame. A
 * button press reaches OnStartPressed, which counts it and, while playOnStart is set, plays the
 * default chart.
 */
using System.Collections;
using System.Numerics;
using Quorvia.Engine;
using Quorvia.Gameplay;

namespace Quorvia.Core;

/// <summary>Options every host passes to the game.</summary>
public sealed record GameOptions(string dataFolder, bool log = false);

/// <summary>
/// Registers the game's scenes on an engine and opens the first one. Hosts call it once after
/// creating the engine.
/// </summary>
public static class GameBoot
{
    public const string SPLASH_SCENE = "Splash";

    public static void Start(Engine.Engine engine, GameOptions options)
    {
        // Per-game services such as the work queue are looked up through Engine.Current, so this
        // engine has to be current before they are used.
        engine.MakeCurrent();
        MainThreadDispatcher.ClearQueue();
        if (options.log) GameLog.OpenFile(Path.Combine(engine.App.persistentDataPath, "log.txt"));
        engine.Scenes.Register(0, SPLASH_SCENE, SplashScene.Build);
        GameScene.Register(engine.Scenes);
        // Reads the current engine when invoked, not the one passed in here.
        RunEnvironment.ReturnHome = () => Engine.Engine.Current.Scenes.LoadScene(SPLASH_SCENE);
        engine.Scenes.LoadScene(SPLASH_SCENE);
        // The bus and the work queue exist before anything else registers.
        EventDispatcher.Instance.Initialize();
        _ = MainThreadDispatcher.Instance;
    }
}

/// <summary>The title card shown while the game starts: background, name, a pulsing start button and falling tiles.</summary>
public sealed class SplashScene : MonoBehaviour
{
    public static readonly Color Pink = Color.FromHex("#FF3FA4"), Cyan = Color.FromHex("#3FE0FF"), Gold = Color.FromHex("#FFC83F");

    public static void Build(Scene scene)
    {
        // Board layer: four columns of tiles falling in a loop.
        var board = new GameObject("Board");
        // Strip centres lie 2.7 apart, at -4.05, -1.35, 1.35 and 4.05. The tiles use the same
        // formula, so a change here must be repeated in Start and Fall.
        for (int col = 0; col < 4; col++)
        {
            var lane = new GameObject($"Lane{col}", board.transform);
            lane.transform.localPosition = new Vector2(-4.05f + 2.7f * col, 0);
            lane.transform.size = new Vector2(0.04f, 19.2f);
            lane.AddComponent<SpriteRenderer>().color = Color.FromHex("#3A2A6A").WithAlpha(0.6f);
        }
        var splash = new GameObject("SplashScene", board.transform).AddComponent<SplashScene>();
        splash.m_board = board.transform;

        var ui = new GameObject("Canvas");
        ui.AddComponent<Canvas>();
        var title = new GameObject("txtTitle", ui.transform);
        title.transform.localPosition = new Vector2(540, 620);
        title.transform.size = new Vector2(1000, 160);
        var t = title.AddComponent<Text>();
        t.text = "Lantern Keys"; t.fontSize = 120; t.color = Color.white; t.outline = 4; t.outlineColor = Pink;
        var sub = new GameObject("txtSubtitle", ui.transform);
        sub.transform.localPosition = new Vector2(540, 760);
        sub.transform.size = new Vector2(1000, 80);
        var st = sub.AddComponent<Text>();
        st.text = "랜턴 키즈 · K-pop rhythm"; st.fontSize = 52; st.color = Color.FromHex("#C9B8F0");

        var btn = new GameObject("btnStart", ui.transform);
        btn.transform.localPosition = new Vector2(540, 1500);
        btn.transform.size = new Vector2(520, 150);
        var img = btn.AddComponent<Image>();
        img.color = Pink; img.cornerRadius = 75;
        var button = btn.AddComponent<Button>();
        var label = new GameObject("txtStart", btn.transform);
        label.transform.size = new Vector2(520, 150);
        var lt = label.AddComponent<Text>();
        lt.text = "START"; lt.fontSize = 64; lt.color = Color.white;
        button.onClick += () => splash.OnStartPressed();
        splash.m_button = btn.transform;
    }

    /// <summary>
    /// Set by Build and read by Start; without a button the pulse is skipped.
    /// </summary>
    private Transform? m_board, m_button;
    private readonly List<Transform> m_tiles = new();
    public int startPresses { get; private set; }

    protected override void Start()
    {
        // The fixed seed gives the same tile columns on every showing.
        var rng = new Random(7);
        for (int i = 0; i < 8; i++)
        {
            var tile = new GameObject($"Tile{i}", m_board);
            tile.transform.size = new Vector2(2.6f, 4.7f);
            // Tiles start at heights 12, 16.8 and so on up to 45.6. The 4.8 step leaves a gap of
            // 0.1 between tiles 4.7 high.
            tile.transform.localPosition = new Vector2(-4.05f + 2.7f * rng.Next(4), 12f + i * 4.8f);
            var sr = tile.AddComponent<SpriteRenderer>();
            sr.color = Color.FromHex("#15102A");
            var edge = new GameObject("Glow", tile.transform);
            edge.transform.size = new Vector2(2.6f, 0.12f);
            edge.transform.localPosition = new Vector2(0, -2.3f);
            edge.AddComponent<SpriteRenderer>().color = i % 2 == 0 ? Cyan : Pink;
            m_tiles.Add(tile.transform);
        }
        if (m_button != null)
            Tween.Scale(m_button, 1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        StartCoroutine(Fall());
    }

    private IEnumerator Fall()
    {
        var rng = new Random(11);
        while (true)
        {
            foreach (var t in m_tiles)
            {
                // Scaling by the frame time keeps the speed at 6 units per second at any frame
                // rate.
                t.localPosition += new Vector2(0, -6f * Time.deltaTime);
                // The jump of 38.4 is eight tiles times the 4.8 step, so a wrapped tile lands one
                // step above the topmost one: from -12.6 it goes to 25.8, while the highest other
                // tile is at 21. Changing the tile count or step means changing this number too.
                if (t.localPosition.Y < -12.5f) t.localPosition = new Vector2(-4.05f + 2.7f * rng.Next(4), t.localPosition.Y + 38.4f);
            }
            yield return null;
        }
    }

    private void OnStartPressed()
    {
        // Counted before the check, so presses register even when playing is turned off.
        startPresses++;
        if (!playOnStart) return;
        var (chart, name) = SongStart.DefaultChart();
        SongStart.PlayChart(chart, name, streamed: true);
    }

    /// <summary>Tests that only look at the title card turn this off.</summary>
    public static bool playOnStart = true;
}
