/*
 * Builds the language popup and keeps its tick in step with the language in force. Build lays out
 * one row per available language and names it after the language code; Start reads those children
 * back into three parallel lists and wires the clicks. A click goes through
 * OnButtonSelectLanguage, which switches the language and moves the tick, leaving the popup open.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Settings;

/// <summary>
/// The language chooser: one button per shipped language ("btnLanguage_&lt;code&gt;"), each with a
/// tick as its first child; the tick shows on the language in force.
/// </summary>
public sealed class UIPopUpLanguage : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpLanguage", Build);
    public const float ROW_HEIGHT = 150;

    public Transform content = null!;
    public readonly List<string> languageName = new();
    public readonly List<Button> btnLanguages = new();
    public readonly List<GameObject> objTicks = new();
    /// <summary>
    /// Index into the three lists above; -1 matches no row, so RefreshView then hides every tick.
    /// </summary>
    public int currentIndex = -1;

    private static UIPopUp Build(Transform parent)
    {
        var languages = Lang.Current.AvailableLanguages;
        float height = 420 + languages.Count * ROW_HEIGHT;
        var (popup, card) = BuildFrame<UIPopUpLanguage>(parent, Template.name, new Vector2(820, height), "", closeButton: true);
        // BuildFrame gets an empty title because this binding supplies it, so the title follows a
        // language switch made while the popup is open.
        LocalizedText.Bind(card.Find("txtTitle")!.gameObject.GetComponent<Text>()!, "LANGUAGE");
        popup.content = UIKit.Node(card, "content", new Vector2(0, 60), new Vector2(700, languages.Count * ROW_HEIGHT)).transform;
        // Centre of the first row: with 4 languages the content is 600 high, so top is -300 + 75 =
        // -225 and the rows sit at -225, -75, 75 and 225.
        float top = -languages.Count * ROW_HEIGHT / 2 + ROW_HEIGHT / 2;
        for (int i = 0; i < languages.Count; i++)
        {
            var go = UIKit.Node(popup.content, "btnLanguage_" + languages[i].Code, new Vector2(0, top + i * ROW_HEIGHT), new Vector2(680, ROW_HEIGHT - 24));
            var img = go.AddComponent<Image>();
            img.color = UIKit.Violet; img.cornerRadius = 40;
            go.AddComponent<Button>();
            // The tick comes first: the chooser finds it as the button's first child.
            var tick = UIKit.Panel(go.transform, "imgTick", new Vector2(-270, 0), new Vector2(80), UIKit.Pink, 40);
            UIKit.Picture(tick.transform, "imgCheck", Vector2.Zero, new Vector2(56), "UI/check");
            tick.gameObject.SetActive(false);
            UIKit.Label(go.transform, "txtLanguage", new Vector2(40, 0), new Vector2(520, 100), languages[i].DisplayName, 48, Color.white);
        }
        return popup;
    }

    protected override void Start()
    {
        base.Start();
        // Every child of content must be a row made by Build: its name yields the code and its
        // first child the tick.
        for (int i = 0; i < content.childCount; i++)
        {
            var child = content.GetChild(i);
            var button = child.gameObject.GetComponent<Button>()!;
            // A copy for the lambda, which would otherwise share the loop's i and see its final
            // value at click time.
            int index = i;
            btnLanguages.Add(button);
            languageName.Add(child.name.Substring("btnLanguage_".Length));
            objTicks.Add(child.GetChild(0).gameObject);
            button.onClick += () => OnButtonSelectLanguage(button, index);
        }
        currentIndex = languageName.FindIndex(n => string.Equals(n, Lang.Current.CurrentLanguage, StringComparison.OrdinalIgnoreCase));
        RefreshView();
    }

    public void OnButtonSelectLanguage(Button button, int index)
    {
        if (index < 0 || index >= languageName.Count) return;
        Lang.Current.SetLanguage(languageName[index]); // relabels every localised text and remembers the choice
        currentIndex = index;
        RefreshView();
    }

    public void RefreshView()
    {
        for (int i = 0; i < objTicks.Count; i++) objTicks[i].SetActive(i == currentIndex);
    }
}
