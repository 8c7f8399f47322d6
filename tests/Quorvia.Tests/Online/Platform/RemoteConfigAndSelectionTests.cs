using Quorvia.Engine;
using Quorvia.Online.Platform;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

public class RemoteConfigAndSelectionTests : EngineTest
{
    private static readonly Dictionary<string, object> Defaults = new() { ["ads_network"] = -1, ["ads_show_time"] = -1.0, ["force_ads_continue"] = 0 };

    // File text (null = no file), then the three values read after a fetch and activation.
    public static TheoryData<string, string?, long, double, long, bool> ConfigCases => new()
    {
        { "no file: defaults", null, -1, -1.0, 0, false },
        { "all three", "{\"ads_network\":2,\"ads_show_time\":45.5,\"force_ads_continue\":1}", 2, 45.5, 1, false },
        { "one key, the rest default", "{\"ads_show_time\":0}", -1, 0.0, 0, false },
        { "numbers as text", "{\"ads_network\":\"3\",\"ads_show_time\":\"12.25\"}", 3, 12.25, 0, false },
        { "a value that is not a number", "{\"ads_network\":\"admob\",\"ads_show_time\":30}", -1, 30.0, 0, true },
        { "broken text", "{\"ads_network\":2,", -1, -1.0, 0, true },
        { "not an object", "[1,2,3]", -1, -1.0, 0, true },
        { "a fraction read as an integer", "{\"ads_network\":1.9}", 1, -1.0, 0, false },
    };

    [Theory]
    [MemberData(nameof(ConfigCases))]
    public void Remote_config_comes_from_the_data_folder_file(string name, string? file, long network, double showTime, long force, bool logged)
    {
        if (file != null) File.WriteAllText(Path.Combine(dataFolder, FileRemoteConfig.FILE_NAME), file);
        OnlinePlatform.InstallEmbedded(dataFolder, TimeSpan.FromSeconds(5));
        var rc = OnlinePlatform.RemoteConfig!;
        rc.SetDefaults(Defaults);
        Assert.Equal(-1, rc.GetLong("ads_network"));
        rc.FetchAsync(TimeSpan.Zero).Await();
        Assert.True(rc.ActivateFetched(), name);
        Assert.False(rc.ActivateFetched());
        Assert.Equal((network, showTime, force), (rc.GetLong("ads_network"), rc.GetDouble("ads_show_time"), rc.GetLong("force_ads_continue")));
        Assert.Equal(logged, log.Any(l => l.level == LogLevel.Warning && l.text.Contains(FileRemoteConfig.FILE_NAME)));
    }

    [Fact]
    public void Values_stay_until_the_next_activation()
    {
        var path = Path.Combine(dataFolder, FileRemoteConfig.FILE_NAME);
        File.WriteAllText(path, "{\"ads_network\":4}");
        OnlinePlatform.InstallEmbedded(dataFolder, TimeSpan.FromSeconds(5));
        var rc = OnlinePlatform.RemoteConfig!;
        rc.SetDefaults(Defaults);
        rc.FetchAsync(TimeSpan.Zero).Await();
        Assert.Equal(-1, rc.GetLong("ads_network"));
        rc.ActivateFetched();
        File.WriteAllText(path, "{\"ads_network\":5}");
        rc.SetDefaults(Defaults);
        rc.FetchAsync(TimeSpan.Zero).Await();
        Assert.Equal(4, rc.GetLong("ads_network"));
        rc.ActivateFetched();
        Assert.Equal(5, rc.GetLong("ads_network"));
    }

    // The data folder's appsettings.json, and what gets installed.
    public static TheoryData<string?, string, double> SelectionCases => new()
    {
        { null, "embedded", 10 },
        { "{\"CloudBackend\":\"embedded\",\"CloudTimeoutSeconds\":3}", "embedded", 3 },
        { "{\"CloudBackend\":\"Offline\"}", "offline", 10 },
        { "{\"CloudBackend\":\"hosted\",\"DatabaseURL\":\"https://lantern.example/db/\",\"CloudTimeoutSeconds\":2.5}", "hosted", 2.5 },
        { "{\"CloudBackend\":\"hosted\"}", "offline", 10 },
        { "{\"CloudBackend\":\"hosted\",\"DatabaseURL\":\"ftp://lantern.example\"}", "offline", 10 },
        { "{\"CloudBackend\":\"hosted\",\"DatabaseURL\":\"https://lantern.example/?x=1\"}", "offline", 10 },
        { "{\"CloudBackend\":\"hosted\",\"DatabaseURL\":\"https://admin:hunter2@lantern.example/\"}", "offline", 10 },
        { "{\"CloudBackend\":\"moon\",\"CloudTimeoutSeconds\":-4}", "embedded", 10 },
        { "{ broken", "embedded", 10 },
    };

    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void The_settings_choose_the_backend(string? settings, string expected, double timeout)
    {
        if (settings != null) File.WriteAllText(Path.Combine(dataFolder, "appsettings.json"), settings);
        Assert.Equal(timeout, CloudSettings.Read(dataFolder).TimeoutSeconds);
        OnlinePlatform.InstallFromSettings(dataFolder);
        string installed = OnlinePlatform.Database switch
        {
            null => "offline",
            RestDatabase => "hosted",
            EmbeddedDatabase => "embedded",
            _ => "?",
        };
        Assert.Equal(expected, installed);
        if (expected != "hosted") Assert.Equal(expected == "embedded", OnlinePlatform.Network.IsReachable);
        if (expected == "offline") Assert.Equal(DependencyStatus.UnavailableOther, OnlinePlatform.App.CheckAndFixDependenciesAsync().Await());
        if (expected == "hosted") Assert.Equal("https://lantern.example/db/", OnlinePlatform.App.DatabaseUrl);
        Assert.DoesNotContain(log, l => l.text.Contains("hunter2"));
    }
}
