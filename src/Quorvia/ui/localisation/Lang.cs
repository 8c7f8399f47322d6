using Quorvia.Core;
using Quorvia.Engine;

namespace Quorvia.UI.Localisation;

/// <summary>
/// The game's terms in the chosen language: the shipped tables, loaded on first use, with the
/// language kept in the stored settings under "Language".
/// </summary>
public static class Lang
{
    public const string LANGUAGE_KEY = "Language";
    private static Localization? s_current;
    private static int s_generation;

    public static Localization Current
    {
        get
        {
            // A new engine (tests start many) reads its own content and settings.
            if (s_current == null || s_generation != Engine.Engine.Current.generation)
            {
                var loc = Localization.FromFolder(Path.Combine(Application.contentRoot, "localisation"), null, w => Debug.LogWarning(w));
                loc.SetLanguage(loc.PickLanguage(PlayerPrefs.GetString(LANGUAGE_KEY, ""), System.Globalization.CultureInfo.CurrentUICulture.Name));
                loc.LanguageChanged += code => PlayerPrefs.SetString(LANGUAGE_KEY, code);
                s_current = loc;
                s_generation = Engine.Engine.Current.generation;
            }
            return s_current;
        }
        set { s_current = value; s_generation = Engine.Engine.Current.generation; }
    }

    public static string Get(string term) => Current.Get(term);
    public static string Format(string term, params object?[] args) => Current.Format(term, args);
}
