using System.Numerics;
using Achievement;
using Quorvia.Engine;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One quest or achievement row: icon, texts, first reward, progress and the claim button.</summary>
public sealed class UIAchievementItem : MonoBehaviour
{
    public static readonly Color CLAIMABLE = new(28 / 255f, 150 / 255f, 1f, 1f), LOCKED = Color.FromHex("#5B5080");
    public static readonly string[] RewardPictures = { "UI/diamond", "UI/coin", "UI/life" };

    public AchievementModel model = null!;
    public UIAchievementController owner = null!;
    public Image imgIcon = null!, imgReward = null!, imgProgress = null!, imgLock = null!;
    public GameObject progressBar = null!, progressMask = null!;
    public Text txtTitle = null!, txtDescription = null!, txtReward = null!, txtProgress = null!;
    public Button btnClaim = null!;
    public float progressWidth = 420;

    public void Bind(AchievementModel m)
    {
        model = m;
        var helper = AchievementHelper.Instance;
        imgIcon.sprite = owner.IconFor(m.icon);
        Quorvia.UI.SongList.TextFit.Set(txtTitle, Lang.Get(m.title), 42, 30);
        // A long description takes a second line rather than losing its end.
        string description = Describe(m);
        txtDescription.text = description;
        txtDescription.fontSize = Engine.Engine.Current.TextMeasurer.Measure(description, 32).X <= txtDescription.transform.size.X ? 32 : 26;
        var first = m.listReward is { Count: > 0 } ? m.listReward[0] : null;
        imgReward.gameObject.SetActive(first != null);
        if (first != null)
        {
            int pic = first.type == "diamond" ? 0 : first.type == "coin" ? 1 : first.type == "life" ? 2 : -1;
            imgReward.gameObject.SetActive(pic >= 0);
            if (pic >= 0) imgReward.sprite = RewardPictures[pic];
            txtReward.text = first.value.ToString();
        }
        else txtReward.text = "";
        SetProgress(helper.GetAchievementProgress(m.ID));
        txtProgress.text = helper.GetAchievementProgressString(m.ID) ?? "";
        btnClaim.gameObject.SetActive(true);
        progressBar.SetActive(true);
        // The lock marks a reward not yet earned; a claimable one shows none.
        imgLock.gameObject.SetActive(!m.isUnlocked);
        if (m.isUnlocked && m.isClaimed)
        {
            btnClaim.gameObject.SetActive(false);
            progressBar.SetActive(false);
            imgLock.gameObject.SetActive(false);
        }
        else btnClaim.GetComponent<Image>()!.color = m.isUnlocked ? CLAIMABLE : LOCKED;
    }

    /// <summary>
    /// Shows a share of the way done: the fill is the track's own shape, uncovered from the left
    /// by a mask as wide as the share, so a small share is a thin strip at the start of the track.
    /// </summary>
    public void SetProgress(float progress)
    {
        float p = float.IsNaN(progress) ? 0 : Math.Clamp(progress, 0f, 1f);
        float w = progressWidth * p;
        var mask = progressMask.transform;
        progressMask.SetActive(w > 0);
        mask.size = new Vector2(w, mask.size.Y);
        mask.localPosition = new Vector2(-progressWidth / 2 + w / 2, 0);
        // The fill stays put under the moving mask edge.
        imgProgress.transform.localPosition = new Vector2(progressWidth / 2 - w / 2, 0);
    }

    /// <summary>The description with its numbers: "{0}", "{1}" are the targets of the conditions in order.</summary>
    public static string Describe(AchievementModel m)
    {
        var conditions = m.listConditions;
        if (conditions == null || conditions.Count == 0) return Lang.Get(m.description);
        var targets = new object?[conditions.Count];
        for (int i = 0; i < targets.Length; i++) targets[i] = conditions[i]?.targetValue ?? 0;
        return Lang.Format(m.description, targets);
    }

    public void OnButtonClaim()
    {
        RewardHooks.PlayButtonSound();
        var helper = AchievementHelper.Instance;
        if (!model.isUnlocked)
        {
            if (model.ID == AchievementHelper.ID_WATCH_ADS)
                // The advert counts its quest step after this handler: redraw a frame later.
                RewardHooks.ShowRewardedVideo(() => { RewardHooks.AddDiamond(1); Tween.Delay(0f, () => Bind(model), this); }, null);
            else if (model.ID == AchievementHelper.ID_FACEBOOK)
                RewardHooks.StartSocialSignIn();
            else
                RewardNotices.Show(Lang.Get("ACHIEVEMENT"), Lang.Get("NOTI_ACHIEVEMENT"));
            return;
        }
        if (model.isClaimed) return;
        helper.ClaimAchievement(model);
        Bind(model);
        helper.SaveAchievementData();
    }
}
