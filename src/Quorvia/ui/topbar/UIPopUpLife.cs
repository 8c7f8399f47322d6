/*
 * Shows the number of lives and, while below the maximum, a countdown to the next one. Two paths
 * keep it current: the LifeChanged event, listened to only while enabled, redraws everything
 * through UpdateView, and the per-frame Update rewrites just the countdown text. Both read the
 * remaining seconds from LifeManager, so the popup keeps no countdown of its own.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.TopBar;

/// <summary>The lives popup: the number of lives and, below the maximum, the time to the next one.</summary>
public sealed class UIPopUpLife : UIPopUp
{
    public static readonly UIPopUpTemplate Template = new("UI_PopUp_Life", Build);
    public const float updateTime = 1.0f;

    public float timeCount;
    public Text txtLife = null!, txtTime = null!;
    public GameObject timer = null!;
    private readonly Action<object?> m_onLife;

    public UIPopUpLife() => m_onLife = _ => UpdateView();

    private static UIPopUp Build(Transform parent)
    {
        var (ui, c) = BuildFrame<UIPopUpLife>(parent, Template.name, new Vector2(860, 820), Lang.Get("LIVES"), true);
        UIKit.Picture(c, "imgLife", new Vector2(0, -150), new Vector2(150, 150), "UI/life");
        ui.txtLife = UIKit.Label(c, "txtLife", new Vector2(0, -10), new Vector2(600, 110), "", 96, Color.white);
        // The caption and the time are both children of this node, so UpdateView hides or shows
        // them with one switch.
        ui.timer = UIKit.Node(c, "timer", Vector2.Zero, Vector2.Zero);
        UIKit.Label(ui.timer.transform, "txtNextLife", new Vector2(0, 110), new Vector2(700, 70), Lang.Get("NEXT_LIFE_IN"), 46, UIKit.Text2);
        ui.txtTime = UIKit.Label(ui.timer.transform, "txtTime", new Vector2(0, 200), new Vector2(600, 90), "", 72, UIKit.Gold);
        return ui;
    }

    /// <summary>The countdown as minutes and seconds, each with at least two digits ("02 : 05", "100 : 00").</summary>
    public static string CountdownText(int seconds) => string.Format("{0:d2} : {1:d2}", seconds / 60, seconds % 60);

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.LifeChanged, m_onLife);
        base.OnEnable();
    }

    protected override void OnDisable() => this.RemoveListener(EventID.LifeChanged, m_onLife);

    public override void UpdateView()
    {
        int lives = ProfileManager.Instance.Life;
        txtLife.text = lives.ToString();
        bool full = lives >= GameManager.Instance.GameConfigData.MaxLife;
        timer.SetActive(!full);
        if (!full) txtTime.text = CountdownText(LifeManager.Instance.secondRemaining);
    }

    protected internal override void Update()
    {
        // At the maximum the countdown is hidden by UpdateView, so there is no text to refresh and
        // timeCount stands still.
        if (ProfileManager.Instance.Life >= GameManager.Instance.GameConfigData.MaxLife) return;
        // Unscaled time keeps the refresh going when the game's time scale is slowed or stopped.
        timeCount += Time.unscaledDeltaTime;
        if (timeCount < updateTime) return;
        // The excess over a second is dropped: frames of 0.4 s refresh at 1.2 s and start again
        // from 0. This only paces the redraw, since the seconds shown are read afresh.
        timeCount = 0;
        txtTime.text = CountdownText(LifeManager.Instance.secondRemaining);
    }
}
