using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Progression;
using Quorvia.Tests.TestSupport;
using Quorvia.Boot;

namespace Quorvia.Tests.Progression;

/// <summary>A UTC clock the test moves by hand.</summary>
public sealed class ManualClock(DateTime start) : IClock
{
    public DateTime UtcNow { get; set; } = start;
    public void Advance(double seconds) => UtcNow = UtcNow.AddSeconds(seconds);
}

/// <summary>A fresh engine with the bus, a manual UTC clock, a small level table and the profile's hooks reset.</summary>
public abstract class ProgressionTest : EngineTest
{
    protected static readonly DateTime T0 = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    protected readonly ManualClock clock = new(T0);
    protected readonly List<string> sounds = new();
    protected readonly Dictionary<EventID, int> posts = new();

    protected ProgressionTest()
    {
        GameManager.ResetHooks();
        ProfileManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        HighScoreManager.UseInMemory();
        // The game manager's back-button stack, as the boot connects it.
        FlowHooks.AddButtonBackAction = a => GameManager.Instance.AddButtonBackAction(a);
        FlowHooks.RemoveButtonBackAction = a => GameManager.Instance.RemoveButtonBackAction(a);
        FlowHooks.ExcuteButtonBackAction = () => GameManager.Instance.ExcuteButtonBackAction();
        FlowHooks.PlayButtonSound = () => sounds.Add("button");
        OpenScene("Home", 1);
        PrepareEngine();
    }

    /// <summary>The bus with event counters and the level table, on the engine now current.</summary>
    private void PrepareEngine()
    {
        // The wall clock and the speaker are the same for a game started again.
        ProgressionClock.Current = clock;
        ProfileManager.PlaySound = s => sounds.Add(s);
        EventDispatcher.Instance.Initialize();
        foreach (var id in new[] { EventID.ExpChanged, EventID.LevelChanged, EventID.LifeChanged, EventID.CoinChanged, EventID.DiamondChanged })
            EventDispatcher.Instance.RegisterListener(id, _ => posts[id] = Posts(id) + 1);
        GameManager.Instance.configUserLevelItems = LevelTable();
    }

    protected int Posts(EventID id) => posts.GetValueOrDefault(id);

    /// <summary>Levels 1 to 5: 100, 100, 200, 300, 400 experience; rewards at 4 (100 coins, 5 diamonds) and 5 (200, 10).</summary>
    protected static List<ConfigUserLevelItem> LevelTable() => new()
    {
        new() { level = 1, ExpNeedtoNextLevel = 100 },
        new() { level = 2, ExpNeedtoNextLevel = 100, RewardCoin = 10, SongReward = { 8 } },
        new() { level = 3, ExpNeedtoNextLevel = 200 },
        new() { level = 4, ExpNeedtoNextLevel = 300, RewardCoin = 100, RewardDiamond = 5, SongReward = { 11 } },
        new() { level = 5, ExpNeedtoNextLevel = 400, RewardCoin = 200, RewardDiamond = 10 },
    };

    protected static ProfileManager Profile => ProfileManager.Instance;
    protected static UserDataModel Model => ProfileManager.UserDataModel;

    /// <summary>The game starting again on the same data folder: a new engine, nothing kept in memory.</summary>
    protected HeadlessHost Restart()
    {
        var next = NewGame(dataFolder);
        restarted.Add(next);
        next.engine.Scenes.Register(1, "Home", _ => { });
        next.engine.Scenes.LoadScene("Home");
        next.Frame();
        posts.Clear();
        PrepareEngine();
        return next;
    }

    private readonly List<HeadlessHost> restarted = new();

    /// <summary>The profile entry as it is on disk now.</summary>
    protected static UserDataModel? Saved() =>
        SaveStore.TryRead(ProfileStore.ENTRY, true, out var text, out _) ? ProfileStore.Parse(text, out _) : null;

    protected string[] AsideFiles(string suffix) =>
        Directory.Exists(SaveStore.Folder) ? Directory.GetFiles(SaveStore.Folder, ProfileStore.ENTRY + suffix + "*") : [];

    protected void AssertNoSecretLogged()
    {
        var password = AppSettings.Current.SaveStorePassword;
        Assert.False(string.IsNullOrEmpty(password));
        Assert.DoesNotContain(log, l => l.text.Contains(password));
    }

    public override void Dispose()
    {
        ProgressionClock.Current = SystemClock.Instance;
        FlowHooks.ResetToDefaults();
        ProfileManager.ResetHooks();
        GameManager.ResetHooks();
        RunEnvironment.ResetToDefaults();
        HighScoreManager.UseInMemory();
        host.engine.MakeCurrent();
        base.Dispose();
    }
}
