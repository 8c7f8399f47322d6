/*
 * Exercises the store that keeps named entries under the data folder, either plain or encrypted
 * with the password from the settings. The tests write an entry, inspect or damage its bytes on
 * disk, and read it back through the same name and kind. A read that fails returns false with a
 * reason in the error text, so the tests check both. PathOf decides where a name leads and gives
 * null for one that is refused, which makes write, read, exists and delete fail alike.
 */
using System.Diagnostics;
using Quorvia.Core;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class SaveStoreTests : EngineTest
{
    /// <summary>
    /// The Hangul name checks text beyond ASCII, and the word Coin is what the round trip looks for
    /// in the raw bytes.
    /// </summary>
    private const string Profile = "{\"Coin\":120,\"Name\":\"별빛\"}";

    [Theory]
    [InlineData("user_data", true)]
    [InlineData("GameConfig.json", true)]
    [InlineData("song_upload", false)]
    public void Entries_round_trip(string name, bool encrypted)
    {
        Assert.False(SaveStore.Exists(name));
        Assert.True(SaveStore.Write(name, Profile, encrypted));
        Assert.True(SaveStore.Exists(name));
        Assert.True(SaveStore.TryRead(name, encrypted, out var text, out var error), error);
        Assert.Equal(Profile, text);

        var raw = File.ReadAllBytes(Path.Combine(dataFolder, SaveStore.FOLDER, name));
        // A plain entry shows Coin in its bytes and an encrypted one must not, hence the negation.
        Assert.Equal(!encrypted, System.Text.Encoding.UTF8.GetString(raw).Contains("Coin"));
        // Asked the other way round, an entry reports it is of the other kind.
        Assert.False(SaveStore.TryRead(name, !encrypted, out _, out error));
        Assert.Contains(encrypted ? "is an encrypted entry" : "is not an encrypted entry", error);

        Assert.True(SaveStore.Delete(name));
        Assert.False(SaveStore.Exists(name));
        Assert.False(SaveStore.TryRead(name, encrypted, out _, out error));
        Assert.Contains("no entry", error);
    }

    [Fact]
    public void Rewrites_replace_the_whole_entry_and_stay_fast()
    {
        Assert.True(SaveStore.Write("user_data", new string('x', 5000), true));
        var path = SaveStore.PathOf("user_data")!;
        // Bytes 8 to 23 of an encrypted entry hold its salt; a change to the header layout has to
        // be followed here and in the loop below.
        var salt = File.ReadAllBytes(path).AsSpan(8, 16).ToArray();
        var cpu = ThreadCpu.Of(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                Assert.True(SaveStore.Write("user_data", "{\"Coin\":" + i + "}", true));
                // The salt is kept only while its derived key is kept: one key derivation per entry, not one per save.
                Assert.Equal(salt, File.ReadAllBytes(path).AsSpan(8, 16).ToArray());
            }
            // The last write had i = 19. Reading exactly that text also shows that nothing of the
            // 5000 characters written first is left behind.
            for (int i = 0; i < 20; i++) Assert.Equal("{\"Coin\":19}", SaveStore.Read("user_data", true));
        });
        // The 40 saves and reads cost less than 10 key derivations (they would be 40 if each derived its key).
        var derivation = ThreadCpu.Of(() => System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2("p", salt, SaveStore.ITERATIONS, System.Security.Cryptography.HashAlgorithmName.SHA256, 32));
        Assert.True(cpu < derivation * 10, $"{cpu.TotalMilliseconds:0} ms of processor time, one key derivation takes {derivation.TotalMilliseconds:0} ms");
        Assert.Empty(Directory.GetFiles(SaveStore.Folder, "*" + AtomicFile.TEMP_SUFFIX));
    }

    [Fact]
    public void Another_password_cannot_read_an_entry()
    {
        Assert.True(SaveStore.Write("user_data", Profile, true));
        // The entry on disk stays encrypted under the earlier password and only the setting
        // changes, so the read has to fail with a reason instead of returning garbage.
        File.WriteAllText(Path.Combine(dataFolder, AppSettings.OVERRIDE_FILE), "{\"SaveStorePassword\":\"someone else\"}");
        AppSettings.Reload();
        Assert.False(SaveStore.TryRead("user_data", true, out var text, out var error));
        Assert.Equal("", text);
        Assert.Contains("another password", error);
    }

    [Theory]
    [InlineData(0)]   // empty file
    [InlineData(3)]   // inside the magic
    [InlineData(20)]  // inside the header
    [InlineData(60)]  // inside the body
    [InlineData(-1)]  // one byte flipped
    public void A_torn_or_damaged_entry_reports_failure(int keep)
    {
        // The profile is written twice over so that the file is longer than 60 bytes, the longest
        // cut below.
        Assert.True(SaveStore.Write("GameConfig.json", Profile + Profile, true));
        var path = SaveStore.PathOf("GameConfig.json")!;
        var bytes = File.ReadAllBytes(path);
        // Zero or more keeps that many leading bytes. With -1 the length stays the same and a
        // single bit changes in the fifth byte from the end, so a check of the length alone would
        // not notice.
        if (keep >= 0) bytes = bytes[..keep];
        else bytes[^5] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        Assert.False(SaveStore.TryRead("GameConfig.json", true, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Full_paths_inside_the_data_folder_are_entries_too()
    {
        // A full path is used as it stands when it lies under the data folder, so this file lands
        // in Music and not in the store folder.
        var chart = Path.Combine(dataFolder, "Music", "HANEUL - Cloud Letter.json");
        Assert.True(SaveStore.Write(chart, "{\"notes\":[]}", true));
        Assert.True(File.Exists(chart));
        Assert.Equal("{\"notes\":[]}", SaveStore.Read(chart, true));
        // Relative names stay inside the data folder even when they step up out of the store folder.
        Assert.Equal(Path.Combine(dataFolder, "x"), SaveStore.PathOf("../x"));
    }

    /// <summary>
    /// Each name fails in its own way but gets the same error. Two steps up leave the data folder,
    /// one step up with nothing after it is the data folder itself, a rooted path lies elsewhere,
    /// an empty name names no entry, and a NUL character cannot be part of a path.
    /// </summary>
    [Theory]
    [InlineData("../../escape")]
    [InlineData("../")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("a\0b")]
    public void Names_outside_the_data_folder_are_refused(string name)
    {
        Assert.Null(SaveStore.PathOf(name));
        Assert.False(SaveStore.Write(name, "x", false, out var error));
        Assert.Contains("outside the data folder", error);
        Assert.False(SaveStore.TryRead(name, false, out _, out _));
        Assert.False(SaveStore.Exists(name));
        Assert.False(SaveStore.Delete(name));
        // This is where ../../escape would have landed: one step leaves the store folder, the
        // second the data folder.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(dataFolder, "..", "escape"))));
        // A bare prefix comparison would accept this path; the check has to respect the folder
        // boundary.
        var sibling = Path.GetFullPath(dataFolder) + "-sibling/x"; // shares the folder's name as a prefix
        Assert.Null(SaveStore.PathOf(sibling));
    }
}
