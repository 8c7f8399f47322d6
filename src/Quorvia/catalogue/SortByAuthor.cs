using Quorvia.Engine;

namespace Quorvia.Catalogue;

/// <summary>What the author filter asks of its song list.</summary>
public interface IAuthorFilterTarget
{
    /// <summary>Shows the songs of this author; "All" shows every song of the list.</summary>
    void OnSearchSongByAuthor(string author);
}

/// <summary>
/// The author filter of the shop-song list: "All" and then each artist of the shop list. The
/// screen that owns the drop-down gives it <see cref="options"/> and forwards value changes to
/// <see cref="OnValueChanged"/>.
/// </summary>
public sealed class SortByAuthor : MonoBehaviour
{
    public const string ALL = "All";

    public IAuthorFilterTarget? songList;
    /// <summary>Where the artists come from; the game's catalogue unless a screen says otherwise.</summary>
    public Func<StoreDataModel>? storeData;
    public readonly List<string> options = new();
    /// <summary>Told when the option list has been (re)built, so the drop-down can show it.</summary>
    public event Action<IReadOnlyList<string>>? optionsChanged;

    protected override void Start() => BuildOptions();

    public void BuildOptions()
    {
        var store = storeData?.Invoke() ?? GameManager.Instance.StoreData;
        options.Clear();
        options.AddRange(Options(store));
        optionsChanged?.Invoke(options);
    }

    /// <summary>"All" followed by the shop list's artists in list order.</summary>
    public static List<string> Options(StoreDataModel store)
    {
        var list = new List<string> { ALL };
        list.AddRange(store.GetListSongAuthors());
        return list;
    }

    public void OnValueChanged(int index)
    {
        if (index < 0 || index >= options.Count) return;
        songList?.OnSearchSongByAuthor(options[index]);
    }
}
