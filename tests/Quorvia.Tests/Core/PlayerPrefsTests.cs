/*
 * Checks the player's settings through both the static PlayerPrefs calls and the JSON file behind
 * them, then the shipped addresses and song list. Most tests write a value, look at or damage the
 * file, and start a second host on the same folder so that the next read has to come from disk.
 * PlayerPrefs answers for whichever engine is current, so the order in which hosts are created or
 * made current decides whose settings a call sees.
 */
using System.Text.Json;
using ORV;
using Quorvia.Core;
using Quorvia.Engine.Hosting;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class PlayerPrefsTests : EngineTest
{
    private string SettingsFile => Path.Combine(dataFolder, PlayerPrefs.FILE_NAME);

    /// <summary>The game started again on the same data folder; its log lines join this test's.</summary>
    private void Restart()
    {
        // Creating a host also makes its engine the current one, so the PlayerPrefs calls after
        // this go to the new engine and no longer to the values held by the first.
        var again = new HeadlessHost(dataFolder);
        again.engine.Log.Enabled = true;
        again.engine.Log.AddSink((l, t) => log.Add((l, t)));
    }

    [Fact]
    public void Absent_keys_read_as_their_defaults()
    {
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, PlayerPrefDefine.DEFAULT_SOUND));
        // Without a second argument an absent number reads as 0; the line above passes its own
        // default and gets 1.
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE));
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.CHECK_USER_CONSENT_ADS));
        Assert.Equal("", PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD));
        Assert.False(PlayerPrefs.HasKey(PlayerPrefDefine.FIRST_TIME_JOIN_GAME));
        Assert.False(File.Exists(SettingsFile)); // reading writes nothing
    }

    [Fact]
    public void Every_change_is_on_disk_at_once_and_survives_a_restart()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 0);
        PlayerPrefs.SetString(PlayerPrefDefine.DAILY_REWARD, "2026-12-31 10:00:00_2");
        // Hangul and embedded quotes must come back unchanged, which they do only if the JSON is
        // escaped and encoded properly both ways.
        PlayerPrefs.SetString("FB_USER_ID", "기쁨 \"q\"");
        PlayerPrefs.SetInt(PlayerPrefDefine.CURRENT_THEMES, 3);
        // Set and then deleted, so that the restart below proves a deletion reaches the disk as
        // well as a change.
        PlayerPrefs.DeleteKey(PlayerPrefDefine.CURRENT_THEMES);

        using (var doc = JsonDocument.Parse(File.ReadAllText(SettingsFile)))
            Assert.Equal(0, doc.RootElement.GetProperty("Sound").GetInt32());
        // Each write must have cleared away its temp file by the time it returns.
        Assert.Empty(Directory.GetFiles(dataFolder, "*" + AtomicFile.TEMP_SUFFIX));

        Restart();
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1));
        Assert.Equal("2026-12-31 10:00:00_2", PlayerPrefs.GetString(PlayerPrefDefine.DAILY_REWARD));
        Assert.Equal("기쁨 \"q\"", PlayerPrefs.GetString("FB_USER_ID"));
        Assert.False(PlayerPrefs.HasKey(PlayerPrefDefine.CURRENT_THEMES));
        // A text is not an integer: the reader gets its default, as with an absent key.
        Assert.Equal(7, PlayerPrefs.GetInt(PlayerPrefDefine.DAILY_REWARD, 7));
    }

    [Fact]
    public void A_torn_file_reads_as_empty_is_kept_aside_and_the_next_write_is_whole()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.SOUND, 0);
        // Even in its most compact form, {"Sound":0}, the file has 11 characters, so the first ten
        // stop short of the closing brace and cannot parse.
        var torn = File.ReadAllText(SettingsFile)[..10];
        File.WriteAllText(SettingsFile, torn);
        // A temp file left by a crash mid-write changes nothing.
        File.WriteAllText(SettingsFile + AtomicFile.TEMP_SUFFIX, "{\"Sound\":");

        Restart();
        // The stored value was 0, so getting the default 1 shows that nothing was salvaged from
        // the torn text.
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.SOUND, 1));
        Assert.Contains(log, l => l.level == Quorvia.Engine.LogLevel.Warning && l.text.Contains("settings.json.corrupt"));
        // The damaged text is kept unchanged under the corrupt suffix, and the settings file
        // itself stays absent until something is written.
        Assert.Equal(torn, File.ReadAllText(SettingsFile + PlayerPrefs.CORRUPT_SUFFIX));
        Assert.False(File.Exists(SettingsFile));

        PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME, 1);
        // This second restart reads a whole file, so it must find the new key and leave the copy
        // set aside earlier as it was.
        Restart();
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_JOIN_GAME));
        Assert.Equal(torn, File.ReadAllText(SettingsFile + PlayerPrefs.CORRUPT_SUFFIX));
    }

    [Fact]
    public void Each_engine_has_its_own_settings()
    {
        PlayerPrefs.SetInt(PlayerPrefDefine.LISTEN_MODE, 1);
        // From here the new host is current, so the next read sees its empty settings until
        // MakeCurrent switches back to the first engine.
        var other = new HeadlessHost(HeadlessHost.NewTempDataFolder());
        try
        {
            Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE));
            host.engine.MakeCurrent();
            Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.LISTEN_MODE));
        }
        finally { Directory.Delete(other.engine.App.persistentDataPath, true); }
    }

    [Fact]
    public void Addresses_and_password_come_from_settings_with_data_folder_overrides()
    {
        Assert.Equal("bundle://storage/lanternkeyskpop/GameConfig.json", StaticsString.LINK_DOWNLOAD_GAMECONFIG);
        Assert.Equal("bundle://storage/lanternkeyskpop/SongMusic.json", StaticsString.LINK_DOWNLOAD_CONFIG_SONGMUSIC);
        Assert.StartsWith("https://", StaticsString.LINK_POLICY);
        Assert.StartsWith("https://", StaticsString.LINK_TERM);
        Assert.False(string.IsNullOrEmpty(AppSettings.Current.SaveStorePassword));

        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{ \"DownloadServer\": \"https://cdn.test\", \"HttpConnectTimeout\": 2.5, \"Unknown\": 1 }");
        AppSettings.Reload();
        Assert.Equal("https://cdn.test/lanternkeyskpop/GameConfig.json", StaticsString.LINK_DOWNLOAD_GAMECONFIG);
        // 2.5 is exact in binary floating point, so the comparison needs no tolerance.
        Assert.Equal(2.5f, AppSettings.Current.HttpConnectTimeout);
        Assert.StartsWith("https://", AppSettings.Current.LinkTerm); // untouched keys keep the shipped value
    }

    [Fact]
    public void Five_shipped_songs_are_listed_as_artist_dash_title()
    {
        var songs = StaticsString.LOCAL_SONGs;
        Assert.Equal(5, songs.Count);
        // Both sides must start with a visible character around a spaced dash: "HANEUL - Cloud
        // Letter" passes, "HANEUL-Cloud Letter" does not.
        Assert.All(songs, s => Assert.Matches(@"^\S.* - \S.*$", s));
    }
}
