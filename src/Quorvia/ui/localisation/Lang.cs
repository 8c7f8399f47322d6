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
    // Each game reads its own content and settings.
    private sealed class Slot { public Localization? current; }

    public static Localization Current
    {
        get
        {
            var slot = Engine.Engine.Current.Service<Slot>();
            if (slot.current == null)
            {
                var loc = Localization.FromFolder(Path.Combine(Application.contentRoot, "localisation"), null, w => Debug.LogWarning(w));
                loc.SetLanguage(loc.PickLanguage(PlayerPrefs.GetString(LANGUAGE_KEY, ""), System.Globalization.CultureInfo.CurrentUICulture.Name));
                loc.LanguageChanged += code => PlayerPrefs.SetString(LANGUAGE_KEY, code);
                slot.current = loc;
            }
            return slot.current;
        }
        set => Engine.Engine.Current.Service<Slot>().current = value;
    }

    public static string Get(string term) => Current.Get(term);
    public static string Format(string term, params object?[] args) => Current.Format(term, args);
}
