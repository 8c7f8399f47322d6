/*
 * Lets the player pick an artist for the music tab from a scrolling column of buttons. Open
 * creates the popup from its template and SetUp fills it, reusing buttons already made. A button's
 * index is also its artist's index in m_authors, and a tap closes the popup and hands that index,
 * not the name, to the tab's sortByAuthor. The list passed in must therefore be in the order
 * sortByAuthor uses.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.UI.Upload;

namespace Quorvia.UI.SongList;

/// <summary>The artist chooser of the music tab: "All" and each artist of the shop list.</summary>
public sealed class UIPopUpAuthorFilter : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpAuthorFilter", Build);
    public const float ROW = 128;

    public Transform content = null!;
    /// <summary>Scrolls the options when a long catalogue has more artists than the card holds.</summary>
    public RowScroller scroller = null!;
    /// <summary>
    /// Only grows: buttons beyond the current artist count stay here, hidden, for a later longer
    /// list.
    /// </summary>
    public readonly List<Button> options = new();
    private MenuTabMusic? m_tab;
    private readonly List<string> m_authors = new();

    public static UIPopUpAuthorFilter Open(MenuTabMusic tab, IReadOnlyList<string> authors)
    {
        var popup = (UIPopUpAuthorFilter)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
        popup.SetUp(tab, authors);
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpAuthorFilter>(parent, Template.name, new Vector2(820, 1320), Lang.Get("ARTIST"), closeButton: true);
        popup.scroller = RowScroller.Build(card, "Options", new Vector2(0, 80), new Vector2(720, 1080), ROW);
        popup.content = popup.scroller.content;
        return popup;
    }

    public void SetUp(MenuTabMusic tab, IReadOnlyList<string> authors)
    {
        m_tab = tab;
        // Keeps a copy, so later changes to the caller's list cannot shift what a button stands
        // for.
        m_authors.Clear();
        m_authors.AddRange(authors);
        while (options.Count < m_authors.Count)
        {
            // A fresh local for each button; capturing options.Count instead would give every
            // handler the count at click time.
            int i = options.Count;
            var b = UIKit.TextButton(content, "btnAuthorOption_" + i, Vector2.Zero, new Vector2(680, ROW - 18), "", UIKit.Violet, () => OnOption(i), 44);
            UIKit.Picture(b.transform, "imgDisc", new Vector2(-270, 0), new Vector2(88), Quorvia.Skins.DataMusicBand.DEFAULT_CD);
            options.Add(b);
        }
        // Rebuilt from the shown buttons alone, so hidden spares do not count as rows.
        scroller.rows.Clear();
        for (int i = 0; i < options.Count; i++)
        {
            var b = options[i];
            bool shown = i < m_authors.Count;
            b.gameObject.SetActive(shown);
            if (!shown) continue;
            scroller.rows.Add(b.gameObject);
            b.transform.localPosition = new Vector2(0, scroller.RowY(i));
            bool all = m_authors[i] == SortByAuthor.ALL;
            // The label is child 0 because TextButton makes it before the disc is added.
            var label = b.transform.GetChild(0).gameObject.GetComponent<Text>()!;
            // The binding needs its own copy: the loop's i is shared by all passes and has moved
            // on when the lambda runs again.
            string author = m_authors[i];
            LocalizedText.Bind(label, () => author == SortByAuthor.ALL ? Lang.Get("ALL") : author);
            var disc = b.transform.Find("imgDisc")!.gameObject;
            // Set both ways, since a reused button may have stood for "All" before.
            disc.SetActive(!all);
            if (!all) disc.GetComponent<Image>()!.sprite = SongListHooks.LoadCD(m_authors[i]);
            bool selected = m_authors[i] == tab.currentAuthor;
            var img = b.gameObject.GetComponent<Image>()!;
            img.color = selected ? UIKit.Pink : UIKit.Violet;
            b.SetBaseColor(img.color);
        }
        scroller.ScrollTo(0);
    }

    private void OnOption(int i)
    {
        if (i >= m_authors.Count) return;
        // The artist and tab are read before closing, so the steps after it do not rely on the
        // popup's fields.
        var author = m_authors[i];
        var tab = m_tab;
        ClosePopUp(false, false);
        // The tab may have been destroyed while the popup was open; the choice is then dropped.
        if (tab != null && tab.IsAlive) tab.sortByAuthor.OnValueChanged(i);
        Debug.Log("Author chosen " + author);
    }
}
