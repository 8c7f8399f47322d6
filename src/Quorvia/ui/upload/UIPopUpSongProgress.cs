/*
 * Polls a progress object and draws it as a bar and a percentage until the analysis ends or the
 * player cancels. Show stores that object and the cancel action, and Update redraws from it
 * through Refresh. Closing goes through ClosePopUp, which runs the cancel action unless Finish has
 * marked the end first.
 */
using System.Numerics;
using Quorvia.Engine;
using Quorvia.UI.Localisation;
using Quorvia.Upload;

namespace Quorvia.UI.Upload;

/// <summary>
/// Shown while a picked song is analysed: its name, a progress bar with the percentage, and a
/// cancel button. Closing it any other way (back key, backdrop) cancels too.
/// </summary>
public sealed class UIPopUpSongProgress : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UIPopUpSongProgress", Build);

    public Text txtSongName = null!, txtPercent = null!;
    public Image imgProgressFill = null!;
    public Button btnCancelUpload = null!;

    private SongUploader.UploadProgress? m_progress;
    private Action? m_onCancel;
    /// <summary>
    /// Starts at -1, which no progress of 0 or more yields, so the first Refresh writes the text.
    /// </summary>
    private int m_shownPercent = -1;
    private bool m_finishing;

    public static UIPopUpSongProgress Show(string songName, SongUploader.UploadProgress progress, Action onCancel)
    {
        var popup = (UIPopUpSongProgress)UIPopUpManager.Instance.CreatePopUp(Template, PopUpAppearType.ScaleSmallToBig, 0.3f, Vector2.Zero, false);
        popup.txtSongName.text = songName;
        popup.m_progress = progress;
        popup.m_onCancel = onCancel;
        popup.m_shownPercent = -1;
        popup.m_finishing = false;
        popup.Refresh();
        return popup;
    }

    private static UIPopUp Build(Transform parent)
    {
        var (popup, card) = BuildFrame<UIPopUpSongProgress>(parent, Template.name, new Vector2(880, 640), Lang.Get("UPLOAD_ANALYSING"), closeButton: false);
        popup.txtSongName = UIKit.Label(card, "txtSongName", new Vector2(0, -90), new Vector2(760, 80), "", 46, UIKit.Text2);
        UIKit.Panel(card, "imgProgressBack", new Vector2(0, 30), new Vector2(700, 56), UIKit.Violet, 28);
        var fill = UIKit.Panel(card, "imgProgressFill", new Vector2(0, 30), new Vector2(700, 56), UIKit.Pink, 28, UIKit.Cyan);
        fill.filled = true;
        fill.fillAmount = 0;
        popup.imgProgressFill = fill;
        popup.txtPercent = UIKit.Label(card, "txtPercent", new Vector2(0, 30), new Vector2(300, 56), "0%", 38, Color.white);
        popup.btnCancelUpload = UIKit.TextButton(card, "btnCancelUpload", new Vector2(0, 200), new Vector2(420, 120), Lang.Get("CANCEL"), UIKit.Violet,
            () => popup.ClosePopUp(true, false));
        return popup;
    }

    protected internal override void Update() => Refresh();

    private void Refresh()
    {
        float v = m_progress?.value ?? 0;
        imgProgressFill.fillAmount = v;
        // The cast drops the fraction: 0.378 shows as 37%, and 100% appears only once the value
        // reaches 1. The bar follows each call, while the text is rebuilt only when the whole
        // percent changes.
        int percent = (int)(v * 100);
        if (percent == m_shownPercent) return;
        m_shownPercent = percent;
        txtPercent.text = percent + "%";
    }

    /// <summary>The analysis ended: close without cancelling.</summary>
    public void Finish()
    {
        // Must be set before the close, since ClosePopUp reads it to decide whether to cancel.
        m_finishing = true;
        ClosePopUp(false, false);
    }

    public override void ClosePopUp(bool hasSound, bool closeByButtonBack)
    {
        // On an inactive popup the call does nothing, so neither the base close nor the cancel
        // action runs.
        if (!gameObject.activeSelf) return;
        base.ClosePopUp(hasSound, closeByButtonBack);
        var cancel = m_onCancel;
        // Cleared before the call, so the action runs at most once per Show, even if it closes
        // this popup again.
        m_onCancel = null;
        if (!m_finishing) cancel?.Invoke();
    }
}
