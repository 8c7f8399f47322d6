using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;

namespace Quorvia.UI.SongList;

/// <summary>The music tab of the home screen: sub-lists (shop, favourites, uploaded) and a search field.</summary>
public sealed class MenuTabMusic : MonoBehaviour
{
    public static MenuTabMusic? Instance;
    /// <summary>The selected sub-list; 2 is the uploaded songs.</summary>
    public static int currentTab;
    public readonly List<UISongList> songList = new();

    /// <summary>Builds the tab's content inside <paramref name="parent"/> (a tab panel of the home screen).</summary>
    public static MenuTabMusic Create(Transform parent, Vector2 center, Vector2 size)
    {
        var go = UIKit.Node(parent, "MenuTabMusic", center, size);
        var tab = go.AddComponent<MenuTabMusic>();
        tab.songList.Add(UISongList.Create(go.transform, "SongListShop", Vector2.Zero, size, SongListType.Normal));
        return tab;
    }

    protected override void Awake() => Instance = this;
    protected override void OnDestroy() { if (Instance == this) Instance = null; }
    protected override void OnEnable() => RefreshUI();

    public void RefreshUI()
    {
        if (!GameManager.HasInstance) return;
        foreach (var l in songList) if (l.gameObject.activeInHierarchy) l.RefreshUI(GameManager.Instance.StoreData);
    }
}
