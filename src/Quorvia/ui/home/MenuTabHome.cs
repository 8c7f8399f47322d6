using Quorvia.Boot;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI.SongList;

namespace Quorvia.UI.Home;

/// <summary>The home tab: the whole catalogue as one song list.</summary>
public sealed class MenuTabHome : MonoBehaviour
{
    public UISongList songList = null!;
    public StoreDataModel myData = new();

    protected override void Start() => RefreshUI();

    public void RefreshUI()
    {
        myData = CurrentCatalogue();
        songList.RefreshUI(myData);
    }

    /// <summary>
    /// The game manager's catalogue when it is the one in force, else the catalogue the flow lists
    /// (the stand-in before the services are connected).
    /// </summary>
    public static StoreDataModel CurrentCatalogue()
    {
        var songs = FlowHooks.ListAllSongs();
        if (GameManager.HasInstance && ReferenceEquals(GameManager.Instance.StoreData.listAllSongs, songs)) return GameManager.Instance.StoreData;
        return new StoreDataModel { listAllSongs = songs.ToList() };
    }
}
