/*
 * Gives song list tests a canvas, builders for songs and rows, and recorders in place of the
 * game's side effects. The constructor points the SongListHooks delegates at this object's fields:
 * a test sets canPlay, advertReady or advertWatched, acts, and then reads started, popups, played,
 * analytics or videos. The delegates read those flags when they are called, so a test may change
 * them halfway through. Store and Own write to the shared game and profile data, so they should
 * run before the rows that depend on them are set up.
 */
using System.Numerics;
using Quorvia.Catalogue;
using Quorvia.Engine;
using Quorvia.Progression;
using Quorvia.Tests.Progression;
using Quorvia.UI;
using Quorvia.UI.SongList;

namespace Quorvia.Tests.SongList;

/// <summary>Song lists on the headless host, with lives, the song start, popups, sounds and adverts recorded.</summary>
public abstract class SongListTest : ProgressionTest
{
    protected readonly List<SongDataModel> started = new();
    protected readonly List<int> popups = new();
    protected readonly List<string> played = new(), analytics = new();
    protected bool canPlay = true, advertReady = true, advertWatched = true;
    protected int videos;
    protected readonly Transform canvas;

    protected SongListTest()
    {
        SongListHooks.CanPlaySong = () => canPlay;
        SongListHooks.PlaySong = s => started.Add(s);
        SongListHooks.ShowPopUp = i => popups.Add(i);
        SongListHooks.PlaySound = s => played.Add(s);
        SongListHooks.PlayButtonSound = () => played.Add("button");
        SongListHooks.HasRewardedVideo = () => advertReady;
        // Answers within the call itself: the video is counted either way, then advertWatched
        // decides which one of the two callbacks runs.
        SongListHooks.ShowRewardedVideo = (ok, fail) => { videos++; if (advertWatched) ok?.Invoke(); else fail?.Invoke(); };
        SongListHooks.LogAnalytics = (n, v) => analytics.Add(n + ":" + v);
        canvas = UIKit.CanvasRoot("Canvas", 0).transform;
    }

    /// <summary>
    /// With the defaults this is a type 2 coin song priced at 0 with no required level.
    /// FavoriteRate equals the id, so songs with different ids never tie on it.
    /// </summary>
    protected static SongDataModel Song(int id, string name, string author = "NEON BLOOM", int type = 2, string priceType = "Coin",
        int coins = 0, int diamonds = 0, int level = 0) => new()
    {
        ID = id, Name = name, Author = author, Type = type, PriceType = priceType, CoinToUnlock = coins,
        DiamondToUnlock = diamonds, LvToUnlock = level, FavoriteRate = id, IsMusic = true,
    };

    /// <summary>The game's catalogue holding exactly these songs.</summary>
    protected static StoreDataModel Store(params SongDataModel[] songs)
    {
        // The GameManager's own store is refilled in place. The listSongPredium field is set to
        // null so that it holds nothing from an earlier catalogue.
        var store = GameManager.Instance.StoreData;
        store.listAllSongs.Clear();
        store.listSongPredium = null;
        store.listAllSongs.AddRange(songs);
        return store;
    }

    /// <summary>
    /// Ids start at 1. The 100-coin song is used when no make function is given, and also for any
    /// index where it returns null.
    /// </summary>
    protected static SongDataModel[] Songs(int count, Func<int, SongDataModel>? make = null) =>
        Enumerable.Range(1, count).Select(i => make?.Invoke(i) ?? Song(i, "Song " + i, priceType: "Coin", coins: 100)).ToArray();

    protected UISongList List(SongListType type, StoreDataModel store, float height = 1400)
    {
        // The bottom edge stays at 1920 for any height: 1400 puts the centre at 1220 and the top
        // at 520.
        var list = UISongList.Create(canvas, "List" + type, new Vector2(540, 1920 - height / 2), new Vector2(1080, height), type);
        list.RefreshUI(store);
        host.Frame();
        return list;
    }

    /// <summary>A single music row set up with the song.</summary>
    protected UISongMusicItem MusicRow(SongDataModel song)
    {
        var row = SongRowLook.Build<UISongMusicItem>(canvas, "row", new Vector2(540, 400));
        row.SetUp(song, 0);
        return row;
    }

    /// <summary>
    /// Ownership goes by name, not by ID.
    /// </summary>
    protected static void Own(SongDataModel song) => ProfileManager.UserDataModel.listSongBought.Add(song.Name);

    /// <summary>
    /// A component under an inactive parent counts as hidden, even if its own object is switched
    /// on.
    /// </summary>
    protected static bool Shown(Component c) => c.gameObject.activeInHierarchy;
    protected static bool Shown(GameObject g) => g.activeInHierarchy;

    /// <summary>The names of the songs bound to live rows, top to bottom.</summary>
    protected static List<string> VisibleSongs(UISongList list) =>
        list.view.VisibleRows.Where(r => r.activeSelf).Select(r => r.GetComponent<UISongMusicItem>())
            .Where(i => i != null).OrderBy(i => i!.transform.localPosition.Y).Select(i => i!.songDataModel!.Name).ToList();
}
