/*
 * Draws one card of the daily gift from a day number, a state and a table row. Build creates the
 * nodes with placeholder content, and SetUp fills them. SetUp can run again on the same card,
 * because it sets the visibility, colours and amounts afresh from its arguments. The amounts it
 * copies into the fields are also what the popup reads when it shows markers and pays. ShowOpened
 * swaps only the gift pictures, for the moment of claiming.
 */
using System.Numerics;
using Quorvia.Ads;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>
/// One day of the daily gift: its day, its gift (closed, opened with a tick once taken, or grey
/// with a lock while not yet reachable) and what it gives.
/// </summary>
public sealed class UIDailyRewardItem : MonoBehaviour
{
    public static readonly Vector2 SIZE = new(210, 290);
    /// <summary>
    /// The order is diamonds, coins, lives. SetUp's amounts array and the popup's marker and
    /// next-day arrays use the same indexes, so a change of order has to be made in all of them.
    /// </summary>
    public static readonly string[] AmountIcons = { "UI/diamond", "UI/coin", "UI/life" };
    public static readonly Color TODAY = Color.FromHex("#6A2A7A"), LOCKED_BACK = Color.FromHex("#2A2048");

    public int diamondReward, lifeReward, coinReward, day;
    public DailyRewardType state;
    public Image imgBack = null!, imgEdge = null!, imgGiftClose = null!, imgGiftOpen = null!, imgLock = null!, imgCheck = null!;
    public Text txtDay = null!;
    /// <summary>The amount lines (icon and "x N"), filled from the top with the amounts above 0.</summary>
    public readonly Image[] amountIcons = new Image[3];
    public readonly Text[] amountTexts = new Text[3];

    public static UIDailyRewardItem Build(Transform parent, int k, Vector2 pos)
    {
        var go = UIKit.Node(parent, "item" + k, pos, SIZE);
        var item = go.AddComponent<UIDailyRewardItem>();
        var t = go.transform;
        // The edge is 8 larger than the back in both dimensions and shares its centre, which
        // leaves a rim of 4 on each side. SetUp shows it only on the claimable card.
        item.imgEdge = UIKit.Panel(t, "imgEdge", Vector2.Zero, SIZE + new Vector2(8, 8), UIKit.Pink, 28, UIKit.Cyan);
        item.imgBack = UIKit.Panel(t, "imgBack", Vector2.Zero, SIZE, UIKit.Violet, 24);
        item.txtDay = UIKit.Label(t, "txtDay", new Vector2(0, -114), new Vector2(196, 48), "", 36, Color.white);
        item.imgGiftClose = UIKit.Picture(t, "imgGiftClose", new Vector2(0, -42), new Vector2(104, 104), "UI/gift");
        // The position k counts from 0 and the picture number stops at 6, so k = 7 still uses
        // UI/gift_open_6.
        item.imgGiftOpen = UIKit.Picture(t, "imgGiftOpen", new Vector2(0, -42), new Vector2(104, 104), "UI/gift_open_" + Math.Min(k, 6));
        item.imgCheck = UIKit.Panel(t, "imgCheck", new Vector2(50, -10), new Vector2(52, 52), Color.FromHex("#3FC86E"), 26);
        UIKit.Picture(item.imgCheck.transform, "imgTick", Vector2.Zero, new Vector2(40, 40), "UI/check");
        item.imgLock = UIKit.Picture(t, "imgLock", new Vector2(54, -10), new Vector2(56, 56), "UI/lock");
        for (int i = 0; i < 3; i++)
        {
            float y = 40 + i * 38;
            // The first icon is only a placeholder; SetUp picks the sprite for each line it fills.
            item.amountIcons[i] = UIKit.Picture(t, "imgAmount" + i, new Vector2(-44, y), new Vector2(38, 38), AmountIcons[0]);
            item.amountTexts[i] = UIKit.Label(t, "txtAmount" + i, new Vector2(40, y), new Vector2(112, 38), "", 34, UIKit.Gold, TextAlign.MiddleLeft);
        }
        return item;
    }

    /// <summary>
    /// Must follow Build, which creates the nodes used here. Of the states, Claimed shows the open
    /// gift and tick, Claimable the edge and highlight, and Unclaimable the lock and grey look.
    /// </summary>
    public void SetUp(int dayNumber, DailyRewardType type, DailyRewardRow row)
    {
        day = dayNumber;
        state = type;
        diamondReward = row.diamond; lifeReward = row.life; coinReward = row.coin;
        // The language decides where the number goes ("Day 3", "3일차").
        LocalizedText.Bind(txtDay, () => Lang.Format("DAY_N", dayNumber));
        bool locked = type == DailyRewardType.Unclaimable;
        imgGiftOpen.gameObject.SetActive(type == DailyRewardType.Claimed);
        imgCheck.gameObject.SetActive(type == DailyRewardType.Claimed);
        imgGiftClose.gameObject.SetActive(type != DailyRewardType.Claimed);
        // Not yet reachable: the gift and its amounts in grey, with a lock.
        var material = locked ? ImageMaterial.Greyscale : ImageMaterial.Normal;
        imgGiftClose.material = material;
        imgGiftClose.color = Color.white;
        imgLock.gameObject.SetActive(locked);
        imgEdge.gameObject.SetActive(type == DailyRewardType.Claimable);
        imgBack.color = type == DailyRewardType.Claimable ? TODAY : locked ? LOCKED_BACK : UIKit.Violet;
        txtDay.color = locked ? UIKit.Text2 : Color.white;
        int line = 0;
        int[] amounts = { diamondReward, coinReward, lifeReward };
        for (int i = 0; i < 3; i++)
        {
            if (amounts[i] <= 0) continue;
            amountIcons[line].sprite = AmountIcons[i];
            amountIcons[line].material = material;
            amountTexts[line].text = "x" + amounts[i];
            amountTexts[line].color = locked ? UIKit.Text2 : UIKit.Gold;
            line++;
        }
        // The lines sit centred in the space below the gift.
        float top = 78 - (line - 1) * 19;
        // Lines are 38 apart around y = 78: a single line sits at 78, two at 59 and 97, three at
        // 40, 78 and 116.
        for (int i = 0; i < 3; i++)
        {
            amountIcons[i].gameObject.SetActive(i < line);
            amountTexts[i].gameObject.SetActive(i < line);
            amountIcons[i].transform.localPosition = new Vector2(-44, top + i * 38);
            amountTexts[i].transform.localPosition = new Vector2(40, top + i * 38);
        }
    }

    /// <summary>
    /// Leaves the state field, tick and edge as SetUp set them; the next SetUp draws the card in
    /// full as claimed.
    /// </summary>
    public void ShowOpened()
    {
        imgGiftOpen.gameObject.SetActive(true);
        imgGiftClose.gameObject.SetActive(false);
    }
}
