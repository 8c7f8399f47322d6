/*
 * Feeds damaged or extreme input to the loaders for settings, song registry, analysis cache,
 * profile, audio and encrypted saves, and checks that each falls back or refuses with a reason
 * instead of throwing. Most tests write a bad file into the test's data folder, or edit one the
 * program has just written, and then load it through the normal entry point. Several also prove
 * that a sound input still works, so a loader that refused everything would fail. Where data is
 * saved again afterwards, the test checks that the bad value has not spoiled the output.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Quorvia.Core;
using Quorvia.Desktop;
using Quorvia.Progression;
using Quorvia.Tests.Content;
using Quorvia.Tests.TestSupport;
using Quorvia.Upload;
using Quorvia.Upload.Analysis;

namespace Quorvia.Tests.Robustness;

/// <summary>The inputs the generated cases found, each kept as a plain case.</summary>
public class FoundByFuzzingTests : EngineTest
{
    [Fact]
    public void A_settings_file_that_is_not_utf8_is_kept_aside_and_the_game_starts_with_empty_settings()
    {
        var file = Path.Combine(dataFolder, PlayerPrefs.FILE_NAME);
        // 0xDD opens a two-byte UTF-8 character, but 0x20 cannot continue one, so the text inside
        // otherwise well-formed JSON is invalid.
        var bytes = Encoding.ASCII.GetBytes("{\"name\":\"").Concat(new byte[] { 0xDD, 0x20 }).Concat(Encoding.ASCII.GetBytes("\"}")).ToArray();
        File.WriteAllBytes(file, bytes);
        new Quorvia.Engine.Hosting.HeadlessHost(dataFolder); // the next start reads the file
        Assert.Equal("", PlayerPrefs.GetString("name"));
        // The rejected file must survive byte for byte beside the new one, so the player's
        // settings can still be recovered.
        Assert.Equal(bytes, File.ReadAllBytes(file + PlayerPrefs.CORRUPT_SUFFIX));
        // A write after the fallback must reach the disk under the normal name.
        PlayerPrefs.SetInt("music", 1);
        Assert.Contains("\"music\": 1", File.ReadAllText(file));
    }

    [Fact]
    public void A_registry_number_too_large_for_a_float_reads_as_unknown_and_the_registry_saves_again()
    {
        OpenScene("Home");
        var file = Path.Combine(dataFolder, SaveStore.FOLDER, SongUploader.SONG_DATA_PATH);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The largest float is about 3.4E+38, so 1E+39 and its negative do not fit. Kept as
        // infinity they could not be saved again, since JSON has no number for it; both must read
        // as 0.
        File.WriteAllText(file, "[{\"versionCode\":1,\"filePath\":\"/m/intro.mp3\",\"songName\":\"intro\",\"author\":\"Mina\",\"bpm\":1E+39,\"frameLength\":-1e39}]");
        SongUploader.Instance.LoadSongData();
        var song = Assert.Single(SongUploader.Instance.SongUploadList);
        Assert.Equal((0f, 0f), (song.bpm, song.frameLength));
        SongUploader.Instance.SaveSongData();
        Assert.Contains("\"bpm\":0", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("[0,-23,120]")]      // a beat of negative length: a negative seconds-per-tile
    [InlineData("[0,0,120]")]        // of no length
    [InlineData("[-5,43,120]")]      // before the song
    [InlineData("[0,1e30,120]")]     // a hold of years
    public void An_analysis_cache_with_a_beat_the_analyser_never_writes_is_treated_as_absent(string beat)
    {
        var audio = Path.Combine(dataFolder, "a.wav");
        File.WriteAllBytes(audio, new byte[100]);
        var id = AnalysisCache.Identify(audio);
        var cache = Path.Combine(dataFolder, "a.rthm");
        // 43 frames of 0.0116 seconds are about half a second, which is one beat at 120 bpm, so
        // this analysis is consistent.
        var good = new SongAnalysis { frameLength = 0.0116f, bpm = 120, magnitudes = new float[100] };
        good.beats[0] = new BeatInfo { index = 0, length = 43, bpm = 120 };
        good.beats[43] = new BeatInfo { index = 43, length = 43, bpm = 120 };
        AnalysisCache.Write(cache, id, good);
        // Shows that the unedited cache is readable, so the null below comes from the edited beat
        // alone.
        Assert.NotNull(AnalysisCache.TryRead(cache, id));
        // A beat is stored as index, length and bpm. If that layout changed, Replace would alter
        // nothing, the cache would still load and the last assertion would fail.
        File.WriteAllText(cache, File.ReadAllText(cache).Replace("[0,43,120]", beat));
        Assert.Null(AnalysisCache.TryRead(cache, id));
    }

    [Fact]
    public void A_profile_whose_best_tile_rate_is_too_large_for_a_float_loads_and_saves_again()
    {
        var text = ProfileStore.ToJson(new UserDataModel { coin = 5 }).Replace("\"MaxTilePerSecond\":0", "\"MaxTilePerSecond\":1e39");
        // Makes sure the replacement took place; otherwise the test would go on with an ordinary
        // profile.
        Assert.Contains("1e39", text);
        var m = ProfileStore.Parse(text, out var error);
        Assert.True(m != null, error);
        // The number that does not fit becomes 0 while the rest of the profile, such as the 5
        // coins, is kept.
        Assert.Equal(0f, m!.MaxTilePerSecond);
        Assert.Contains("\"coin\":5", ProfileStore.ToJson(m));
        Assert.NotNull(ProfileStore.ParseBackup(text, out _));
    }

    [Fact]
    public void A_damaged_ogg_file_is_refused_before_the_decoder_sees_it_and_a_sound_one_still_decodes()
    {
        var decoder = new AudioDecoderRaylib();
        var fixtures = RepoFiles.PathOf("tests", "Quorvia.Tests", "Robustness", "fixtures");
        // This file, an edited copy of beat.ogg, crashed the process inside the Vorbis decoder.
        Assert.Null(decoder.Decode(Path.Combine(fixtures, "damaged.ogg"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        var sound = File.ReadAllBytes(Path.Combine(fixtures, "beat.ogg"));
        // One missing byte, half a file and a bare 200 bytes: even the smallest loss at the end
        // has to be refused.
        foreach (var cut in new[] { sound.Length - 1, sound.Length / 2, 200 })
        {
            var path = Path.Combine(dataFolder, $"cut{cut}.ogg");
            File.WriteAllBytes(path, sound[..cut]);
            Assert.Null(decoder.Decode(path, out error));
        }
        // The whole file must still decode, to about 3 seconds, so the check before the decoder is
        // not too strict.
        var audio = decoder.Decode(Path.Combine(fixtures, "beat.ogg"), out error);
        Assert.True(audio != null, error);
        Assert.InRange(audio!.Seconds, 2.9, 3.1);
    }

    [Fact]
    public void An_encrypted_entry_whose_iteration_count_was_damaged_upwards_is_refused_at_once()
    {
        SaveStore.Write("e", "{}", true);
        var path = SaveStore.PathOf("e")!;
        var bytes = File.ReadAllBytes(path);
        // Bytes 4 to 7 of the entry hold the iteration count, lowest byte first. The rest stays as
        // written, so the count is the sole damage.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4, 4), 9_999_999);
        File.WriteAllBytes(path, bytes);
        string error = "";
        // Refused from the header alone: deriving a key with that count would take seconds of processor time.
        var cpu = ThreadCpu.Of(() => Assert.False(SaveStore.TryRead("e", true, out _, out error)));
        Assert.Contains("damaged header", error);
        // Processor time is measured rather than elapsed time, so a busy machine does not fail the
        // test.
        Assert.True(cpu < TimeSpan.FromMilliseconds(500), $"{cpu.TotalMilliseconds:0} ms of processor time");
    }
}

public class SettingsOverrideFoundByFuzzingTests : EngineTest
{
    [Theory]
    [InlineData("{\"HttpConnectTimeout\": 5, \"HttpConnectTimeout\": 6}")] // a key twice threw out of the settings
    [InlineData("{\"HttpConnectTimeout\": \"soon\"}")]                   // a wrong value took the shipped password with it
    [InlineData("{\"DownloadServer\": \"bundle://\\uD800storage/\"}")]   // half a surrogate pair threw out of the settings
    [InlineData("{\"DownloadServer\": null, \"SaveStorePassword\": null}")] // nulls: no download address, no password
    public void A_broken_settings_override_leaves_the_shipped_settings_and_the_saves_readable(string text)
    {
        // Settings are loaded before the override exists, which gives the shipped password to
        // compare with, and the entry is then encrypted under it.
        AppSettings.Reload();
        var password = AppSettings.Current.SaveStorePassword;
        Assert.True(SaveStore.Write("e", "{}", true));
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), text);
        AppSettings.Reload();
        Assert.Equal(password, AppSettings.Current.SaveStorePassword);
        // The entry was written before the override, so reading it back shows that the password in
        // use still matches.
        Assert.Equal("{}", SaveStore.Read("e", true));
        Assert.False(string.IsNullOrEmpty(AppSettings.Current.DownloadServer));
    }
}

public class ProfileTextFoundByFuzzingTests
{
    [Theory]
    [InlineData("{\"lev\\uD800el\":1}")]          // half a surrogate pair in a key: the backup check threw
    [InlineData("{\"name\":\"Mi\\uDC00na\"}")]   // and in a value
    public void A_profile_or_backup_with_half_a_surrogate_pair_is_refused_with_a_reason(string text)
    {
        Assert.Null(Quorvia.Progression.ProfileStore.ParseBackup(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // The loader's own parse answers too (a profile or a refusal), without throwing.
        Quorvia.Progression.ProfileStore.Parse(text, out _);
    }
}
