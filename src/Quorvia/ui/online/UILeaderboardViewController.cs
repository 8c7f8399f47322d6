using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Catalogue;
using Quorvia.Online;
using Quorvia.Online.Platform;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Online;

/// <summary>
/// The ranked list of the leaderboard: the top <c>MaxLeaderboardShow</c> entries, best first, in
/// a recycled list, with the player's own "Me" row pinned below it (or a sign-in button while no
/// cloud account is signed in). The last ranking is kept in the save store and shown at once.
/// </summary>
public sealed class UILeaderboardViewController : MonoBehaviour
{
    public const string ITEM_POOL = "UI_LeaderBoard_User";
    public const string CACHE_ENTRY = "leaderboard";
    public const string ME = "Me";

    /// <summary>The player's place in the last full ranking, from 0; −1 until found.</summary>
    public static int indexRank { get => LeaderboardRanking.Current.indexRank; set => LeaderboardRanking.Current.indexRank = value; }


    public readonly List<UserScore> userScoresList = new();
    public readonly List<UserScore> userScoreTop = new();
    public UILeaderboardUser? userScore;
    public Button? btnFacebook;
    /// <summary>Shown while the ranking holds nobody yet.</summary>
    public Text txtEmpty = null!;
    public RecycledListView listView = null!;
    public string defaultAvatar = LeaderboardArt.DEFAULT_AVATAR;
    /// <summary>Pictures by social id; emptied whenever the list becomes inactive.</summary>
    public readonly Dictionary<string, string> spriteDict = new(StringComparer.Ordinal);

    /// <summary>The ranking has been asked for and has not come yet.</summary>
    public bool waiting;
    private bool m_setUp;
    private readonly Action<object?> m_onSignIn;

    public UILeaderboardViewController() => m_onSignIn = _ => { if (btnFacebook != null) btnFacebook.gameObject.SetActive(false); };

    public static UILeaderboardViewController Build(Transform parent, Vector2 center, Vector2 size)
    {
        var go = UIKit.Node(parent, "leaderboardTotal", center, size);
        var ui = go.AddComponent<UILeaderboardViewController>();
        ui.defaultAvatar = LeaderboardArt.DefaultAvatar();
        float listHeight = size.Y - UILeaderboardUser.HEIGHT - 40;
        ui.listView = RecycledListView.Create(go.transform, "listLeaderboard", new Vector2(0, -size.Y / 2 + listHeight / 2), new Vector2(size.X, listHeight), UILeaderboardUser.HEIGHT + 12);
        ui.txtEmpty = UIKit.Label(go.transform, "txtLeaderboardEmpty", new Vector2(0, -size.Y / 2 + listHeight / 2), new Vector2(size.X - 120, 200),
            Lang.Get("LEADERBOARD_EMPTY"), 40, UIKit.Text2, TextAlign.MiddleCenter, wrap: true);
        var bottom = new Vector2(0, size.Y / 2 - UILeaderboardUser.HEIGHT / 2 - 10);
        ui.userScore = UILeaderboardUser.Build(go.transform, "UserScoreMe", UIKit.Pink.WithAlpha(0.45f));
        ui.userScore.transform.localPosition = bottom;
        ui.btnFacebook = UIKit.TextButton(go.transform, "btnLeaderboardLogin", bottom, new Vector2(size.X - 60, UILeaderboardUser.HEIGHT),
            Lang.Get("LEADERBOARD_LOGIN"), UIKit.Pink, ui.OnClickSignIn, 40);
        // A sign-in from the board that finds a cloud profile opens the choice here too.
        UIFacebook.Attach(go, Array.Empty<Button>(), null);
        return ui;
    }

    protected override void OnEnable()
    {
        RefreshMe();
        bool signedIn = FirebaseController.HasInstance && FirebaseController.Instance.CurrentUser != null;
        btnFacebook?.gameObject.SetActive(!signedIn);
        userScore?.gameObject.SetActive(signedIn);
        this.RegisterListener(EventID.FacebookSingIn, m_onSignIn);
    }

    protected override void OnDisable()
    {
        spriteDict.Clear();
        if (EventDispatcher.HasInstance) this.RemoveListener(EventID.FacebookSingIn, m_onSignIn);
    }

    private void OnClickSignIn()
    {
        LoadingScreen.Instance.OnLoadingScreen(false);
        FacebookController.Instance.SignIn();
    }

    // ---- the ranking ----

    /// <summary>Rebuilds the list from a query result, or from the cache when there is none.</summary>
    public void GetLeaderboard(object? sender)
    {
        if (!m_setUp)
        {
            m_setUp = true;
            listView.Setup(userScoreTop.Count, MakeRow, static _ => ITEM_POOL, BindRow);
            Debug.LogError("done init");
        }
        if (sender is DataSnapshot result)
        {
            userScoresList.Clear();
            var children = result.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (TryReadEntry(children[i], out var entry)) userScoresList.Add(entry);
            if (userScoresList.Count == 0) LoadCache();
        }
        else LoadCache();
        Debug.LogError("count item: " + userScoresList.Count);
        UILeaderboardController.listAllUserScores = userScoresList.ToList();
        if (userScoresList.Count > 0)
        {
            SaveCache();
            userScoreTop.Clear();
            int max = GameManager.Instance.GameConfigData.MaxLeaderboardShow;
            for (int i = 0; i < userScoresList.Count && i < max; i++) userScoreTop.Add(userScoresList[i]);
            var me = FacebookController.Instance.UserID;
            Debug.Log("Id fb: " + me);
            int found = userScoreTop.FindIndex(s => string.Equals(s.Id, me, StringComparison.Ordinal));
            if (found >= 0) indexRank = found;
            else Debug.LogError("not found me");
            RefreshMe();
        }
        Debug.LogError("setup view");
        listView.SetCount(userScoreTop.Count);
        listView.Refresh();
        ShowEmptyText();
    }

    /// <summary>
    /// While the cloud is asked, the spinner stands where the empty-board text would: the text
    /// waits until the answer (or the wait) is over.
    /// </summary>
    public void SetWaiting(bool on)
    {
        waiting = on;
        ShowEmptyText();
    }

    private void ShowEmptyText() => txtEmpty.gameObject.SetActive(!waiting && userScoreTop.Count == 0);

    /// <summary>One entry of a query result; false (with a log line) when a field is missing or not a whole number.</summary>
    public static bool TryReadEntry(DataSnapshot child, out UserScore entry)
    {
        entry = new UserScore();
        var id = child.Child("Id").ValueText;
        var name = child.Child("Name").ValueText;
        if (id == null || name == null
            || !TryInt(child.Child("Crown").ValueText, out var crown)
            || !TryInt(child.Child("Star").ValueText, out var star)
            || !TryInt(child.Child("Level").ValueText, out var level))
        {
            Debug.LogWarning("Leaderboard entry skipped, a field is missing or not a whole number: " + child.Key);
            return false;
        }
        entry = new UserScore { Id = id, Name = name, Crown = crown, Star = star, Level = level };
        return true;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private void LoadCache()
    {
        if (!SaveStore.Exists(CACHE_ENTRY)) return;
        var text = SaveStore.Read(CACHE_ENTRY, true);
        JsonArray? array = null;
        try { array = text == null ? null : JsonNode.Parse(text) as JsonArray; }
        catch (JsonException e) { Debug.LogWarning("The saved leaderboard is not readable: " + e.Message); }
        if (array == null) return;
        var loaded = new List<UserScore>();
        foreach (var item in array)
            if (item is JsonObject o && TryReadEntry(new DataSnapshot("", o.DeepClone()), out var entry)) loaded.Add(entry);
        // An empty cache leaves the board as it was.
        if (loaded.Count == 0) return;
        userScoresList.Clear();
        userScoresList.AddRange(loaded);
    }

    private void SaveCache()
    {
        var array = new JsonArray();
        foreach (var s in userScoresList) array.Add(FirebaseDatabaseHelper.ToNode(s));
        if (!SaveStore.Write(CACHE_ENTRY, array.ToJsonString(), true, out var error))
            Debug.LogWarning("The leaderboard could not be saved: " + error);
    }

    // ---- rows ----

    private GameObject MakeRow(string template) =>
        UILeaderboardUser.Build(listView.content, template, UIKit.Violet.WithAlpha(0.8f)).gameObject;

    private void BindRow(int i, GameObject go)
    {
        if (i < 0 || i >= userScoreTop.Count) return;
        var s = userScoreTop[i];
        go.GetComponent<UILeaderboardUser>()!.SetUp(i + 1, s.Name, s.Crown.ToString(CultureInfo.InvariantCulture), s.Star.ToString(CultureInfo.InvariantCulture),
            s.Level.ToString(CultureInfo.InvariantCulture), s.Id, null, this);
    }

    /// <summary>The "Me" row: the player's place with their own current totals and picture.</summary>
    public void RefreshMe()
    {
        if (userScore == null) return;
        var own = ProfileManager.Instance.GetUserScore();
        userScore.SetUp(indexRank + 1, ME, own.Crown.ToString(CultureInfo.InvariantCulture), own.Star.ToString(CultureInfo.InvariantCulture),
            own.Level.ToString(CultureInfo.InvariantCulture), null, FacebookController.UserAvatar, null);
    }

    // ---- pictures ----

    public string? CachedAvatar(string id) => spriteDict.GetValueOrDefault(id);

    /// <summary>The picture of a social id: from the cache at once, or fetched (no answer when that fails).</summary>
    public void GetAvatar(string id, Action<string?, string?> callback)
    {
        if (spriteDict.TryGetValue(id, out var cached)) { callback(cached, id); return; }
        if (!isActiveAndEnabled) return;
        StartCoroutine(FetchAvatar(id, callback));
    }

    private IEnumerator FetchAvatar(string id, Action<string?, string?> callback)
    {
        var sdk = OnlinePlatform.Social;
        // The id goes into a request path: only plain keys are asked for.
        if (sdk == null || !FirebaseDatabaseHelper.IsSafeKey(id)) yield break;
        GraphResult? answer = null;
        sdk.GraphGet("/" + id + "/picture?type=large", r => answer = r);
        while (answer == null) yield return null;
        if (answer.Error != null || answer.Picture is not { } pic || pic.Rgba.Length != pic.Width * pic.Height * 4) yield break;
        var name = "online/avatar_" + id;
        if (!spriteDict.ContainsKey(id))
        {
            Engine.Engine.Current.Textures.Register(name, pic.Width, pic.Height, pic.Rgba);
            spriteDict[id] = name;
        }
        callback(spriteDict[id], id);
    }
}
