using System.Numerics;

namespace Quorvia.Engine;

/// <summary>
/// A one-line text field. A click focuses it; while focused, typed characters go into
/// <see cref="text"/>, Backspace deletes, Enter ends the edit and Escape leaves it. One field
/// holds the keyboard at a time; a press elsewhere leaves it too.
/// </summary>
public sealed class InputField : Selectable
{
    public Text textComponent = null!;
    /// <summary>The hint beside the caret while the field is focused and still empty (a child of the text).</summary>
    public Text? focusedPlaceholder;
    public string placeholder = "";
    public Color textColor = Color.white, placeholderColor = new(1, 1, 1, 0.45f);
    public int characterLimit = 40;
    /// <summary>Shown in place of each typed character (a password); '\0' shows the text itself.</summary>
    public char maskCharacter;
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    private string m_text = "";
    private float m_blink;

    public string text
    {
        get => m_text;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == m_text) return;
            m_text = value;
            Redraw();
            onValueChanged?.Invoke(m_text);
        }
    }

    public bool isFocused => m_engine.UI.focusedField == this && IsAlive;

    /// <summary>A field with a rounded dark back and its text child.</summary>
    public static InputField Create(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize = 44, string placeholder = "")
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var back = go.AddComponent<Image>();
        back.color = new Color(0, 0, 0, 0.35f);
        back.cornerRadius = MathF.Min(size.Y / 2, 28);
        var t = new GameObject("txt" + name, go.transform).AddComponent<Text>();
        t.transform.size = new Vector2(size.X - 48, size.Y);
        t.fontSize = fontSize;
        t.alignment = TextAlign.MiddleLeft;
        var hint = new GameObject("txtPlaceholder" + name, t.transform).AddComponent<Text>();
        hint.transform.size = t.transform.size;
        hint.transform.localPosition = new Vector2(fontSize * 0.4f, 0);
        hint.fontSize = fontSize;
        hint.alignment = TextAlign.MiddleLeft;
        var field = go.AddComponent<InputField>();
        field.textComponent = t;
        field.focusedPlaceholder = hint;
        field.placeholder = placeholder;
        field.Redraw();
        return field;
    }

    /// <summary>Changes the grey text shown while the field is empty (a language change).</summary>
    public void SetPlaceholder(string text)
    {
        placeholder = text;
        Redraw();
    }

    public void Focus()
    {
        if (isFocused) return;
        var ui = m_engine.UI;
        if (ui.focusedField != null && ui.focusedField.IsAlive) ui.focusedField.Blur(false);
        ui.focusedField = this;
        m_engine.Input.textEditing = true;
        m_blink = 0;
        Redraw();
    }

    /// <summary>Leaves the field; <paramref name="endEdit"/> reports the text to <see cref="onEndEdit"/>.</summary>
    public void Blur(bool endEdit = true)
    {
        if (m_engine.UI.focusedField != this) return;
        m_engine.UI.focusedField = null;
        m_engine.Input.textEditing = false;
        Redraw();
        if (endEdit) onEndEdit?.Invoke(m_text);
    }

    internal override void OnPointerClick() => Focus();

    protected override void OnDisable() => Blur(false);
    protected override void OnDestroy() => Blur(false);

    protected internal override void Update()
    {
        if (!isFocused) return;
        var input = Engine.Current.Input;
        input.textEditing = true;
        for (int i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Began && !Contains(t.position)) { Blur(); return; }
        }
        if (input.GetKeyDown(KeyCode.Escape)) { Blur(false); return; }
        if (input.GetKeyDown(KeyCode.Return)) { Blur(); return; }
        string typed = input.inputString;
        if (input.GetKeyDown(KeyCode.Backspace) && m_text.Length > 0)
        {
            int cut = m_text.Length >= 2 && char.IsLowSurrogate(m_text[^1]) ? 2 : 1;
            text = m_text[..^cut];
        }
        if (typed.Length > 0) text = m_text + typed;
        m_blink += Time.unscaledDeltaTime;
        if (m_blink >= 0.5f) { m_blink -= 0.5f; m_caretOn = !m_caretOn; Redraw(); }
    }

    private bool m_caretOn = true;

    private bool Contains(Vector2 p)
    {
        var c = transform.position;
        var s = transform.size * transform.lossyScale;
        return MathF.Abs(p.X - c.X) <= s.X / 2 && MathF.Abs(p.Y - c.Y) <= s.Y / 2;
    }

    private void Redraw()
    {
        if (textComponent == null) return;
        bool focused = isFocused;
        bool hintBesideCaret = m_text.Length == 0 && focused && focusedPlaceholder != null && placeholder.Length > 0;
        if (focusedPlaceholder != null)
        {
            focusedPlaceholder.gameObject.SetActive(hintBesideCaret);
            focusedPlaceholder.text = placeholder;
            focusedPlaceholder.color = placeholderColor;
            // Keeps to the text's box (screens resize it after the field is made).
            focusedPlaceholder.transform.size = textComponent.transform.size - new Vector2(focusedPlaceholder.transform.localPosition.X, 0);
        }
        if (m_text.Length == 0 && !focused)
        {
            textComponent.text = placeholder;
            textComponent.color = placeholderColor;
        }
        else
        {
            var shown = maskCharacter == '\0' ? m_text : new string(maskCharacter, m_text.Length);
            textComponent.text = focused && m_caretOn ? shown + "|" : shown;
            textComponent.color = textColor;
        }
    }

    public override string ToString() => m_text;
}
