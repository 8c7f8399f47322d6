using System.Globalization;
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Online;

/// <summary>
/// Signs in to an account on the game's server: name and password, "Sign in" and "Create
/// account", and a line that says why an attempt was refused. Tab moves between the fields,
/// Enter signs in, Escape (or the close button) gives up. It sits above the loading overlay,
/// which the sign-in shows while it waits. When a sign-in has expired, the name is fixed and
/// only the password is asked for.
/// </summary>
public sealed class UIPopUpServerSignIn : MonoBehaviour
{
    public const string NAME = "UI_PopUp_ServerSignIn";
    public const int SORTING_ORDER = 400;
    public const int MAX_NAME = 24, MIN_NAME = 3, MIN_PASSWORD = 8, MAX_PASSWORD = 128;
    public const char MASK = '*';

    public InputField inputAccountName = null!, inputPassword = null!;
    public Text txtSignInMessage = null!;
    public Button btnSignIn = null!, btnCreateAccount = null!, btnCloseSignIn = null!;

    private ServerSignInRequest m_request = null!;
    private Action? m_back;

    /// <summary>Opens the form for a request of the server sign-in.</summary>
    public static UIPopUpServerSignIn Open(ServerSignInRequest request)
    {
        var root = UIKit.CanvasRoot(NAME, SORTING_ORDER);
        var ui = root.AddComponent<UIPopUpServerSignIn>();
        ui.m_request = request;
        var dim = UIKit.Panel(root.transform, "imgDim", new Vector2(540, 960), new Vector2(1080, 1920), new Color(0.02f, 0f, 0.06f, 0.72f));
        dim.raycastTarget = true;
        var size = new Vector2(900, 860);
        UIKit.Panel(root.transform, "imgCardEdge", new Vector2(540, 900), size + new Vector2(10, 10), UIKit.Pink, 54, UIKit.Cyan);
        var card = UIKit.Panel(root.transform, "imgCard", new Vector2(540, 900), size, UIKit.CardTop, 48, UIKit.CardBottom);
        card.raycastTarget = true;
        var c = card.transform;
        UIKit.Label(c, "txtTitle", new Vector2(0, -320), new Vector2(660, 100), Lang.Get("SERVER_SIGN_IN"), 60, Color.white);
        ui.btnCloseSignIn = UIKit.IconButton(c, "btnCloseSignIn", new Vector2(size.X / 2 - 80, -size.Y / 2 + 80), 110, "UI/close", UIKit.Violet, ui.OnClose);

        ui.inputAccountName = InputField.Create(c, "inputAccountName", new Vector2(0, -180), new Vector2(740, 120), 50, Lang.Get("ACCOUNT_NAME_HINT"));
        ui.inputAccountName.characterLimit = MAX_NAME;
        ui.inputAccountName.text = request.Name;
        ui.inputPassword = InputField.Create(c, "inputPassword", new Vector2(0, -30), new Vector2(740, 120), 50, Lang.Get("PASSWORD_HINT"));
        ui.inputPassword.characterLimit = MAX_PASSWORD;
        ui.inputPassword.maskCharacter = MASK;
        ui.txtSignInMessage = UIKit.Label(c, "txtSignInMessage", new Vector2(0, 105), new Vector2(780, 130),
            request.Renewal ? Lang.Get("SERVER_SIGN_IN_AGAIN") : "", 38, UIKit.Text2, wrap: true);

        ui.btnSignIn = UIKit.TextButton(c, "btnSignIn", new Vector2(request.Renewal ? 0 : 200, 270), new Vector2(360, 130), Lang.Get("SIGN_IN"), UIKit.Pink, ui.OnSignIn, 48);
        ui.btnCreateAccount = UIKit.TextButton(c, "btnCreateAccount", new Vector2(-200, 270), new Vector2(360, 130), Lang.Get("CREATE_ACCOUNT"), UIKit.Violet, ui.OnCreateAccount, 44);
        if (request.Renewal)
        {
            // The same account signs in again: its name stays, and no other account is made here.
            ui.inputAccountName.interactable = false;
            ui.btnCreateAccount.gameObject.SetActive(false);
        }
        (request.Renewal || request.Name.Length > 0 ? ui.inputPassword : ui.inputAccountName).Focus();
        Quorvia.Boot.FlowHooks.AddButtonBackAction(ui.m_back = ui.OnClose);
        return ui;
    }

    protected internal override void Update()
    {
        if (m_request.IsDone) return;
        var input = Engine.Engine.Current.Input;
        // While a field is focused the back key stands aside (and the field drops its focus on
        // Escape), so the form closes on that Escape itself; otherwise the back key closes it.
        if (input.GetKeyDown(KeyCode.Escape) && !input.backPressed) { OnClose(); return; }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            bool toName = !inputAccountName.isFocused && inputAccountName.interactable;
            (toName ? inputAccountName : inputPassword).Focus();
        }
        // Enter in a field signs in (the field may have let go of its focus already this frame);
        // without a field, Enter belongs to the focused button.
        bool typing = m_typing || inputAccountName.isFocused || inputPassword.isFocused;
        if (input.GetKeyDown(KeyCode.Return) && typing) OnSignIn();
        m_typing = inputAccountName.isFocused || inputPassword.isFocused;
    }

    private bool m_typing;

    public void OnSignIn() => Submit(create: false);

    public void OnCreateAccount() => Submit(create: true);

    private void Submit(bool create)
    {
        if (m_request.IsDone || m_request.IsBusy) return;
        string name = inputAccountName.text.Trim(), password = inputPassword.text;
        if (name.Length == 0 || password.Length == 0) { Refuse(Lang.Get("ACCOUNT_FILL_IN"), name.Length == 0 ? inputAccountName : inputPassword); return; }
        // A new account's rules, said here in the player's language before the server says them.
        if (create && !IsValidName(name)) { Refuse(Lang.Get("ACCOUNT_BAD_NAME"), inputAccountName); return; }
        if (create && password.Length < MIN_PASSWORD) { Refuse(Lang.Get("ACCOUNT_BAD_PASSWORD"), inputPassword); return; }
        SetBusy(true);
        txtSignInMessage.text = Lang.Get("SIGNING_IN");
        txtSignInMessage.color = UIKit.Text2;
        m_request.Submit(create, name, password, OnAnswer);
    }

    private void OnAnswer(AccountAnswer answer)
    {
        if (!IsAlive) return;
        if (answer.Ok)
        {
            Close();
            return;
        }
        SetBusy(false);
        Refuse(MessageFor(answer), answer.Outcome == AccountOutcome.NameTaken ? inputAccountName : inputPassword);
        if (answer.Outcome is AccountOutcome.WrongPassword) inputPassword.text = "";
    }

    /// <summary>What the player reads for a refusal.</summary>
    public static string MessageFor(AccountAnswer a) => a.Outcome switch
    {
        AccountOutcome.NameTaken => Lang.Get("ACCOUNT_NAME_TAKEN"),
        AccountOutcome.WrongPassword => Lang.Get("ACCOUNT_WRONG_PASSWORD"),
        AccountOutcome.TooMany => Lang.Format("ACCOUNT_TOO_MANY",
            Math.Max(1, (int)Math.Ceiling((a.RetryAfter ?? TimeSpan.FromMinutes(1)).TotalSeconds)).ToString(CultureInfo.InvariantCulture)),
        AccountOutcome.ServerDown => Lang.Get("ACCOUNT_SERVER_DOWN"),
        AccountOutcome.Invalid => a.Message.Length > 0 ? a.Message : Lang.Get("ACCOUNT_BAD_NAME"),
        _ => Lang.Format("ACCOUNT_FAILED", a.Message),
    };

    public static bool IsValidName(string name) =>
        name.Length is >= MIN_NAME and <= MAX_NAME && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.');

    private void Refuse(string message, InputField focus)
    {
        txtSignInMessage.text = message;
        txtSignInMessage.color = UIKit.Pink;
        if (focus.interactable) focus.Focus();
    }

    private void SetBusy(bool busy)
    {
        btnSignIn.interactable = !busy;
        btnCreateAccount.interactable = !busy;
    }

    public void OnClose()
    {
        m_request.Cancel();
        Close();
    }

    private void Close()
    {
        if (m_back != null) Quorvia.Boot.FlowHooks.RemoveButtonBackAction(m_back);
        m_back = null;
        if (IsAlive) GameObject.Destroy(gameObject);
    }

    // Gone without an answer (the scene changed): the sign-in counts as cancelled.
    protected override void OnDestroy() => m_request?.Cancel();
}
