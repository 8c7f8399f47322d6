using System.Numerics;
using Quorvia.Engine;
using Quorvia.Boot;

namespace Quorvia.UI.Home;

/// <summary>
/// The three home tabs (0 home, 1 music, 2 online). Switching slides the old tab out and the new
/// one in from the side of its id; each tab button shows its "imgBtnOn" while its tab is selected.
/// </summary>
public sealed class MenuTabController : MonoBehaviour
{
    public const float SLIDE_SECONDS = 0.35f;
    public const float SLIDE_DISTANCE = 1080f;

    public GameObject tabHome = null!, tabMusic = null!, tabOnline = null!;
    public Button btnHome = null!, btnMusic = null!, btnOnline = null!;
    public int currentId = -1;
    public GameObject? oldTab, newTab;
    private bool m_bound;

    /// <summary>Raised after a tab has been selected, with its id.</summary>
    public event Action<int>? TabSelected;

    public GameObject TabOf(int id) => id switch { 0 => tabHome, 1 => tabMusic, _ => tabOnline };
    private Button ButtonOf(int id) => id switch { 0 => btnHome, 1 => btnMusic, _ => btnOnline };

    protected override void Start()
    {
        btnHome.onClick += () => SelectTab(0);
        btnMusic.onClick += () => SelectTab(1);
        btnOnline.onClick += () => SelectTab(2);
        m_bound = true;
        // A jump asked for before the first frame (the upload flow) wins over the home tab.
        if (currentId >= 0) return;
        tabHome.SetActive(true);
        tabMusic.SetActive(false);
        tabOnline.SetActive(false);
        SelectTab(0);
    }

    public void SelectTab(int idTab)
    {
        if (idTab == currentId) return;
        if (!m_bound && currentId < 0)
        {
            // Before the start, only the first tab shown changes.
            tabHome.SetActive(false); tabMusic.SetActive(false); tabOnline.SetActive(false);
        }
        int from = currentId;
        oldTab = from >= 0 ? TabOf(from) : null;
        if (from >= 0) ShowOn(ButtonOf(from), false);
        newTab = TabOf(idTab);
        ShowOn(ButtonOf(idTab), true);
        currentId = idTab;

        var incoming = newTab;
        Tween.Kill(incoming);
        incoming.SetActive(true);
        incoming.transform.SetAsLastSibling();
        if (oldTab == null)
        {
            incoming.transform.localPosition = Vector2.Zero;
        }
        else
        {
            float side = idTab > from ? 1 : -1;
            var outgoing = oldTab;
            Tween.Kill(outgoing);
            Tween.MoveLocal(outgoing.transform, new Vector2(-side * SLIDE_DISTANCE, 0), SLIDE_SECONDS).SetEase(Ease.OutQuad)
                .OnComplete(() => outgoing.SetActive(false));
            incoming.transform.localPosition = new Vector2(side * SLIDE_DISTANCE, 0);
            Tween.MoveLocal(incoming.transform, Vector2.Zero, SLIDE_SECONDS).SetEase(Ease.OutQuad);
        }
        TabSelected?.Invoke(idTab);
    }

    private static void ShowOn(Button b, bool on)
    {
        if (b.transform.Find("imgBtnOn") is { } mark) mark.gameObject.SetActive(on);
    }
}
