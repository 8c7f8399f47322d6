using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;

namespace Quorvia.UI.TopBar;

/// <summary>Small builders for the top bar and its popups (the palette of the menus).</summary>
internal static class TopBarUi
{
    public static readonly Color Deep = Color.FromHex("#120A2A"), Card = Color.FromHex("#1E1240"),
        Pink = Color.FromHex("#FF3FA4"), Cyan = Color.FromHex("#3FE0FF"), Gold = Color.FromHex("#FFC83F"), Lilac = Color.FromHex("#C9B8F0");

    public static GameObject Panel(Transform? parent, string name, Vector2 pos, Vector2 size, Color color, float radius, bool takesHits = true)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.color = color; img.cornerRadius = radius; img.raycastTarget = takesHits;
        return go;
    }

    public static Image Picture(Transform parent, string name, Vector2 pos, Vector2 size, string sprite)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var img = go.AddComponent<Image>();
        img.sprite = sprite; img.preserveAspect = true;
        return img;
    }

    public static Text Label(Transform parent, string name, Vector2 pos, Vector2 size, float fontSize, Color color, string text = "")
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.size = size;
        var t = go.AddComponent<Text>();
        t.fontSize = fontSize; t.color = color; t.text = text;
        return t;
    }

    public static Button TextButton(Transform parent, string name, Vector2 pos, string picture, string label, Action onClick)
    {
        var go = Panel(parent, name, pos, new Vector2(360, 130), Color.white, 0);
        var img = go.GetComponent<Image>()!;
        img.sprite = picture; img.slice = 64;
        var b = go.AddComponent<Button>();
        b.onClick += onClick;
        Label(go.transform, "txt" + name, Vector2.Zero, new Vector2(340, 120), 54, Color.white, label);
        return b;
    }

    /// <summary>A full-screen popup root: its own canvas above the menus, a dimmed backdrop that takes the taps, and a card.</summary>
    public static (GameObject root, GameObject card) PopupFrame(string name, Vector2 cardSize)
    {
        var root = new GameObject(name);
        root.AddComponent<Canvas>().sortingOrder = 20;
        Panel(root.transform, "imgDim", new Vector2(540, 960), new Vector2(1080, 1920), Color.black.WithAlpha(0.6f), 0);
        var card = Panel(root.transform, "card", new Vector2(540, 960), cardSize, Color.white, 0);
        var img = card.GetComponent<Image>()!;
        img.sprite = "UI/Buttons/card_popup"; img.slice = 64;
        return (root, card);
    }
}

/// <summary>How a popup comes on screen.</summary>
public enum PopUpEntrance { None, MoveDownToUp }

/// <summary>
/// The common part of the top bar's popups: opening with its entrance over the popup time,
/// closing pushed onto the back-button stack, and a close that a popup may refuse.
/// </summary>
public abstract class TopBarPopUp : MonoBehaviour
{
    public const float POPUP_TIME = 0.4f;
    public GameObject card = null!;
    /// <summary>Destroyed on close (made anew each time) rather than hidden for reuse.</summary>
    public bool destroyOnClose = true;
    private readonly Action m_back;
    private bool m_backPushed;

    protected TopBarPopUp() => m_back = OnBackKey;

    public bool IsShown => IsAlive && gameObject.activeInHierarchy;

    public void Open(PopUpEntrance entrance = PopUpEntrance.MoveDownToUp, float popupTime = POPUP_TIME)
    {
        gameObject.SetActive(true);
        if (!m_backPushed)
        {
            GameManager.Instance.AddButtonBackAction(m_back);
            m_backPushed = true;
        }
        if (entrance == PopUpEntrance.MoveDownToUp)
        {
            var at = card.transform.localPosition;
            card.transform.localPosition = at + new Vector2(0, 1920);
            Tween.MoveLocal(card.transform, at, popupTime).SetEase(Ease.OutBack).SetUpdate(true);
        }
        OnOpened();
    }

    protected virtual void OnOpened() { }

    private void OnBackKey()
    {
        m_backPushed = false; // the stack already took it off
        OnBackPopped();
    }

    /// <summary>The back key: closes unless the popup says otherwise.</summary>
    protected virtual void OnBackPopped() => RequestClose();

    /// <summary>Asks the popup to close; false when it refused.</summary>
    public virtual bool RequestClose()
    {
        CloseNow();
        return true;
    }

    protected void CloseNow()
    {
        if (m_backPushed && GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(m_back);
        m_backPushed = false;
        Tween.Kill(card.transform.gameObject, complete: true);
        if (destroyOnClose) GameObject.Destroy(gameObject);
        else gameObject.SetActive(false);
    }
}
