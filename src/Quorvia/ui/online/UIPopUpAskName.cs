using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Boot;

namespace Quorvia.UI.Online;

/// <summary>
/// Asks the player for the name a local account signs in with: a text field with OK and
/// Cancel. It sits above the loading overlay, which the sign-in shows while it waits.
/// </summary>
public sealed class UIPopUpAskName : MonoBehaviour
{
    public const string NAME = "UI_PopUp_AskName";
    public const int SORTING_ORDER = 400;
    public const int MAX_NAME = 24;

    public InputField inputName = null!;
    public Text txtNameLimit = null!;
    public Button btnOk = null!, btnCancel = null!;
    private Action<string?>? m_done;
    private Action? m_back;

    /// <summary>Opens the question; <paramref name="done"/> gets the trimmed name, or null when cancelled.</summary>
    public static UIPopUpAskName Ask(Action<string?> done)
    {
        var root = UIKit.CanvasRoot(NAME, SORTING_ORDER);
        var ui = root.AddComponent<UIPopUpAskName>();
        ui.m_done = done;
        var dim = UIKit.Panel(root.transform, "imgDim", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.72f));
        dim.raycastTarget = true;
        UIKit.Panel(root.transform, "imgCardEdge", new Vector2(540, 900), new Vector2(870, 610), UIKit.Pink, 54, UIKit.Cyan);
        var card = UIKit.Panel(root.transform, "imgCard", new Vector2(540, 900), new Vector2(860, 600), UIKit.CardTop, 48, UIKit.CardBottom);
        card.raycastTarget = true;
        var c = card.transform;
        UIKit.Label(c, "txtTitle", new Vector2(0, -200), new Vector2(760, 100), Lang.Get("YOUR_NAME"), 60, Color.white);
        ui.inputName = InputField.Create(c, "inputName", new Vector2(0, -50), new Vector2(700, 120), 50, Lang.Get("NAME_HINT"));
        ui.inputName.characterLimit = MAX_NAME;
        ui.txtNameLimit = UIKit.Label(c, "txtNameLimit", new Vector2(0, 45), new Vector2(700, 50), "", 34, UIKit.Text2);
        ui.inputName.onValueChanged += _ => ui.ShowLimit();
        ui.ShowLimit();
        ui.inputName.onEndEdit += _ => { if (ui.Name != null) ui.OnOk(); };
        ui.btnCancel = UIKit.TextButton(c, "btnCancelName", new Vector2(-190, 180), new Vector2(320, 120), Lang.Get("CANCEL"), UIKit.Violet, ui.OnCancel, 48);
        ui.btnOk = UIKit.TextButton(c, "btnOkName", new Vector2(190, 180), new Vector2(320, 120), Lang.Get("OK"), UIKit.Pink, ui.OnOk, 48);
        ui.inputName.Focus();
        // The back key cancels.
        Quorvia.Boot.FlowHooks.AddButtonBackAction(ui.m_back = ui.OnCancel);
        return ui;
    }

    /// <summary>The limit and how much of it is used; pink once the field is full.</summary>
    private void ShowLimit()
    {
        int used = inputName.text.Length;
        txtNameLimit.text = Lang.Format("NAME_LIMIT", used, MAX_NAME);
        txtNameLimit.color = used >= MAX_NAME ? UIKit.Pink : UIKit.Text2;
    }

    /// <summary>The name typed so far, trimmed; null when there is none.</summary>
    public string? Name
    {
        get
        {
            var t = inputName.text.Trim();
            return t.Length == 0 ? null : t;
        }
    }

    public void OnOk()
    {
        var name = Name;
        if (name == null) return; // OK waits for a name
        Finish(name);
    }

    public void OnCancel() => Finish(null);

    private void Finish(string? name)
    {
        var done = m_done;
        m_done = null;
        if (done == null) return;
        if (m_back != null) Quorvia.Boot.FlowHooks.RemoveButtonBackAction(m_back);
        GameObject.Destroy(gameObject);
        done(name);
    }

    protected override void OnDestroy()
    {
        // Gone without an answer (the scene changed): the sign-in counts as cancelled.
        var done = m_done;
        m_done = null;
        done?.Invoke(null);
    }
}
