using Quorvia.Tests.Content;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

namespace Quorvia.Tests.EndToEnd;

/// <summary>A song from the player's own music folder: found, analysed with its progress shown, and played.</summary>
public class DesktopUploadTests : IDisposable
{
    private readonly DesktopSession s = new("upload");
    private readonly ITestOutputHelper m_out;

    public DesktopUploadTests(ITestOutputHelper output) => m_out = output;
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_song_from_the_music_folder_is_analysed_and_played()
    {
        s.FirstStart();
        var home = Path.Combine(s.dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Music"));
        File.Copy(RepoFiles.PathOf("content", "music", "HANEUL - Haneul Postcard.mp3"), Path.Combine(home, "Music", "Night Walk.mp3"));
        s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 10
            click btnClosePopUp
            wait 0.5
            click btnUpload
            waitfor btnUploadSong 5
            click btnUploadSong
            waitfor btnSongFile_0 15
            wait 0.5
            screenshot {s.Shot("1-browser")}
            dump {s.Dump("1-browser")}
            click btnSongFile_0
            waitfor txtPercent 5
            screenshot {s.Shot("2-analysing")}
            dump {s.Dump("2-analysing")}
            waitfor GamePlay 60
            waitfor Start 20
            wait 0.5
            screenshot {s.Shot("3-run")}
            dump {s.Dump("3-run")}
            quit
            """, psi =>
            {
                psi.Environment["HOME"] = home;
                psi.Environment.Remove("XDG_MUSIC_DIR");
            });

        var browser = Nodes(s.Dump("1-browser"));
        Assert.Equal("1 songs found", Text(browser, "txtFilePath"));
        Assert.Equal("Haneul Postcard", Text(browser, "UISongFile_0/txtSongName"));

        var analysing = Nodes(s.Dump("2-analysing"));
        Assert.Equal("Night Walk", Text(analysing, "UIPopUpSongProgress/imgCard/txtSongName"));
        var percent = Text(analysing, "txtPercent")!;
        m_out.WriteLine($"analysis shown at {percent}");
        Assert.Matches(@"^\d+%$", percent);
        Assert.InRange(int.Parse(percent.TrimEnd('%')), 0, 100);
        var bar = Rect(analysing, "imgProgressBack");
        int pink = Count(new Screenshot(s.Shot("2-analysing")), bar, p => p.r > 150 && p.g < 120 && p.b > 90);
        var shotBar = new Screenshot(s.Shot("2-analysing")).Mean(bar[0], bar[1], bar[0] + bar[2], bar[1] + bar[3]);
        Assert.True(shotBar.b > 60, $"progress bar {shotBar}");
        m_out.WriteLine($"progress bar: {pink} pink pixels, mean {shotBar}");

        var run = Nodes(s.Dump("3-run"));
        Assert.Equal("GamePlay", Scene(s.Dump("3-run")));
        Assert.Equal("Night Walk", Text(run, "txtSongName"));
        var start = Rect(run, "Start/Body");
        var shot = new Screenshot(s.Shot("3-run"));
        var tile = shot.Mean(start[0] + start[2] * 0.2f, start[1] + start[3] * 0.3f, start[0] + start[2] * 0.8f, start[1] + start[3] * 0.6f);
        var board = shot.Mean(start[0] + start[2] * 0.2f, start[1] - 500, start[0] + start[2] * 0.8f, start[1] - 400);
        Assert.True(tile.r + tile.g + tile.b > board.r + board.g + board.b + 120, $"start tile {tile} over board {board}");
        // The analysed chart is kept in the data folder.
        Assert.NotEmpty(Directory.GetFiles(s.Data, "*", SearchOption.AllDirectories).Where(f => f.Contains("Night Walk", StringComparison.Ordinal)));
    }
}
