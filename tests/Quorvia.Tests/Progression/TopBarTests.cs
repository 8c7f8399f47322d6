/*
 * Drives the profile's currency and experience additions together with the top bar and its popups,
 * and checks the stored amount, the saved file and the shown text against each other. Most tests
 * build a bar with Bar(), change an amount through Profile or a flight, step frames through host,
 * then compare. Amounts set through Profile reach the bar by events, while values written to Model
 * bypass its setters and serve as starting data. The base class supplies the shared state: host,
 * Profile, Model, the recorded sounds, the event counts and the save on disk.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI;
using Quorvia.UI.TopBar;

namespace Quorvia.Tests.Progression;

/// <summary>The counted additions, the top bar and its flights, and the level popups.</summary>
public class TopBarTests : ProgressionTest
{
    /// <summary>
    /// Loads the profile before the bar exists and then runs one frame, so a test starts from
    /// loaded data and a bar that has already been through a frame.
    /// </summary>
    private UIUserDisplay Bar()
    {
        Profile.LoadLocalUserData();
        var bar = UIUserDisplay.Create();
        host.Frame();
        return bar;
    }

    /// <summary>Every number the coin field shows, frame by frame, until the count is over.</summary>
    private List<string> CoinTexts(UIUserDisplay bar, Func<bool>? until = null)
    {
        // The list starts with the text already on show and grows only when the text changes, so a
        // frame without a step adds no duplicate.
        var shown = new List<string> { bar.txtCoin.text };
        // Runs while a count or a flight is active, or while the optional condition is still
        // false. The cap of 2000 frames turns a count that never ends into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 2000 && (TopBarCountUp.Instance.IsCounting || bar.IsFlying || (until != null && !until())); i++)
        {
            host.Frame();
            if (shown[^1] != bar.txtCoin.text) shown.Add(bar.txtCoin.text);
        }
        return shown;
    }

    [Fact]
    public void AddCoin_counts_the_bar_up_step_by_step_while_the_amount_is_kept_at_once()
    {
        var bar = Bar();
        Profile.AddCoin(45);
        // Committed and saved before any counting: a crash mid-count loses nothing.
        Assert.Equal(45, Profile.Coin);
        Assert.Equal(45, Saved()!.coin);
        Assert.Equal(1, Posts(EventID.CoinChanged));
        // No frame has run since AddCoin, so the first step of the count is taken inside the call
        // itself.
        Assert.Equal("1", bar.txtCoin.text);
        Assert.Equal(Enumerable.Range(1, 45).Select(n => n.ToString()), CoinTexts(bar));
        Assert.Equal(["COIN"], sounds);
        // Still one event after 45 steps: the counting changes only the text and does not post
        // CoinChanged again.
        Assert.Equal(1, Posts(EventID.CoinChanged));
    }

    [Fact]
    public void Overlapping_counts_of_one_currency_never_lose_an_amount()
    {
        var bar = Bar();
        Model.diamond = 50;
        Profile.AddCoin(300);
        Profile.AddDiamond(20);
        Profile.AddLife(3);
        host.RunFrames(3);
        Profile.AddCoin(100);       // lands in the middle of the first count
        Profile.AddDiamond(-30);    // a purchase while diamonds still count up
        host.RunFrames(2);
        Profile.AddCoin(7);
        Profile.AddLife(-1);
        // Coins are 300 + 100 + 7 = 407 and diamonds 50 + 20 - 30 = 40. Lives gain 3 and lose 1,
        // which gives 17 from a starting 15. The totals are right while the bar is still counting.
        Assert.Equal((407, 40, 17), (Profile.Coin, Profile.Diamond, Profile.Life));
        CoinTexts(bar);
        Assert.False(TopBarCountUp.Instance.IsCounting);
        Assert.Equal(("407", "40", "17"), (bar.txtCoin.text, bar.txtDiamond.text, bar.txtLife.text));

        // Loading again after a restart proves that the overlapping additions reached the save,
        // not just memory.
        Restart();
        Profile.LoadLocalUserData();
        Assert.Equal((407, 40, 17), (Profile.Coin, Profile.Diamond, Profile.Life));
    }

    [Fact]
    public void Flights_credit_on_arrival_and_a_screen_left_mid_flight_still_credits()
    {
        var bar = Bar();
        bar.AnimationCoinAdd(30, new Vector2(540, 1200));
        bar.AnimationCoinAdd(20, new Vector2(540, 1200)); // the first lands at once to make room
        bar.AnimationDiamondAdd(4, new Vector2(300, 1400));
        // The 30 coins come from the flight that the second call cut short; the 20 coins and the 4
        // diamonds are still in the air.
        Assert.Equal((30, 0), (Profile.Coin, Profile.Diamond));
        host.RunFor(0.5f);
        Assert.Equal(30, Profile.Coin);
        // Now 0.8 s in: past the diamonds' arrival at 0.75 s, but short of the coins' 0.75 + 0.25
        // = 1 s.
        host.RunFor(0.3f);
        Assert.Equal(4, Profile.Diamond); // 0.75 s along its curve
        Assert.Equal(30, Profile.Coin);   // coins wait a quarter second at the badge
        // CoinTexts keeps stepping while the bar is flying, so it also carries the remaining 20
        // coins to their landing before the count ends.
        CoinTexts(bar);
        Assert.Equal((50, "50"), (Profile.Coin, bar.txtCoin.text));
        Assert.False(bar.coinEffect.gameObject.activeSelf);

        bar.AnimationCoinAdd(11, new Vector2(540, 1200));
        bar.AnimationExpAdd(40, new Vector2(540, 1200));
        // Only 0.2 s in, so neither flight has landed when the bar is destroyed. Both must still
        // be credited: 50 + 11 = 61 coins and 40 experience.
        host.RunFor(0.2f);
        GameObject.Destroy(bar.gameObject);
        host.Frame();
        Assert.Equal((61, 40), (Profile.Coin, Profile.Exp));
    }

    [Fact]
    public void The_bar_redraws_one_field_per_event_while_active_and_stops_listening_when_inactive()
    {
        var bar = Bar();
        Model.currentEXP = 30;
        GameManager.Instance.configUserLevelItems[1].ExpNeedtoNextLevel = 120; // row of level 2, the next level
        Profile.Level = 1;
        // Adding 0 leaves the experience at 30, so the bar must show 30 / 120 = 0.25.
        Profile.AddExpForUser(0);
        Assert.Equal(0.25f, bar.expBar.fillAmount, 4);
        Profile.Level = 3;
        Profile.Coin = 12;
        Profile.Diamond = 8;
        Profile.Life = 9;
        Assert.Equal(("3", "12", "8", "9"), (bar.txtLevel.text, bar.txtCoin.text, bar.txtDiamond.text, bar.txtLife.text));

        // The profile still takes the 99 while the bar is inactive; only the text stays at 12.
        bar.gameObject.SetActive(false);
        Profile.Coin = 99;
        Assert.Equal("12", bar.txtCoin.text);
        bar.gameObject.SetActive(true); // redraws everything on return
        Assert.Equal("99", bar.txtCoin.text);
    }

    [Fact]
    public void The_level_popup_shows_experience_against_the_next_level()
    {
        var bar = Bar();
        Model.currentEXP = 30;
        GameManager.Instance.configUserLevelItems[1].ExpNeedtoNextLevel = 120;
        bar.ShowPopUp(0);
        var popup = Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevel>());
        Assert.Equal(("1", "30/120", "10"), (popup.txtLevel.text, popup.txtExp.text, popup.txtRewardCoin.text));
        Assert.Equal(0.25f, popup.sliderExp.fillAmount, 4);
        GameManager.Instance.ExcuteButtonBackAction();
        host.Frame();
        // The popup is hidden here, not destroyed, because the same instance comes back below.
        Assert.Empty(GameObject.FindObjectsOfType<UIPopUpLevel>());
        Model.currentEXP = 60;
        bar.ShowPopUp(0); // made once, redrawn each time it is shown
        Assert.Same(popup, Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevel>()));
        Assert.Equal("60/120", popup.txtExp.text);
    }

    [Fact]
    public void The_level_up_popup_sums_every_level_reached_and_closes_only_by_its_button_or_the_back_key()
    {
        var bar = Bar();
        Model.level = 3;
        Model.currentEXP = 150;
        bar.AnimationExpAdd(400, new Vector2(540, 1300)); // 550: level 4 at 200, level 5 at 300 more
        // Long enough for the experience to land. Of the 550, 200 go to level 4 and 300 to level
        // 5, which leaves 50.
        host.RunFor(0.85f);
        var popup = Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevelUp>());
        Assert.Equal([4, 5], GameManager.Instance.ListLevelUp);
        Assert.Equal((5, 300, 15, 1), (popup.newLevel, popup.coinAdded, popup.diamondAdded, popup.songRewards));
        Assert.Equal(("300", "15"), (popup.txtCoin.text, popup.txtDiamond.text));
        Assert.Contains("LEVEL_UP", sounds);

        // Another level reached while it waits joins the same rewards.
        Model.currentEXP = 350;
        bar.AnimationExpAdd(50, new Vector2(540, 1300));
        host.RunFor(0.85f);
        Assert.Same(popup, Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevelUp>()));
        Assert.Equal([4, 5, 6], GameManager.Instance.ListLevelUp);
        Assert.Equal((6, 300, 15), (popup.newLevel, popup.coinAdded, popup.diamondAdded)); // level 6 has no row

        // Paid with the levels; a tap beside it, or any other close, waits for the player to take them.
        Assert.Equal((300, 15), (Profile.Coin, Profile.Diamond));
        UIPopUpManager.Instance.CloseNewestPopUp();
        popup.OnButtonClosePopUp();
        host.Frame();
        Assert.True(popup.gameObject.activeSelf);

        host.PressKey(KeyCode.Escape);
        // Taking the rewards leaves the balance as it was, because they were paid when the levels
        // were reached.
        Assert.Equal((300, 15), (Profile.Coin, Profile.Diamond));
        Assert.True(popup.rewardsTaken);
        Assert.False(popup.gameObject.activeSelf);
        // Closing must also leave no queued entry and switch imgBlack off, or the next screen
        // would inherit them.
        Assert.Empty(GameManager.Instance._executionQueue);
        Assert.False(UIPopUpManager.Instance.imgBlack.gameObject.activeSelf);
    }

    [Fact]
    public void A_level_up_reward_is_saved_with_the_level_so_a_kill_with_its_popup_open_loses_nothing_and_pays_once()
    {
        var bar = Bar();
        Model.level = 3;
        Model.currentEXP = 150;
        bar.AnimationExpAdd(400, new Vector2(540, 1300)); // levels 4 and 5: 300 coins, 15 diamonds
        host.RunFor(0.85f);
        var popup = Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevelUp>());
        // What a kill with the popup open leaves on disk: the level and its rewards together.
        Assert.Equal((5, 300, 15), (Saved()!.level, Saved()!.coin, Saved()!.diamond));

        popup.OnButtonReceive(); // shows them; they are not paid a second time
        host.RunFor(2);
        Assert.Equal((300, 15), (Profile.Coin, Profile.Diamond));

        // A fresh load must give the same amounts, so receiving the rewards did not write them to
        // the save twice.
        Restart();
        Profile.LoadLocalUserData();
        Assert.Equal((5, 300, 15), (Profile.Level, Profile.Coin, Profile.Diamond));
    }

    [Fact]
    public void A_level_up_reached_after_the_screen_went_away_is_paid_on_the_next_screen()
    {
        var bar = Bar();
        bar.AnimationExpAdd(100, new Vector2(540, 1300));
        // The bar goes before the experience lands, so level 2 is reached with no bar left to show
        // the popup.
        GameObject.Destroy(bar.gameObject);
        host.Frame();
        Assert.Equal(2, Profile.Level);
        // Creating the next bar opens the waiting popup at once, without a frame in between.
        UIUserDisplay.Create();
        var popup = Assert.Single(GameObject.FindObjectsOfType<UIPopUpLevelUp>());
        popup.OnButtonReceive();
        Assert.Equal(10, Profile.Coin);
        Assert.Empty(GameObject.FindObjectsOfType<UIPopUpLevelUp>());
        UIUserDisplay.Create(); // paid: nothing opens again
        Assert.Empty(GameObject.FindObjectsOfType<UIPopUpLevelUp>());
    }

    [Fact]
    public void The_lives_coin_and_diamond_buttons_open_their_popups_with_the_balance()
    {
        var bar = Bar();
        // Set on the model before the popups open, so each shop has to read its balance when it is
        // shown.
        Model.coin = 321; Model.diamond = 4;
        bar.ShowPopUp(2);
        bar.ShowPopUp(3);
        host.Frame();
        var shops = GameObject.FindObjectsOfType<UIPopUpShop>();
        // Sorted by text, so the order in which the two shops are found does not matter.
        Assert.Equal(["321", "4"], shops.Select(s => s.txtBalance.text).Order());
        // The setter announces the change, and a shop that is already open must follow it.
        Profile.Coin = 400;
        Assert.Contains(shops, s => s.txtBalance.text == "400");
        bar.ShowPopUp(1);
        host.Frame();
        Assert.Single(GameObject.FindObjectsOfType<UIPopUpLife>());
        // One back action for each open popup: two shops and the lives popup.
        for (int i = 0; i < 3; i++) GameManager.Instance.ExcuteButtonBackAction();
        host.Frame();
        Assert.Empty(GameObject.FindObjectsOfType<UIPopUpShop>());
        Assert.Empty(GameObject.FindObjectsOfType<UIPopUpLife>());
    }
}
