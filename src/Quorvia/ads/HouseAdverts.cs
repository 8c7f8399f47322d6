using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.Ads;

/// <summary>What a house advert shows: one of our catalogue songs or one of our home themes.</summary>
public sealed record HouseAdvert(HouseAdvertKind kind, string title, string subtitle, string picture, string? titleTerm = null)
{
    /// <summary>The title in the language in force: a theme's name is a term, a song's its own.</summary>
    public string Title => titleTerm != null && UI.Localisation.Lang.Current.HasTerm(titleTerm) ? UI.Localisation.Lang.Get(titleTerm) : title;
}

public enum HouseAdvertKind { Song, Theme, Game }

/// <summary>
/// The simulated kit only advertises the game itself: a catalogue song with its band's disc,
/// or a home theme with its picture.
/// </summary>
public static class HouseAdverts
{
    public const string DISC_FOLDER = "Band/CD_music-band/";
    public const string DEFAULT_DISC = DISC_FOLDER + "default_icon";
    public const string THEMES_FOLDER = "Themes";
    public const string ADVERTISER = "Lantern Keys";

    /// <summary>The band disc of an artist: the artist's letters without blanks, lower case, or the fall-back disc.</summary>
    public static string DiscOf(string? author)
    {
        var key = (author ?? "").Replace(" ", "").ToLowerInvariant();
        var name = DISC_FOLDER + key + "_icon";
        return key.Length > 0 && Resources.Exists(name, ".png") ? name : DEFAULT_DISC;
    }

    /// <summary>
    /// The catalogue songs that can be advertised: the game manager's catalogue, or, before it
    /// has one, the list the start-up flow shows.
    /// </summary>
    public static List<SongDataModel> Songs()
    {
        IReadOnlyList<SongDataModel> all = GameManager.HasInstance && GameManager.Instance.StoreData.listAllSongs.Count > 0
            ? GameManager.Instance.StoreData.listAllSongs
            : FlowHooks.ListAllSongs();
        var list = new List<SongDataModel>();
        foreach (var s in all)
            if (!string.IsNullOrEmpty(s.Name)) list.Add(s);
        return list;
    }

    /// <summary>The theme pictures shipped with the game ("Themes/Themes_Cho/IconBG"...).</summary>
    public static List<string> ThemePictures()
    {
        var list = new List<string>();
        foreach (var theme in Resources.List(THEMES_FOLDER, ".json"))
        {
            var icon = theme + "/IconBG";
            if (Resources.Exists(icon, ".png")) list.Add(icon);
        }
        return list;
    }

    /// <summary>A song or a theme, chosen by <paramref name="random"/>; the game's own card when there is neither.</summary>
    public static HouseAdvert Pick(Random random)
    {
        var songs = Songs();
        var themes = ThemePictures();
        int total = songs.Count + themes.Count;
        if (total == 0) return new HouseAdvert(HouseAdvertKind.Game, ADVERTISER, "", DEFAULT_DISC);
        int i = random.Next(total);
        if (i < songs.Count)
        {
            var s = songs[i];
            return new HouseAdvert(HouseAdvertKind.Song, s.Name, s.Author, DiscOf(s.Author));
        }
        var picture = themes[i - songs.Count];
        // "Themes/Themes_Cho/IconBG" → the theme's name in the player's language ("Puppy Party").
        var folder = picture.Split('/')[^2];
        var suffix = folder.StartsWith("Themes_", StringComparison.Ordinal) ? folder["Themes_".Length..] : folder;
        var term = "THEME_NAME_" + suffix.ToUpperInvariant();
        return new HouseAdvert(HouseAdvertKind.Theme, suffix, "", picture, term);
    }
}
