using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI;

/// <summary>The shipped term tables of the running game, in the language stored under "Language".</summary>
public static class GameText
{
    public const string LANGUAGE_KEY = "Language";
    private static Localization? s_tables;
    private static int s_generation = -1;

    public static Localization Tables
    {
        get
        {
            var gen = Engine.Engine.Current.generation;
            if (s_tables != null && s_generation == gen) return s_tables;
            s_generation = gen;
            var t = Localization.FromFolder(Path.Combine(Application.contentRoot, "localisation"), null, w => Debug.LogWarning(w));
            t.SetLanguage(t.PickLanguage(PlayerPrefs.GetString(LANGUAGE_KEY), System.Globalization.CultureInfo.CurrentUICulture.Name));
            s_tables = t;
            return t;
        }
    }

    public static string Get(string term) => Tables.Get(term);
    public static string Format(string term, params object?[] args) => Tables.Format(term, args);
}
