/*
 * Checks trying on, buying and using board themes inside a game scene. A test opens a run with a
 * set number of coins, picks a theme by clicking its item, and taps the start tile, which either
 * starts the run or opens the purchase offer when the theme is unpaid. The results are read from
 * the picker, the current board theme, the profile and the run's stage. The last test follows the
 * effect pools of two themes until the scene is left.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Gameplay.BoardSkins;
using Quorvia.Progression;
using Quorvia.Tests.Gameplay;
using Quorvia.UI;
using static Quorvia.Tests.Gameplay.TestCharts;

namespace Quorvia.Tests.Themes;

public class InGameThemeTests : GameRunTest
{
    /// <summary>
    /// The theme's index in the picker. The profile's list of bought themes records the same theme
    /// as 3, one more than the index.
    /// </summary>
    private const int GOLDEN_HALL = 2; // 500 coins
    /// <summary>
    /// Looked up at each use, so after another StartRun it gives the controller in force then, not
    /// one kept from an earlier scene.
    /// </summary>
    private ThemesInGameController picker => ThemesInGameController.Instance!;

    private void OpenWithCoins(int coins)
    {
        StartRun(Taps(12), setup: () => ProfileManager.Instance.Coin = coins);
        host.RunFrames(30);
    }

    /// <summary>
    /// Aims half the tile's height above its position: a tile 4 units high is tapped 2 units up.
    /// Canvas turns that board position into the point to tap.
    /// </summary>
    private void TapStart()
    {
        var s = run.noteStart!;
        host.Tap(Canvas(s.transform.position + new Vector2(0, s.heightInUnit / 2)));
        host.RunFrames(30); // the popup's opening animation
    }

    /// <summary>
    /// Only a popup whose object is active in the hierarchy counts, so null means that none is on
    /// show.
    /// </summary>
    private static T? Shown<T>() where T : UIPopUp => GameObject.FindObjectsOfType<T>().FirstOrDefault(p => p.gameObject.activeInHierarchy);

    [Fact]
    public void A_paid_theme_can_be_tried_on_but_the_start_tile_offers_it_for_sale()
    {
        OpenWithCoins(100);
        Assert.Equal("Neon Stage", BoardTheme.Current.name);
        Assert.False(picker.buyThemes.gameObject.activeSelf);

        Assert.True(host.Click(ThemesInGameController.ITEM_PREFIX + GOLDEN_HALL));
        Assert.Equal("Golden Hall", BoardTheme.Current.name);
        // Trying on stores the index even though the theme is unpaid; it is the next scene that
        // drops it.
        Assert.Equal(GOLDEN_HALL, PlayerPrefs.GetInt(PlayerPrefDefine.CURENT_THEMES_INGAME, -1));
        Assert.Equal("ThemesInGame/GoldenHall/BG_0", picker.bg[0].sprite);
        Assert.True(picker.buyThemes.gameObject.activeSelf);
        Assert.Equal("500", picker.txtPriceThemes.text);
        // The tiles waiting on the board take the new look.
        var body = Live(0).transform.Find("Body")!.gameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal("ThemesInGame/GoldenHall/NoteNormal", body.sprite);

        TapStart();
        // The tap was spent on the offer, so the run has not started.
        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
        var offer = Shown<UIPopUpBuyThemesInGame>();
        Assert.NotNull(offer);
        Assert.Equal("500", offer!.txtPrice.text);
        TapStart(); // under the open offer: nothing more opens
        Assert.Single(GameObject.FindObjectsOfType<UIPopUpBuyThemesInGame>());

        // The next game scene falls back to the first theme.
        StartRun(Taps(12));
        Assert.Equal("Neon Stage", BoardTheme.Current.name);
        Assert.Equal(0, ThemesInGameController.currentIndex);
    }

    [Fact]
    public void Buying_the_500_coin_theme_with_exactly_500_leaves_0_and_lets_the_run_start()
    {
        // The exact price is the boundary case: 500 - 500 leaves 0 and the purchase still goes
        // through.
        OpenWithCoins(500);
        host.Click(ThemesInGameController.ITEM_PREFIX + GOLDEN_HALL);
        TapStart();
        Assert.True(host.Click("btnBuy"));
        host.RunFrames(30);

        Assert.Equal(0, ProfileManager.Instance.Coin);
        Assert.Contains(3, ProfileManager.Instance.ListThemesBought);
        // Reads the profile back from the save store, which shows that the purchase was written
        // out and not just changed in memory.
        var saved = ProfileStore.Parse(SaveStore.Read(ProfileStore.ENTRY, true), out _)!;
        Assert.Equal(0, saved.coin);
        Assert.Contains(3, saved.listThemesBought);
        Assert.Null(Shown<UIPopUpBuyThemesInGame>());
        // With the flag down and the buy button hidden, the next tap on the start tile starts the
        // run instead of opening the offer again.
        Assert.False(picker.isShowBuyThemesPopUp);
        Assert.False(picker.buyThemes.gameObject.activeSelf);

        TapStart();
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        // A bought theme stays the theme of the next scene.
        StartRun(Taps(12));
        Assert.Equal("Golden Hall", BoardTheme.Current.name);
    }

    [Fact]
    public void Too_few_coins_shows_the_notice_and_takes_nothing()
    {
        // One coin below the price, the largest amount that has to be refused.
        OpenWithCoins(499);
        host.Click(ThemesInGameController.ITEM_PREFIX + GOLDEN_HALL);
        TapStart();
        host.Click("btnBuy");
        host.RunFrames(30);

        var notice = Shown<UIPopUpNotificationBase>();
        Assert.NotNull(notice);
        Assert.Equal(Quorvia.UI.Localisation.Lang.Get("BUY_FAILED"), notice!.txtTitle.text);
        Assert.Equal(499, ProfileManager.Instance.Coin);
        Assert.Empty(ProfileManager.Instance.ListThemesBought);
        // The offer has closed and only the notice is left, so a new offer has to come from
        // another tap on the start tile.
        Assert.Null(Shown<UIPopUpBuyThemesInGame>());

        // With the notice up the start tile opens nothing; once it is gone, the offer again.
        TapStart();
        Assert.Null(Shown<UIPopUpBuyThemesInGame>());
        Assert.True(host.Click("btnConfirm"));
        host.RunFrames(5);
        TapStart();
        Assert.NotNull(Shown<UIPopUpBuyThemesInGame>());
        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);
    }

    [Fact]
    public void Each_theme_has_its_own_effect_pools_which_go_with_the_scene()
    {
        OpenWithCoins(0);
        var pools = engine.Pools;
        // Theme 0 has its pools as soon as the scene is open. Each pair below is the number of
        // free objects and the pool's limit, so 10 are ready out of at most 100.
        var neon = ThemesInGameController.PoolName(picker.themeDataModels[0], "EffectTouchNoteNormal");
        var neonTouch = ThemesInGameController.PoolName(picker.themeDataModels[0], "EffectCompletedTouch");
        Assert.Equal((10, 100), (pools.GetPool(neon)!.FreeCount, pools.GetPool(neon)!.limit));
        Assert.Equal((1, 50), (pools.GetPool(neonTouch)!.FreeCount, pools.GetPool(neonTouch)!.limit));
        foreach (var effect in new[] { "EffectTouchNoteLong", "EffectKeepNoteLong", "EffectCompletedNoteLong" })
            Assert.Equal(10, pools.GetPool(ThemesInGameController.PoolName(picker.themeDataModels[0], effect))!.FreeCount);

        host.Click(ThemesInGameController.ITEM_PREFIX + "1");
        var sakura = ThemesInGameController.PoolName(picker.themeDataModels[1], "EffectTouchNoteNormal");
        // Choosing another theme adds its pools beside those of the first, which stay until the
        // scene goes.
        Assert.True(pools.HasPool(neon));
        Assert.True(pools.HasPool(sakura));

        // Taps now take their effect from the chosen theme's pool.
        TapStart();
        FreezeBoard();
        TapTile(Live(0));
        // Both pools exist at this point, so the counts show which one the tap drew from: one
        // object from the chosen theme, none from the first.
        Assert.Equal(1, pools.GetPool(sakura)!.SpawnedCount);
        Assert.Equal(0, pools.GetPool(neon)!.SpawnedCount);

        OpenScene("Elsewhere", 7);
        Assert.False(pools.HasPool(neon));
        Assert.False(pools.HasPool(sakura));
    }
}
