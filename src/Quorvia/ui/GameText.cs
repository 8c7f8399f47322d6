using Quorvia.UI.Localisation;

namespace Quorvia.UI;

/// <summary>The shipped term tables in the chosen language (the same tables as <see cref="Lang"/>).</summary>
public static class GameText
{
    public const string LANGUAGE_KEY = Lang.LANGUAGE_KEY;
    public static Localization Tables => Lang.Current;
    public static string Get(string term) => Lang.Get(term);
    public static string Format(string term, params object?[] args) => Lang.Format(term, args);
}
