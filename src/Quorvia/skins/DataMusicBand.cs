using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;

namespace Quorvia.Skins;

/// <summary>
/// The band skin: the current band (switched to the artist of each song started) with its
/// avatar, disc and top-panel pictures, and the disc picture of any artist for the song rows.
/// </summary>
public sealed class DataMusicBand : SingletonMono<DataMusicBand>
{
    public const string AVATAR_FOLDER = "Band/Avatar_music-band/";
    public const string CD_FOLDER = "Band/CD_music-band/";
    public const string TOP_PANEL_FOLDER = "Band/TopPanel_music-band/";
    public const string DEFAULT_CD = CD_FOLDER + "default_icon";

    /// <summary>The seven band keys; an artist belongs to the first key that contains its name without blanks.</summary>
    public static readonly string[] listBands = { "neonbloom", "starlune", "haneul", "velvetnova", "byeolbit", "moonrabbit", "crystalwave" };

    // The displays' subscriptions, per game, kept apart from the skin so subscribing makes no skin.
    private sealed class Listeners { public Action? changed; }
    private static Listeners L => Engine.Engine.Current.Service<Listeners>();

    /// <summary>The current game's band displays listen to this; nothing in the game raises it yet.</summary>
    public static event Action? OnChangeMusicData { add => L.changed += value; remove => L.changed -= value; }

    public int curIndexBand;
    public string? avatarIcon, cdIcon, topIcon;
    public readonly Dictionary<string, string> dicCDs = new(StringComparer.Ordinal);
    public bool isInit;

    public string CurrentBand => listBands[curIndexBand];

    public void Initialize()
    {
        if (isInit) return;
        isInit = true;
        int saved = ProfileManager.UserDataModel.IdCurrentBand;
        // The index comes from a profile that may have been synced from elsewhere.
        curIndexBand = saved >= 0 && saved < listBands.Length ? saved : 0;
        LoadBandPictures();
    }

    /// <summary>Switches to the band of an artist; an artist of no band leaves the current one.</summary>
    public void ChangeListBand(string band)
    {
        band ??= "";
        if (listBands[curIndexBand] == band)
        {
            Debug.Log("The same band!!!");
            return;
        }
        int found = IndexOfArtist(band);
        if (found < 0) return;
        curIndexBand = found;
        LoadBandPictures();
        Debug.Log("The them band to " + band + "!!!");
    }

    /// <summary>The disc picture of an artist, or the shared default disc when the artist has no band.</summary>
    public static string LoadCD(string author)
    {
        author ??= "";
        var cache = Instance.dicCDs;
        if (cache.TryGetValue(author, out var cached)) return cached;
        int found = IndexOfArtist(author);
        var picture = CD_FOLDER + (found < 0 ? "" : listBands[found]) + "_icon";
        if (!Resources.Exists(picture, ".png")) return DEFAULT_CD;
        cache[author] = picture;
        return picture;
    }

    /// <summary>The current band's picture of a kind (null when the band has none).</summary>
    public string? IconOf(TypeIconBand type) => type switch
    {
        TypeIconBand.AVATAR => avatarIcon,
        TypeIconBand.CD_MUSIC => cdIcon,
        _ => topIcon,
    };

    /// <summary>
    /// The first band key containing the artist's name without blanks, letter case ignored; -1 when
    /// none does. A name that is empty once blanks are gone belongs to no band (it would otherwise
    /// "match" the first key).
    /// </summary>
    public static int IndexOfArtist(string artist)
    {
        var name = string.Concat((artist ?? "").Where(c => !char.IsWhiteSpace(c)));
        if (name.Length == 0) return -1;
        for (int i = 0; i < listBands.Length; i++)
            if (listBands[i].Contains(name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    private void LoadBandPictures()
    {
        var key = listBands[curIndexBand];
        avatarIcon = Existing(AVATAR_FOLDER + key + "_ava");
        cdIcon = Existing(CD_FOLDER + key + "_icon") ?? DEFAULT_CD;
        topIcon = Existing(TOP_PANEL_FOLDER + key + "_top_panel");
    }

    private static string? Existing(string picture) => Resources.Exists(picture, ".png") ? picture : null;

    /// <summary>Tells the band displays to show the current band again.</summary>
    public static void RaiseChangeMusicData() => L.changed?.Invoke();
}
