/*
 * Builds a two-tab popup and coordinates the cloud request, the loading spinner and the ranked
 * list. The first OnEnable registers the listeners, then sends the request and starts a timer;
 * Start opens the first tab and fills it from the cache. A reply goes through OnLeaderboardTotal
 * to the main thread and rebuilds the list, while the timer or a close ends the wait through
 * HideSpinner. These paths share m_spinnerShown, which records whether this popup still has a
 * spinner to take down.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.UI.Online;

/// <summary>
/// The crown leaderboard popup, with a "Total" tab (the ranking) and a "Friends" tab. The cloud
/// is asked once per popup object; the cached ranking shows while it answers, and stays when it
/// does not.
/// </summary>
public sealed class UILeaderboardController : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Leaderboard", Build);
    public static readonly Vector2 CARD = new(980, 1640);

    /// <summary>Every entry of the last ranking, best first.</summary>
    public static List<UserScore> listAllUserScores
    {
        get => LeaderboardRanking.Current.listAllUserScores;
        set => LeaderboardRanking.Current.listAllUserScores = value;
    }

    /// <summary>
    /// tabView, imgTab and m_tabButtons are parallel: one index names the page, its image and its
    /// button, so a new tab needs an entry in each, in the same order.
    /// </summary>
    public readonly List<GameObject> tabView = new();
    public readonly List<Image> imgTab = new();
    private readonly List<Button> m_tabButtons = new();
    private bool m_spinnerShown;
    public Color colorActive = UIKit.Pink, colorDisable = UIKit.Violet;
    public int currentIndex = -1;
    public UILeaderboardViewController leaderboardTotal = null!;
    public bool isGetLeaderBoardData;

    private readonly Action<object?> m_onTotal, m_onFriends;

    public UILeaderboardController()
    {
        m_onTotal = OnLeaderboardTotal;
        m_onFriends = OnLeaderboardFriends;
    }

    /// <summary>Opens the leaderboard from the home screen.</summary>
    public static void Open() =>
        UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UILeaderboardController>(parent, Template.name, CARD, Lang.Get("LEADERBOARD"), true);
        UIKit.Picture(c, "imgLeaderboardIcon", new Vector2(-CARD.X / 2 + 90, -CARD.Y / 2 + 110), new Vector2(90, 90), "UI/leaderboard");
        string[] labels = { Lang.Get("LEADERBOARD_TOTAL"), Lang.Get("LEADERBOARD_FRIENDS") };
        for (int i = 0; i < labels.Length; i++)
        {
            // A for loop has a single i shared by its lambdas; without this copy both buttons
            // would pass 2, which ChangeTabView rejects as out of range.
            int index = i;
            var b = UIKit.TextButton(c, "btnTab" + i, new Vector2(-220 + 440 * i, -CARD.Y / 2 + 250), new Vector2(420, 110), labels[i], ui.colorDisable,
                () => ui.OnButtonChangeView(index), 46);
            b.playSound = false; // the tab change plays it
            ui.imgTab.Add(b.GetComponent<Image>()!);
            ui.m_tabButtons.Add(b);
        }
        // The card's 980 by 1640 leaves a page of 920 by 1220, below the title and the tab
        // buttons.
        var pageSize = new Vector2(CARD.X - 60, CARD.Y - 420);
        var pageCenter = new Vector2(0, 130);
        var total = UIKit.Node(c, "pageTotal", pageCenter, pageSize);
        ui.leaderboardTotal = UILeaderboardViewController.Build(total.transform, Vector2.Zero, pageSize);
        var friends = UIKit.Node(c, "pageFriends", pageCenter, pageSize);
        UIKit.Label(friends.transform, "txtNoFriends", Vector2.Zero, new Vector2(pageSize.X - 80, 200), Lang.Get("NO_FRIENDS_YET"), 46, UIKit.Text2, wrap: true);
        // Pages start hidden because ChangeTabView only hides the tab it leaves; a page left
        // active here would show behind the first one.
        foreach (var page in new[] { total, friends }) { page.SetActive(false); ui.tabView.Add(page); }
        return ui;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Listeners are in place before the request goes out, so a quick reply is not missed. They
        // are registered on each enable, even when the request is skipped, because OnDisable
        // removes them.
        this.RegisterListener(EventID.GetLeaderboardTotal, m_onTotal);
        this.RegisterListener(EventID.GetLeaderboardFriends, m_onFriends);
        if (isGetLeaderBoardData) return;
        FirebaseController.Instance.GetLeaderboard();
        isGetLeaderBoardData = true;
        LoadingScreen.Instance.OnLoadingScreen(false);
        m_spinnerShown = true;
        leaderboardTotal.SetWaiting(true);
        // An empty ranking gets no answer at all: the cached one shows after a short wait.
        Tween.Delay(SPINNER_SECONDS, HideSpinner, this);
    }

    public const float SPINNER_SECONDS = 3f;

    private void HideSpinner()
    {
        // The flag is checked first so that a late timer, firing after the reply has cleared it,
        // does not take down a loading screen that something else has since put up.
        if (m_spinnerShown && LoadingScreen.HasInstance && LoadingScreen.Instance.isLoading) LoadingScreen.Instance.OffLoadingScreen(false, false);
        m_spinnerShown = false;
        if (leaderboardTotal.IsAlive) leaderboardTotal.SetWaiting(false);
    }

    /// <summary>Closing the ranking takes its spinner away, so it never blocks the screen below.</summary>
    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        base.ClosePopUp(hasSound, closeByButtonBack);
        HideSpinner();
    }

    protected override void OnDisable()
    {
        if (!EventDispatcher.HasInstance) return;
        this.RemoveListener(EventID.GetLeaderboardTotal, m_onTotal);
        this.RemoveListener(EventID.GetLeaderboardFriends, m_onFriends);
    }

    protected override void Start()
    {
        base.Start();
        // Muted, since no one pressed a tab. currentIndex is still -1, so there is no earlier tab
        // to hide.
        ChangeTabView(0, true);
        // The cached ranking shows while the cloud answers.
        leaderboardTotal.GetLeaderboard(null);
    }

    public void OnButtonChangeView(int index) => ChangeTabView(index, false);

    public void ChangeTabView(int index, bool muteSound)
    {
        if (!muteSound) FlowHooks.PlayButtonSound();
        // The sound above comes first, so pressing the tab already open still clicks although
        // nothing changes.
        if (index == currentIndex || index < 0 || index >= tabView.Count) return;
        if (currentIndex >= 0)
        {
            tabView[currentIndex].SetActive(false);
            Colour(currentIndex, colorDisable);
        }
        tabView[index].SetActive(true);
        Colour(index, colorActive);
        currentIndex = index;
    }

    private void Colour(int tab, Color c)
    {
        imgTab[tab].color = c;
        // The button holds a base colour of its own, so it is set together with the image to keep
        // the two in agreement.
        m_tabButtons[tab].SetBaseColor(c);
    }

    // Posted from the cloud's reply; the work runs on the main thread.
    private void OnLeaderboardTotal(object? result) => MainThreadDispatcher.Enqueue(() =>
    {
        // Cleared before anything else so that the pending timer and ClosePopUp find no spinner
        // left to remove.
        m_spinnerShown = false;
        Debug.LogError("done load");
        LoadingScreen.Instance.OffLoadingScreen(false, false);
        // The popup may have been destroyed between the reply and this queued call, so the list is
        // checked before it is touched.
        if (!leaderboardTotal.IsAlive) return;
        // Set directly and not through SetWaiting: GetLeaderboard updates the empty text at its
        // end, once the new rows are known, so the text does not flash up before them.
        leaderboardTotal.waiting = false;
        leaderboardTotal.GetLeaderboard(result);
    });

    private void OnLeaderboardFriends(object? friends) => Debug.Log("UILeaderboardController->GetLeaderboardFriends: " + friends);
}
