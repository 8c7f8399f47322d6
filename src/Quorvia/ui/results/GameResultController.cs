/*
 * Builds the results scene and plays its sequence after a run. Build lays out the widgets and
 * wires the buttons; Start then reports the tile quests, opens the gift popup if gifts were
 * picked, and starts the ShowResult coroutine. That coroutine waits for the gift popup, counts the
 * score up, fills the stars or crowns, stores the record, pays the rewards, slides the buttons in
 * and may offer free diamonds. The run's figures come from CounterGame and RunEnvironment, while
 * the offer counters and replaceable hooks live in a per-engine Session that outlasts a single
 * screen.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Audio;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using Quorvia.UI.TopBar;
using Quorvia.Boot;

namespace Quorvia.UI.Results;

/// <summary>
/// The results of a run: the score counting up, the stars or crowns filling, the record, the
/// experience and coins flown into the top bar, and the ways on (replay, next song, home,
/// double reward, the free-diamond offer).
/// </summary>
public sealed class GameResultController : MonoBehaviour
{
    public const int INDEX = ResultScreen.INDEX;
    public const string NAME = ResultScreen.NAME;
    /// <summary>
    /// How far left, in canvas units, the buttons wait before they slide in. ShowResult subtracts
    /// it at the start and adds it back at the end, so both uses must stay equal.
    /// </summary>
    public const float SLIDE = 1500f;
    /// <summary>Seconds between two stars (or crowns) filling.</summary>
    public const float STAR_DELAY = 0.35f;
    /// <summary>
    /// Seconds of real time that must pass between offers. It holds back the early offers made by
    /// chance, not the one that falls due on the third count.
    /// </summary>
    public const float OFFER_INTERVAL = 90f;

    // The current game's results screen.
    private sealed class Slot { public GameResultController? instance; }

    /// <summary>
    /// Null before any results screen has woken in this engine, and again once the current one is
    /// destroyed, so callers must check it.
    /// </summary>
    public static GameResultController? Instance => Engine.Engine.Current.FindService<Slot>()?.instance;

    /// <summary>
    /// The four experience weights are read by ComputeExp: the First values apply to stars or
    /// crowns beyond the record, the received values to those already on it.
    /// </summary>
    public int FirstExpForStar = 150;
    public int ReceivedExpForStar = 30;
    public int FirstExpForCrown = 100;
    public int receivedExpForCrown = 20;
    /// <summary>
    /// A fraction of the whole reward taken off for each level the player is above the song's
    /// unlock level.
    /// </summary>
    public float expDeductPerLevel = 0.05f;
    /// <summary>
    /// Ceiling for that deduction. At 0.05 a level it is reached 18 levels above the song, so at
    /// least a tenth of the reward is left before rounding down.
    /// </summary>
    public float MaxexpDeductPerLevel = 0.9f;
    public int DIAMOND_VIEW_ADS = 2;

    /// <summary>
    /// The single, undoubled amounts, zero until PayRewards sets them. Doubling leaves them as they
    /// are and sends them a second time.
    /// </summary>
    public int expAdded, coinAdded;
    /// <summary>
    /// Holds ShowResult back while the gift popup is open, and also stops a free-diamond offer.
    /// Whoever sets it must clear it, or the sequence waits without end.
    /// </summary>
    public bool isShowingBonus;
    /// <summary>
    /// Set as the last step of ShowResult, after the offer has been considered; the last buttons
    /// may still be sliding at that moment.
    /// </summary>
    public bool isSequenceDone;
    /// <summary>
    /// What the next-song button plays, or null when the catalogue has no other suitable song. It
    /// is picked apart from the suggestion shown on the card, so the two can differ.
    /// </summary>
    public SongDataModel? m_nextSong;

    // What a game's session keeps between results screens, and where the screen meets the
    // gifts, the quests, the sounds and the offer's draw (tests replace those).
    private sealed class Session
    {
        public int CountGamePlayed = 3;
        public float m_lastTimeCreate;
        public Action<int, Action> openGiftPopup = DefaultGiftPopup;
        public Action saveQuests = static () => { };
        public Action<string> playSound = static name => SoundManager.Instance.PlayEffect(name);
        public Func<int> randomPercent = static () => Random.Shared.Next(100);
    }

    /// <summary>
    /// Looked up through the current engine on each access, so the static properties below follow
    /// whichever engine is running and start afresh after ResetSession.
    /// </summary>
    private static Session S => Engine.Engine.Current.Service<Session>();

    /// <summary>Results screens since the last free-diamond offer; 3 at start-up, so the first one offers it.</summary>
    public static int CountGamePlayed { get => S.CountGamePlayed; set => S.CountGamePlayed = value; }
    /// <summary>Real time of the last offer; 0 while none was shown.</summary>
    public static float m_lastTimeCreate { get => S.m_lastTimeCreate; set => S.m_lastTimeCreate = value; }

    /// <summary>Opens the gift popup for the gifts picked in the run; it calls back when it closes.</summary>
    public static Action<int, Action> openGiftPopup { get => S.openGiftPopup; set => S.openGiftPopup = value; }
    /// <summary>Saves the quest progress after the song's quests were reported.</summary>
    public static Action saveQuests { get => S.saveQuests; set => S.saveQuests = value; }
    /// <summary>Plays a named effect ("STAR", "NEW_BEST").</summary>
    public static Action<string> playSound { get => S.playSound; set => S.playSound = value; }
    /// <summary>The draw of the free-diamond offer, an integer in [0, 100).</summary>
    public static Func<int> randomPercent { get => S.randomPercent; set => S.randomPercent = value; }

    public Text txtSongName = null!, txtNewBest = null!, txtBestScore = null!, txtExp = null!, txtCoin = null!, txtSuggestSong = null!;
    /// <summary>The suggestion's caption, and the chip that says a suggested song is locked and what opens it.</summary>
    public Text txtSuggestCaption = null!, txtSuggestLock = null!;
    public GameObject suggestLock = null!;
    public Image imgSuggestCurrency = null!;
    public ScoreToSprite score = null!;
    /// <summary>
    /// Grey outlines, with the coloured images of fills at the same positions. Index i means the
    /// same star or crown in both arrays.
    /// </summary>
    public readonly Image[] slots = new Image[3];
    public readonly Image[] fills = new Image[3];
    public Image sparkle = null!;
    /// <summary>
    /// The order sets the stagger of the slide-in: each button starts 0.3 s after the one before
    /// it.
    /// </summary>
    public Transform[] resultButtons = Array.Empty<Transform>();
    public Button btnReplay = null!, btnNextSong = null!, btnHome = null!, btnDoubleReward = null!;
    public UIUserDisplay topBar = null!;
    /// <summary>
    /// The figure on display during the count-up; it ends equal to the run's score.
    /// </summary>
    public int shownScore;

    private Action? m_backHome;

    /// <summary>Back to start-up values (a new session).</summary>
    public static void ResetSession() => Engine.Engine.Current.SetService<Session>(null);

    /// <summary>
    /// The callback is set before the popup opens, so it is already in place however soon the popup
    /// closes.
    /// </summary>
    private static void DefaultGiftPopup(int gifts, Action closed)
    {
        Rewards.UIPopUpBonus.OnBonusClosed = closed;
        Rewards.UIPopUpBonus.Open(gifts);
    }

    public static void Register(SceneDirector scenes) => scenes.Register(INDEX, NAME, Build);

    /// <summary>
    /// Creates the tree with the run's texts left empty; ShowResult and the methods it calls fill
    /// them in. The controller is made early because the buttons are bound to its methods.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UIKit.CanvasRoot("Canvas", 0);
        var c = canvas.transform;
        UIKit.Background(c, HomeScreen.BACKGROUND);
        UIKit.Panel(c, "imgShade", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.03f, 0.01f, 0.09f, 0.55f));
        var ctl = UIKit.Node(c, "GameResultController", new Vector2(540, 960), Vector2.Zero).AddComponent<GameResultController>();
        UIKit.Panel(c, "imgCardEdge", new Vector2(540, 760), new Vector2(950, 1010), UIKit.Pink, 54, UIKit.Cyan);
        UIKit.Panel(c, "imgCard", new Vector2(540, 760), new Vector2(940, 1000), UIKit.CardTop.WithAlpha(0.96f), 48, UIKit.CardBottom.WithAlpha(0.96f));
        UIKit.Label(c, "txtTitle", new Vector2(540, 340), new Vector2(900, 120), Lang.Get("RESULT"), 92, Color.white);
        ctl.txtSongName = UIKit.Label(c, "txtSongName", new Vector2(540, 450), new Vector2(880, 80), "", 54, UIKit.Text2);

        var digits = UIKit.Node(c, "txtScore", new Vector2(540, 610), new Vector2(900, 160));
        ctl.score = digits.AddComponent<ScoreToSprite>();
        ctl.score.digitSize = new Vector2(100, 136);
        ctl.txtBestScore = UIKit.Label(c, "txtBestScore", new Vector2(540, 730), new Vector2(800, 70), "", 44, UIKit.Text2);
        // Shares its place with txtBestScore, so one of the two must be blank or hidden.
        // ShowNewBest and StoreRecords keep to that.
        ctl.txtNewBest = UIKit.Label(c, "txtNewBest", new Vector2(540, 730), new Vector2(800, 80), Lang.Get("NEW_BEST_SCORE"), 56, UIKit.Gold);
        ctl.txtNewBest.outline = 4; ctl.txtNewBest.outlineColor = UIKit.BackTop;
        ctl.txtNewBest.gameObject.SetActive(false);

        for (int i = 0; i < 3; i++)
        {
            var pos = new Vector2(340 + 200 * i, 880);
            ctl.slots[i] = UIKit.Picture(c, "imgSlot" + i, pos, new Vector2(170), "UI/star_empty");
            ctl.slots[i].gameObject.SetActive(false);
            ctl.fills[i] = UIKit.Picture(c, "imgStar" + i, pos, new Vector2(170), "UI/star");
            ctl.fills[i].gameObject.SetActive(false);
        }
        ctl.sparkle = UIKit.Picture(c, "imgSparkle", new Vector2(540, 880), new Vector2(260), "UI/Fx/glow");
        ctl.sparkle.raycastTarget = false;
        ctl.sparkle.gameObject.SetActive(false);

        ctl.txtExp = UIKit.Label(c, "txtExp", new Vector2(400, 1030), new Vector2(300, 80), "", 54, UIKit.Cyan);
        ctl.txtCoin = UIKit.Label(c, "txtCoin", new Vector2(700, 1030), new Vector2(260, 80), "", 54, UIKit.Gold);
        UIKit.Picture(c, "imgCoin", new Vector2(600, 1030), new Vector2(64), "UI/coin");
        ctl.txtSuggestCaption = UIKit.Label(c, "txtSuggestCaption", new Vector2(540, 1092), new Vector2(860, 50), Lang.Get("SUGGESTED_SONG"), 34, UIKit.Text2);
        ctl.txtSuggestSong = UIKit.Label(c, "txtSuggestSong", new Vector2(540, 1143), new Vector2(860, 60), "", 46, Color.white);
        var chip = UIKit.Panel(c, "imgSuggestLock", new Vector2(540, 1203), new Vector2(380, 58), UIKit.Violet, 29);
        ctl.suggestLock = chip.gameObject;
        UIKit.Picture(chip.transform, "imgSuggestLockIcon", new Vector2(-155, 0), new Vector2(40), "UI/lock");
        ctl.txtSuggestLock = UIKit.Label(chip.transform, "txtSuggestLock", new Vector2(0, 0), new Vector2(260, 50), "", 34, UIKit.Gold);
        ctl.imgSuggestCurrency = UIKit.Picture(chip.transform, "imgSuggestCurrency", new Vector2(155, 0), new Vector2(42), "UI/diamond");
        // Caption and lock chip stay hidden until ShowSuggestion knows whether there is a song and
        // whether it is locked.
        ctl.txtSuggestCaption.gameObject.SetActive(false);
        ctl.suggestLock.SetActive(false);

        ctl.btnReplay = UIKit.TextButton(c, "btnReplay", new Vector2(540, 1400), new Vector2(560, 170), Lang.Get("REPLAY"), UIKit.Pink, ctl.OnButtonReplay, 64);
        ctl.btnHome = UIKit.TextButton(c, "btnHome", new Vector2(250, 1620), new Vector2(380, 130), Lang.Get("HOME"), UIKit.Violet, ctl.OnButtonHome);
        ctl.btnNextSong = UIKit.TextButton(c, "btnNextSong", new Vector2(830, 1620), new Vector2(380, 130), Lang.Get("NEXT_SONG"), UIKit.Violet, ctl.OnButtonNextSong);
        ctl.btnDoubleReward = UIKit.TextButton(c, "btnDoubleReward", new Vector2(540, 1790), new Vector2(520, 120), Lang.Get("DOUBLE_REWARD"), UIKit.Violet, ctl.OnButtonDoubleReward, 46);
        UIKit.Picture(ctl.btnDoubleReward.transform, "imgVideo", new Vector2(-210, 0), new Vector2(64), "UI/video");
        ctl.resultButtons = new[] { ctl.btnReplay.transform, ctl.btnHome.transform, ctl.btnNextSong.transform, ctl.btnDoubleReward.transform };

        ctl.topBar = UIUserDisplay.Create(c);
    }

    protected override void Awake() => m_engine.Service<Slot>().instance = this;

    /// <summary>
    /// Clears the slot only if it still holds this screen. When a replay's results screen has
    /// already registered itself, destroying the old one must not wipe the new entry.
    /// </summary>
    protected override void OnDestroy()
    {
        var slot = m_engine.Service<Slot>();
        if (slot.instance == this) slot.instance = null;
    }

    protected override void Start()
    {
        AdsController.Instance.ShowInterstitialAds();
        // The quest is reported once per tile consumed, so a run of 200 tiles makes 200 reports; a
        // run with none makes no report.
        for (int i = MainGameSceneManager.lastRunTilesConsumed; i > 0; i--) RunEnvironment.ReportQuest("HIT_TILE");
        int gifts = CounterGame.GetValue(KeyCounter.Gift);
        if (gifts > 0)
        {
            // Raised before the popup opens. If the popup called back at once, setting the flag
            // afterwards would overwrite the callback's false and ShowResult would never go on.
            isShowingBonus = true;
            openGiftPopup(gifts, () => isShowingBonus = false);
        }
        StartCoroutine(ShowResult());
    }

    /// <summary>
    /// Uploaded songs have no stored record and no level deduction, and their replay loads the game
    /// scene directly instead of going through FlowHooks.PlaySong.
    /// </summary>
    private static bool IsUpload => RunEnvironment.PlayMode == PlayMode.SongUpload;

    private IEnumerator ShowResult()
    {
        foreach (var b in resultButtons) b.localPosition -= new Vector2(SLIDE, 0);
        var song = RunEnvironment.CurrentSong;
        txtSongName.text = song?.Name ?? "";
        m_nextSong = PickNextSong(song);
        // Stays null when the store throws InvalidOperationException; ShowSuggestion then blanks
        // the name and hides the caption and chip, and the results carry on.
        SongDataModel? suggested = null;
        try
        {
            var store = GameManager.Instance.StoreData;
            suggested = store.GetSongInformationByStoreID(store.GetSongRamdomPremium());
        }
        catch (InvalidOperationException) { }
        ShowSuggestion(suggested);

        while (isShowingBonus) yield return null;

        int target = CounterGame.GetValue(KeyCounter.Score);
        // Spreads the count over about 40 frames: a score of 1000 climbs by 25 a frame. Below 40
        // the division gives 0, so the minimum of 1 keeps the loop moving; a score of 0 skips it.
        // The last step is capped at the target.
        int step = Math.Max(1, target / 40);
        shownScore = 0;
        score.DisplayScore(0);
        while (shownScore < target)
        {
            yield return null;
            shownScore = Math.Min(target, shownScore + step);
            score.DisplayScore(shownScore);
        }

        // The clamp keeps the counts within the three images, since StarEffect uses them to index
        // fills.
        int crowns = Math.Clamp(CounterGame.GetValue(KeyCounter.Crown), 0, 3);
        int stars = Math.Clamp(CounterGame.GetValue(KeyCounter.Star), 0, 3);
        // Crowns take the place of stars as soon as there is one: three stars and one crown show a
        // single filled crown. The wait is the length StarEffect returns, so the record appears
        // after the last fill.
        yield return new WaitForSeconds(StarEffect(crowns > 0 ? crowns : stars, crowns > 0));

        StoreRecords();
        // As long as the growth of the new-best label, so that has played out before the rewards
        // fly.
        yield return new WaitForSeconds(0.5f);

        // Home goes under the popups the rewards open (level-up, free diamonds): the back key closes those first.
        m_backHome = OnButtonHome;
        FlowHooks.AddButtonBackAction(m_backHome);
        PayRewards();
        for (int i = 0; i < resultButtons.Length; i++)
            Tween.MoveLocal(resultButtons[i], resultButtons[i].localPosition + new Vector2(SLIDE, 0), 0.5f).SetEase(Ease.OutQuad).SetDelay(0.3f * i);
        // Doesn't wait for the buttons: the last of the four starts after 0.9 s and arrives at 1.4
        // s, while the sequence goes on after a quarter of a second.
        yield return new WaitForSeconds(0.25f);

        // An open level-up popup keeps the offer away. Such a screen isn't counted towards the
        // next offer either, because the counting happens inside ConsiderFreeDiamond.
        bool levelUpOpen = UIPopUpManager.HasInstance && UIPopUpManager.Instance.listPopUp.Exists(p => p is UIPopUpLevelUp && p.IsAlive && p.gameObject.activeSelf);
        if (!levelUpOpen) ConsiderFreeDiamond();
        isSequenceDone = true;
    }

    /// <summary>
    /// The suggested song under its caption; a song the player does not own yet says so with what
    /// opens it: the level, the price in coins or diamonds, or a free unlock for a video.
    /// </summary>
    public void ShowSuggestion(SongDataModel? song)
    {
        txtSuggestSong.text = song?.Name ?? "";
        txtSuggestCaption.gameObject.SetActive(song != null);
        // A missing song counts as not locked, which is why the code past the return can rely on
        // song being set.
        bool locked = song != null && ProfileManager.HasInstance && !ProfileManager.Instance.IsOwnSong(song);
        suggestLock.SetActive(locked);
        if (!locked) return;
        // The level is checked first, so a song that also has a price names its level until the
        // player reaches it, with no currency icon. After that a diamond price wins over a coin
        // price, and a song with neither is offered for a video.
        string? currency = null;
        if (ProfileManager.Instance.Level < song!.LvToUnlock)
            txtSuggestLock.text = Lang.Format("LEVEL_REQUIRED", song.LvToUnlock);
        else if (song.DiamondToUnlock > 0 || song.CoinToUnlock > 0)
        {
            bool diamonds = song.DiamondToUnlock > 0;
            txtSuggestLock.text = Lang.Format("LOCKED_PRICE", (diamonds ? song.DiamondToUnlock : song.CoinToUnlock).ToString("N0", CultureInfo.InvariantCulture));
            currency = diamonds ? "UI/diamond" : "UI/coin";
        }
        else
        {
            txtSuggestLock.text = Lang.Format("LOCKED_PRICE", Lang.Get("FREE"));
            currency = "UI/video";
        }
        imgSuggestCurrency.gameObject.SetActive(currency != null);
        if (currency != null) imgSuggestCurrency.sprite = currency;
    }

    /// <summary>Raises the three grey slots, then fills one per star or crown with the star sound; returns its length.</summary>
    private float StarEffect(int count, bool crowns)
    {
        for (int i = 0; i < 3; i++)
        {
            var slot = slots[i];
            slot.sprite = crowns ? "UI/crown_empty" : "UI/star_empty";
            fills[i].sprite = crowns ? "UI/crown" : "UI/star";
            slot.gameObject.SetActive(true);
            slot.color = Color.white with { a = 0 };
            var home = slot.transform.localPosition;
            slot.transform.localPosition = home + new Vector2(0, 1);
            Tween.MoveLocal(slot.transform, home, 0.75f).SetDelay(0.1f * i);
            Tween.Fade(slot, 1, 0.75f).SetDelay(0.1f * i);
        }
        // The third slot starts 0.2 s late and takes 0.75 s, so the fills begin once all three
        // slots are in place. With three stars they start at 0.95, 1.30 and 1.65 s and the method
        // returns 2.0 s.
        float raised = 0.75f + 0.2f;
        for (int i = 0; i < count; i++)
        {
            // A copy for the delayed call. A for loop shares one variable among its closures, so
            // without it each call would see the final value of i.
            int k = i;
            Tween.Delay(raised + STAR_DELAY * i, () => FillStar(k), this);
        }
        return raised + STAR_DELAY * count;
    }

    /// <summary>
    /// Starts the image at one and a half times its size and lets it settle, while the shared
    /// sparkle jumps to the same spot and fades.
    /// </summary>
    private void FillStar(int i)
    {
        var fill = fills[i];
        fill.gameObject.SetActive(true);
        fill.transform.localScale = new Vector2(1.5f);
        Tween.Scale(fill.transform, 1f, 0.3f).SetEase(Ease.OutBack);
        sparkle.gameObject.SetActive(true);
        sparkle.transform.localPosition = fill.transform.localPosition;
        sparkle.color = Color.white;
        Tween.Fade(sparkle, 0, 0.4f).OnComplete(() => sparkle.gameObject.SetActive(false));
        playSound("STAR");
    }

    /// <summary>The profile's record of the song, or null.</summary>
    private static SongItemModel? FindRecord(string name) =>
        ProfileManager.UserDataModel.listHightScore.Find(s => s.itemName == name);

    /// <summary>
    /// Compares the run with the song's record, shows either the new-best label or the old best,
    /// and hands the merged record to the profile. Uploads and runs without a song skip the record
    /// but still reach the quests below.
    /// </summary>
    private void StoreRecords()
    {
        int s = CounterGame.GetValue(KeyCounter.Score), stars = CounterGame.GetValue(KeyCounter.Star), crowns = CounterGame.GetValue(KeyCounter.Crown);
        var song = RunEnvironment.CurrentSong;
        if (IsUpload || song == null)
        {
            txtNewBest.gameObject.SetActive(false);
        }
        else
        {
            var record = FindRecord(song.Name);
            if (record != null)
            {
                // Strictly greater, so equalling the old best is no new record. The label is shown
                // before the stored score changes.
                if (s > record.highestScore)
                {
                    ShowNewBest();
                    record.highestScore = s;
                }
                else
                {
                    txtBestScore.text = Lang.Format("HIGHEST_SCORE", record.highestScore);
                    txtNewBest.gameObject.SetActive(false);
                }
                // Score, stars and crowns keep their own maximum, so the record can combine the
                // best of different runs.
                record.highestStar = Math.Max(record.highestStar, stars);
                record.highestCrown = Math.Max(record.highestCrown, crowns);
            }
            else
            {
                record = new SongItemModel { itemName = song.Name, highestScore = s, highestStar = stars, highestCrown = crowns };
                // A run with no tile tapped beats nothing, even on a song never played before.
                if (s > 0) ShowNewBest();
                else
                {
                    txtBestScore.text = Lang.Format("HIGHEST_SCORE", s);
                    txtNewBest.gameObject.SetActive(false);
                }
            }
            ProfileManager.Instance.UpdateSongScore(record);
        }
        if (stars == 3) { RunEnvironment.ReportQuest("SONG_3_STAR"); RunEnvironment.ReportQuest("SONG_3_STAR_DAILY"); }
        if (crowns == 3) { RunEnvironment.ReportQuest("SONG_3_CROWN"); RunEnvironment.ReportQuest("SONG_3_CROWN_DAILY"); }
        saveQuests();
    }

    /// <summary>
    /// Blanks the best-score line first, because the two labels lie on the same spot.
    /// </summary>
    private void ShowNewBest()
    {
        txtBestScore.text = "";
        txtNewBest.gameObject.SetActive(true);
        txtNewBest.transform.localScale = new Vector2(0.2f);
        Tween.Scale(txtNewBest.transform, 1f, 0.5f).SetEase(Ease.OutBack);
        playSound("NEW_BEST");
    }

    /// <summary>
    /// Experience for a run: an eighth of the score (rounded up), stars and crowns beyond the record
    /// worth more than those already on it, less a share per level the player is above the song.
    /// </summary>
    public int ComputeExp(int score, int stars, int crowns, int recordStars, int recordCrowns, int lvToUnlock, int playerLevel)
    {
        // Out-of-range counts are brought into 0 to 3 before any arithmetic, so the differences
        // below can't exceed three.
        int c = Math.Clamp(stars, 0, 3), k = Math.Clamp(crowns, 0, 3);
        int a = Math.Clamp(recordStars, 0, 3), b = Math.Clamp(recordCrowns, 0, 3);
        int total = (int)Math.Ceiling(score / 8.0);
        // Three stars against a record of one give 2 * 150 + 1 * 30 = 330; against a record of
        // three they give 3 * 30 = 90. Crowns follow the same pattern with their own weights.
        total += c > a ? (c - a) * FirstExpForStar + a * ReceivedExpForStar : c * ReceivedExpForStar;
        total += k > b ? (k - b) * FirstExpForCrown + b * receivedExpForCrown : k * receivedExpForCrown;
        // The share goes through decimal so that the float 0.05f becomes 0.05 and not
        // 0.0500000007. The result is cut to a whole number, so for a total of 100 and one level
        // that tiny excess would give 94 instead of 95. An unlock level below 1 means no
        // deduction.
        double d = 0;
        if (lvToUnlock >= 1 && playerLevel > lvToUnlock)
            d = Math.Min((double)(decimal)expDeductPerLevel * (playerLevel - lvToUnlock), (double)(decimal)MaxexpDeductPerLevel);
        return (int)(total - total * d);
    }

    /// <summary>
    /// Whole tens only: 97 points give 9 coins, and anything under 10 gives none.
    /// </summary>
    public static int ComputeCoins(int score) => score / 10;

    private void PayRewards()
    {
        int s = CounterGame.GetValue(KeyCounter.Score);
        var song = RunEnvironment.CurrentSong;
        int a = 0, b = 0;
        if (!IsUpload && song != null && FindRecord(song.Name) is { } record) { a = record.highestStar; b = record.highestCrown; }
        // Level 0 switches the deduction off in ComputeExp, for uploads and when no song is set.
        int lv = IsUpload ? 0 : song?.LvToUnlock ?? 0;
        expAdded = ComputeExp(s, CounterGame.GetValue(KeyCounter.Star), CounterGame.GetValue(KeyCounter.Crown), a, b, lv, ProfileManager.Instance.Level);
        coinAdded = ComputeCoins(s);
        ShowRewards(1);
        FlyRewards();
    }

    /// <summary>
    /// Changes the displayed text alone; the multiplier doesn't touch the stored amounts.
    /// </summary>
    private void ShowRewards(int times)
    {
        txtExp.text = "+" + (expAdded * times).ToString(CultureInfo.InvariantCulture) + " XP";
        txtCoin.text = "+" + (coinAdded * times).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Passes the amounts to the top bar, starting from where the labels stand. Nothing else in
    /// this class hands them on, so each call stands for one full payment. Zero amounts are left
    /// out.
    /// </summary>
    private void FlyRewards()
    {
        if (expAdded > 0) topBar.AnimationExpAdd(expAdded, txtExp.transform.position);
        if (coinAdded > 0) topBar.AnimationCoinAdd(coinAdded, txtCoin.transform.position);
    }

    // ---- free diamonds ----

    private void ConsiderFreeDiamond()
    {
        // From the starting value 3 this makes 4, so the first screen passes straight to the offer
        // and resets the count. The next two counts, 1 and 2, must pass the checks below; if both
        // fail, the third makes the offer without them.
        CountGamePlayed++;
        if (isShowingBonus) return;
        if (CountGamePlayed < 3)
        {
            // Draws 0 to 50 go on, which is 51 of the 100 values.
            if (randomPercent() > 50) return;
            if (!AdsController.Instance.HasVideoRewawrded()) return;
            if (m_lastTimeCreate != 0 && Time.realtimeSinceStartup - m_lastTimeCreate < OFFER_INTERVAL) return;
        }
        CountGamePlayed = 0;
        // Zero stands for no offer yet, so an offer made at time 0 is stored as the smallest
        // positive float instead.
        m_lastTimeCreate = Math.Max(Time.realtimeSinceStartup, float.Epsilon);
        var popup = (UIPopUpFreeDiamond)UIPopUpManager.Instance.CreatePopUp(UIPopUpFreeDiamond.Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(DIAMOND_VIEW_ADS, this);
    }

    // ---- buttons ----

    public void OnButtonDoubleReward()
    {
        FlowHooks.PlayButtonSound();
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            // The video ends some time after the tap, and the screen may be gone by then.
            if (!IsAlive) return;
            GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_TO_DOUBLE_GAMEOVER);
            btnDoubleReward.gameObject.SetActive(false);
            // The label shows twice the amount, but FlyRewards sends the single amount again: with
            // 120 coins it reads +240 and a second 120 goes to the top bar. Hiding the button
            // first prevents another doubling.
            ShowRewards(2);
            FlyRewards();
        }, null, true);
    }

    public void OnButtonReplay()
    {
        FlowHooks.PlayButtonSound();
        // Asked before either path, so a player who can't play gets the top bar's popup and the
        // scene stays.
        if (!LifeManager.Instance.CanPlaySong())
        {
            topBar.ShowPopUp(1);
            return;
        }
        var song = RunEnvironment.CurrentSong;
        if (IsUpload || song == null)
        {
            // The upload path takes its own life here, because it doesn't go through
            // FlowHooks.PlaySong; if none can be taken, nothing is logged or loaded.
            if (!GameManager.TryTakeLife()) return;
            GameAnalyser.Instance.PlaySongUpload();
            SceneHelper.Instance.LoadScene(GameScene.INDEX, null, true);
            return;
        }
        // The game manager logs the play, takes the life and loads the run.
        FlowHooks.PlaySong(song);
    }

    public void OnButtonNextSong()
    {
        FlowHooks.PlayButtonSound();
        Debug.Log("Next song!");
        var next = m_nextSong;
        if (next == null) return;
        // The level is checked at the tap, after the rewards were sent, so a level gained on this
        // screen can count.
        if (ProfileManager.Instance.Level < next.LvToUnlock)
        {
            UIPopUpManager.Instance.CreateNotificationPopUp("Can't Play Song!", "You must upgrade level to play more song!", null, true);
            return;
        }
        FlowHooks.PlaySong(next);
    }

    public void OnButtonHome()
    {
        FlowHooks.PlayButtonSound();
        SceneHelper.Instance.LoadScene(HomeScreen.INDEX, null, true);
    }

    /// <summary>The catalogue song after this one (wrapping), skipping shop songs; the next-song button plays it.</summary>
    private static SongDataModel? PickNextSong(SongDataModel? current)
    {
        var all = FlowHooks.ListAllSongs();
        if (all == null || all.Count == 0) return null;
        int at = -1;
        for (int i = 0; i < all.Count && current != null; i++) if (all[i].ID == current.ID) { at = i; break; }
        // Goes once round the list from the song after the current one. With three songs and the
        // current one at index 2 it tries 0, 1, then 2, which the ID check refuses. If the current
        // song is null or not listed, it starts at index 1 and tries index 0 last.
        for (int i = 1; i <= all.Count; i++)
        {
            var s = all[(Math.Max(at, 0) + i) % all.Count];
            if (s.Type != 2 && (current == null || s.ID != current.ID)) return s;
        }
        return null;
    }
}
