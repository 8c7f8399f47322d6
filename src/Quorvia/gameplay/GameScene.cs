/*
 * Assembles in code the scene a song is played in. Register hands Build to the scene director, and
 * Build works from back to front: theme, backdrop, board and controllers, start tile, pools, then
 * HUD. MakeTilePools registers one MakeTile factory per tile kind, and QuorviaGamePlay later draws
 * its tiles from those pools by name. The order matters, because MainGameSceneManager goes on last
 * and its Start looks up the run, the loader and the HUD made before it.
 */
using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;

namespace Quorvia.Gameplay;

/// <summary>Builds the game scene: board, backgrounds, tile pools, start tile, controllers and HUD.</summary>
public static class GameScene
{
    public const int INDEX = 2;
    public const string NAME = "GamePlay";

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    public static void Build(Scene scene)
    {
        // Set before anything is built, since the backdrop below takes its colours and pictures
        // from this theme.
        BoardTheme.Current = BoardTheme.FromSettings();
        var theme = BoardTheme.Current;
        if (theme.pictures is { } p)
            Engine.Engine.Current.Textures.Prefetch(new[] { p.NoteStart, p.NoteEndless, p.NoteNormal, p.NoteNormalTapped, p.NoteLong,
                    p.NoteLongHold, p.NoteLongTapped, p.Circle, p.HeadLong, p.TailLong, p.Line, p.Dot, p.NoteBig }
                .Concat(p.BGInGame).Concat(p.HoldAnimation).Concat(p.EffectTouchNoteNormal).Concat(p.EffectTouchNoteLong)
                .Concat(p.EffectKeepNoteLong).Concat(p.EffectCompletedNoteLong).Concat(p.EffectCompletedTouch)
                .Concat(p.HitEffects.Values.SelectMany(v => v))
                .Concat(Enumerable.Range(0, 10).Select(i => ScoreToSprite.DIGIT_FOLDER + i))
                .Concat(new[] { "UI/star", "UI/star_empty", "UI/crown", "UI/crown_empty", "UI/gift", "UI/Fx/glow" }));
        var backdrop = new GameObject("BoardBackground");
        var bgs = new SpriteRenderer[theme.backgrounds.Length];
        // Only background 0 starts active; the rest wait for BoardBackgrounds and the theme
        // picker, which both get this array. A theme with fewer pictures than backgrounds leaves
        // the extra ones in their plain colours.
        for (int i = 0; i < bgs.Length; i++)
        {
            var bg = TileArt.Rect(backdrop.transform, "BGInGame" + i, new Vector2(BoardUnits.BOARD_WIDTH, BoardUnits.BOARD_HEIGHT), Vector2.Zero, theme.backgrounds[i], 0, -100 + i);
            bg.gradientBottom = theme.backgroundBottom;
            if (theme.pictures is { } pics && i < pics.BGInGame.Count) TileArt.Picture(bg, pics.BGInGame[i], Color.white);
            bg.gameObject.SetActive(i == 0);
            bgs[i] = bg;
        }
        // Lane separators (the theme pictures draw their own) and a soft glow where tiles are best tapped.
        for (int c = 1; c < 4 && !theme.HasPictures; c++)
            TileArt.Rect(backdrop.transform, "Lane" + c, new Vector2(0.03f, BoardUnits.BOARD_HEIGHT), new Vector2((c - 2) * BoardUnits.COLUMN_WIDTH, 0), theme.lane.WithAlpha(0.45f), 0, -90);
        // Centred at -6 and 7.2 high, the glow spans -9.6 to -2.4, fading out upwards. 7.2 is also
        // the height of the three-point band in PointsForHeight (1.5 × 4.8).
        var glow = TileArt.Rect(backdrop.transform, "HitZone", new Vector2(BoardUnits.BOARD_WIDTH, 7.2f), new Vector2(0, -9.6f + 3.6f), theme.accent.WithAlpha(0.0f), 0, -89);
        glow.gradientBottom = theme.accent.WithAlpha(0.10f);

        var board = new GameObject("Board");
        var controllers = new GameObject("GameController");
        var run = controllers.AddComponent<QuorviaGamePlay>();
        // Spawned tiles are parented to this transform, so it must be set before the first tile is
        // generated.
        run.board = board.transform;
        controllers.AddComponent<SpeedGameController>();
        controllers.AddComponent<LevelLoader>();
        var bgCtl = controllers.AddComponent<BoardBackgrounds>();
        bgCtl.backgrounds = bgs;

        var startGo = new GameObject(QuorviaGamePlay.START, board.transform);
        var start = startGo.AddComponent<NoteStart>();
        start.Build();
        // Stays hidden until PrepareNewGame has tiles and places it by the first one.
        startGo.SetActive(false);
        run.noteStart = start;

        MakeTilePools(board.transform);
        NoteBig.WarmUp();
        TileEffects.EnsurePools();

        var hud = UIMainGameController.Build();
        BoardSkins.ThemesInGameController.Create(hud.themeSelector.transform, bgs, bgCtl);
        // Its Start reaches the loader through a null-conditional call, so without LevelLoader no
        // song would load and no refusal would show.
        controllers.AddComponent<MainGameSceneManager>();
    }

    /// <summary>
    /// The names must match those PlaceNewNote and CreateBonusTile pass to Spawn.
    /// </summary>
    private static void MakeTilePools(Transform board)
    {
        var pools = Engine.Engine.Current.Pools;
        pools.CreatePool(TileEffects.CATEGORY, QuorviaGamePlay.NOTE_NORMAL, () => MakeTile<NoteSimple>(QuorviaGamePlay.NOTE_NORMAL), 12, 0);
        pools.CreatePool(TileEffects.CATEGORY, QuorviaGamePlay.NOTE_LONG, () => MakeTile<NoteMulti>(QuorviaGamePlay.NOTE_LONG), 12, 0);
        pools.CreatePool(TileEffects.CATEGORY, QuorviaGamePlay.NOTE_BIG, () => MakeTile<NoteBig>(QuorviaGamePlay.NOTE_BIG), 3, 0);
        pools.CreatePool(TileEffects.CATEGORY, QuorviaGamePlay.NOTE_BONUS, () => MakeTile<NoteBonus>(QuorviaGamePlay.NOTE_BONUS), 4, 0);
    }

    /// <summary>
    /// Build runs once per pooled object, while SetUp runs at each spawn. The constraint on T lets
    /// PlaceNewNote find the component as a NoteSimple.
    /// </summary>
    private static GameObject MakeTile<T>(string name) where T : NoteSimple, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>().Build();
        return go;
    }
}
