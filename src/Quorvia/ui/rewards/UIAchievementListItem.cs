/*
 * Shows the achievements of one tab as a scrolled column of rows. Refresh reads the list for the
 * tab's type, has the owner create rows while none exist, then binds rows to achievements by
 * position. The type, owner, content and scroller must be set before the first call.
 */
using System.Numerics;
using Achievement;
using Quorvia.Engine;
using Quorvia.Progression.Achievements;
using Quorvia.Progression.Rewards;
using Quorvia.UI.Localisation;

namespace Quorvia.UI.Rewards;

/// <summary>One tab's list: items made on the first refresh, rebound by position after.</summary>
public sealed class UIAchievementListItem : MonoBehaviour
{
    public const float ITEM_HEIGHT = 312, EXTRA_HEIGHT = 150;
    public AchievementType type;
    public UIAchievementController owner = null!;
    public Transform content = null!;
    /// <summary>The masked view that scrolls the rows (wheel, drag, keyboard focus).</summary>
    public Quorvia.UI.Upload.RowScroller scroller = null!;
    public readonly List<UIAchievementItem> items = new();
    public float contentHeight;

    public void Refresh()
    {
        var list = AchievementHelper.Instance.GetListAchievements(type);
        if (items.Count == 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var item = owner.CreateItem(content, i);
                item.transform.localPosition = new Vector2(0, scroller.RowY(i));
                scroller.rows.Add(item.gameObject);
                items.Add(item);
            }
            // Ten achievements give 10 * 312 + 150 = 3270.
            contentHeight = list.Count * ITEM_HEIGHT + EXTRA_HEIGHT;
            content.size = new Vector2(content.size.X, contentHeight);
            scroller.ScrollTo(0);
        }
        // Both counts bound the loop because the list may differ in length from the rows already
        // made; surplus rows keep their last binding.
        for (int i = 0; i < items.Count && i < list.Count; i++) items[i].Bind(list[i]);
        scroller.ScrollTo(scroller.scroll);
    }
}
