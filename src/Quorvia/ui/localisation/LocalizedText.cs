using System.Numerics;
using Quorvia.Engine;

namespace Quorvia.UI.Localisation;

/// <summary>
/// Keeps a label in the current language: its text comes from a source (a term, or a small
/// function for texts that also depend on state) and is read again whenever the language changes
/// and whenever the label becomes active.
/// </summary>
public sealed class LocalizedText : MonoBehaviour
{
    public Text? target;
    public Func<string>? source;
    /// <summary>When set, a text too wide for one line shrinks towards the floor, then ends in "...".</summary>
    public float fitSize, fitMinSize;
    private Localization? m_listening;
    private Action<string>? m_onLanguageChanged;

    /// <summary>Binds a label to a term.</summary>
    public static Text Bind(Text text, string term) => Bind(text, () => Lang.Get(term));

    /// <summary>Binds a label to a source read again on every language change.</summary>
    public static Text Bind(Text text, Func<string> source)
    {
        var l = text.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
        l.target = text;
        l.source = source;
        l.Refresh();
        return text;
    }

    /// <summary>Binds a one-line label that shrinks to its box in every language (Vietnamese runs long).</summary>
    public static Text BindFitted(Text text, Func<string> source, float minSize)
    {
        var l = text.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
        l.fitSize = l.fitSize > 0 ? l.fitSize : text.fontSize;
        l.fitMinSize = minSize;
        return Bind(text, source);
    }

    /// <summary>A label showing a term.</summary>
    public static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, string term, float fontSize, Color color,
        TextAlign align = TextAlign.MiddleCenter, bool wrap = false) =>
        Bind(UIKit.Label(parent, name, pos, size, "", fontSize, color, align, wrap), term);

    /// <summary>A text button whose label shows a term.</summary>
    public static Button TextButton(Transform parent, string name, Vector2 pos, Vector2 size, string term, Color color, Action onClick, float fontSize = 52)
    {
        var b = UIKit.TextButton(parent, name, pos, size, "", color, onClick, fontSize);
        if (b.transform.Find("txt" + name)?.gameObject.GetComponent<Text>() is { } label) Bind(label, term);
        return b;
    }

    public void Refresh()
    {
        if (target == null || source == null) return;
        if (fitSize > 0) SongList.TextFit.Set(target, source(), fitSize, fitMinSize);
        else target.text = source();
    }

    protected override void OnEnable()
    {
        Refresh();
        m_onLanguageChanged ??= _ => Refresh();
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
