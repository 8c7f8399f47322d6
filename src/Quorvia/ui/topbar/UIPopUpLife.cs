using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.UI.Localisation;
using static Quorvia.UI.TopBar.TopBarUi;

namespace Quorvia.UI.TopBar;

/// <summary>The lives popup: the number of lives and, below the maximum, the time to the next one.</summary>
public sealed class UIPopUpLife : TopBarPopUp
{
    public const float updateTime = 1.0f;
    public float timeCount;
    public Text txtLife = null!, txtTime = null!;
    public GameObject timer = null!;
    private readonly Action<object?> m_onLife;

    public UIPopUpLife() => m_onLife = _ => Redraw();

    public static UIPopUpLife Create()
    {
        var (root, card) = PopupFrame("UIPopUpLife", new Vector2(860, 820));
        root.SetActive(false);
        var ui = root.AddComponent<UIPopUpLife>();
        ui.card = card;
        var c = card.transform;
        Label(c, "txtTitle", new Vector2(0, -310), new Vector2(760, 100), 72, Pink, Lang.Get("LIVES"));
        Picture(c, "imgLife", new Vector2(0, -170), new Vector2(150, 150), "UI/life");
        ui.txtLife = Label(c, "txtLife", new Vector2(0, -40), new Vector2(600, 110), 96, Color.white);
        ui.timer = new GameObject("timer", c);
        Label(ui.timer.transform, "txtNextLife", new Vector2(0, 70), new Vector2(700, 70), 46, Lilac, Lang.Get("NEXT_LIFE_IN"));
        ui.txtTime = Label(ui.timer.transform, "txtTime", new Vector2(0, 150), new Vector2(600, 90), 72, Gold);
        TextButton(c, "btnClosePopUp", new Vector2(0, 310), "UI/Buttons/btn_cyan", Lang.Get("CLOSE"), () => ui.RequestClose());
        return ui;
    }

    /// <summary>The countdown as minutes and seconds, each with at least two digits ("02 : 05", "100 : 00").</summary>
    public static string CountdownText(int seconds) => string.Format("{0:d2} : {1:d2}", seconds / 60, seconds % 60);

    protected override void OnEnable()
    {
        this.RegisterListener(EventID.LifeChanged, m_onLife);
        Redraw();
    }

    protected override void OnDisable() => this.RemoveListener(EventID.LifeChanged, m_onLife);

    public void Redraw()
    {
        int lives = ProfileManager.Instance.Life;
        txtLife.text = lives.ToString();
        bool full = lives >= GameManager.Instance.GameConfigData.MaxLife;
        timer.SetActive(!full);
        if (!full) txtTime.text = CountdownText(LifeManager.Instance.secondRemaining);
    }

    protected internal override void Update()
    {
        if (ProfileManager.Instance.Life >= GameManager.Instance.GameConfigData.MaxLife) return;
        timeCount += Time.unscaledDeltaTime;
        if (timeCount < updateTime) return;
        timeCount = 0;
        txtTime.text = CountdownText(LifeManager.Instance.secondRemaining);
    }
}
