/*
 * Writes the term's text into the field on enable and on each language change, staying subscribed
 * only while enabled.
 */
using Quorvia.Engine;

namespace Quorvia.UI.Localisation;

/// <summary>Keeps a text field's placeholder in the current language.</summary>
public sealed class LocalizedPlaceholder : MonoBehaviour
{
    public InputField field = null!;
    public string term = "";
    private Localization? m_listening;
    private Action<string>? m_onLanguageChanged;

    private void Refresh() { if (field != null && term.Length > 0) field.SetPlaceholder(Lang.Get(term)); }

    protected override void OnEnable()
    {
        Refresh();
        // Created once and kept, so OnDisable removes the same delegate that was added.
        m_onLanguageChanged ??= _ => Refresh();
        // Lang.Current can be replaced, so the instance subscribed to is remembered for
        // unsubscribing.
        m_listening = Lang.Current;
        m_listening.LanguageChanged += m_onLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (m_listening != null && m_onLanguageChanged != null) m_listening.LanguageChanged -= m_onLanguageChanged;
        m_listening = null;
    }

    protected override void OnDestroy() => OnDisable();
}
