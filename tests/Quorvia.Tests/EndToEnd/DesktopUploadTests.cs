/*
 * Plays a song from a music folder made for the test, going through the Upload button as a player
 * would. Both tests first complete a first start, so that the next one opens Home, then point the
 * game's HOME at a folder inside the session. One test follows the song through browser, analysis
 * and run by dumps and screenshots, and checks what is saved. The other plays it into a private
 * sound server while a background task polls that server for the game's stream.
 */
using Quorvia.Tests.Content;
using Xunit.Abstractions;
using static Quorvia.Tests.EndToEnd.DesktopSession;

using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.EndToEnd;

/// <summary>A song from the player's own music folder: found (Upload opens the music browser), analysed with its progress shown, and played under one title.</summary>
public class DesktopUploadTests : IDisposable
{
    private readonly DesktopSession s = new("upload");
    private readonly ITestOutputHelper m_out;

    public DesktopUploadTests(ITestOutputHelper output) => m_out = output;
    public void Dispose() => s.Dispose();

    [Fact]
    public void A_song_from_the_music_folder_is_analysed_and_played()
    {
        // Without this the next start would stop at the terms, and the wait for Home would time
        // out.
        s.FirstStart();
        var home = Path.Combine(s.dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Music"));
        // The copy gets a file name unlike its title, so a title shown later can only have come
        // from the tag.
        File.Copy(RepoFiles.PathOf("content", "music", "HANEUL - Haneul Postcard.mp3"), Path.Combine(home, "Music", "Night Walk.mp3"));
        var empty = Path.Combine(home, "Music", "empty.mp3"); // the tag reader meets a file of no bytes
        File.WriteAllBytes(empty, Array.Empty<byte>());
        // The analysing screen is captured as soon as txtPercent appears, with no waitsettled,
        // because it gives way to the run when the analysis ends.
        var played = s.Play($"""
            waitfor Home 60
            waitfor UI_PopUp_DailyReward 60
            click btnClosePopUp
            waitfor btnUpload 60
            click btnUpload
            waitfor btnSongFile_0 60
            waitsettled 60
            screenshot {s.Shot("1-browser")}
            dump {s.Dump("1-browser")}
            click btnSongFile_0
            waitfor txtPercent 60
            screenshot {s.Shot("2-analysing")}
            dump {s.Dump("2-analysing")}
            waitfor GamePlay 60
            waitfor Start 60
            waitsettled 60
            screenshot {s.Shot("3-run")}
            dump {s.Dump("3-run")}
            quit
            """, psi =>
            {
                // HOME leads the game to the test's Music folder. XDG_MUSIC_DIR has to go, as an
                // inherited value could name the real music folder of the machine.
                psi.Environment["HOME"] = home;
                psi.Environment.Remove("XDG_MUSIC_DIR");
            }, "--log");

        var browser = Nodes(s.Dump("1-browser"));
        // The count includes the empty file.
        Assert.Equal("2 songs found", Text(browser, "txtFilePath"));
        Assert.Equal("Haneul Postcard", Text(browser, "UISongFile_0/txtSongName"));
        // The empty file is listed by its name (picking it says it is no audio), with one line in the log and nothing on the console.
        Assert.Equal("empty", Text(browser, "UISongFile_1/txtSongName"));
        // Lines of a .NET stack trace begin with this text, so an exception printed on either
        // stream fails the test.
        Assert.DoesNotContain("   at ", played.stdout + played.stderr);
        // Exactly one line may hold the file's full path: none means the problem went unreported,
        // two that it was reported again.
        Assert.Single(File.ReadAllLines(Path.Combine(s.Data, "log.txt")), l => l.Contains(empty, StringComparison.Ordinal));

        // The file "Night Walk.mp3" carries the title "Haneul Postcard": that is its name everywhere.
        var analysing = Nodes(s.Dump("2-analysing"));
        Assert.Equal("Haneul Postcard", Text(analysing, "UIPopUpSongProgress/imgCard/txtSongName"));
        var percent = Text(analysing, "txtPercent")!;
        m_out.WriteLine($"analysis shown at {percent}");
        Assert.Matches(@"^\d+%$", percent);
        // Both ends are allowed, since the dump may catch the analysis at its very start or
        // finish.
        Assert.InRange(int.Parse(percent.TrimEnd('%')), 0, 100);
        var bar = Rect(analysing, "imgProgressBack");
        // This count is only written to the output, as the pink share of the bar depends on the
        // moment of capture. The assertion rests on the mean colour.
        int pink = Count(new Screenshot(s.Shot("2-analysing")), bar, p => p.r > 150 && p.g < 120 && p.b > 90);
        // Mean takes two corners while the rectangle holds a size: 100, 800, 600, 20 becomes 100,
        // 800 to 700, 820.
        var shotBar = new Screenshot(s.Shot("2-analysing")).Mean(bar[0], bar[1], bar[0] + bar[2], bar[1] + bar[3]);
        Assert.True(shotBar.b > 60, $"progress bar {shotBar}");
        m_out.WriteLine($"progress bar: {pink} pink pixels, mean {shotBar}");

        var run = Nodes(s.Dump("3-run"));
        Assert.Equal("GamePlay", Scene(s.Dump("3-run")));
        Assert.Equal("Haneul Postcard", Text(run, "txtSongName"));
        // The slash makes Named compare the end of the path, which picks the Body under Start and
        // no other Body.
        var start = Rect(run, "Start/Body");
        var shot = new Screenshot(s.Shot("3-run"));
        var tile = shot.Mean(start[0] + start[2] * 0.2f, start[1] + start[3] * 0.3f, start[0] + start[2] * 0.8f, start[1] + start[3] * 0.6f);
        var board = shot.Mean(start[0] + start[2] * 0.2f, start[1] - 500, start[0] + start[2] * 0.8f, start[1] - 400);
        Assert.True(tile.r + tile.g + tile.b > board.r + board.g + board.b + 120, $"start tile {tile} over board {board}");
        // The analysis is kept in the data folder, and the registry knows the song by its title.
        Assert.Single(Directory.GetFiles(s.Data, "*.rthm"));
        // The text is matched literally, so it also relies on the registry being written without
        // spaces around the colon.
        Assert.Contains("\"songName\":\"Haneul Postcard\"", File.ReadAllText(Path.Combine(s.Data, Quorvia.Core.SaveStore.FOLDER, Quorvia.Upload.SongUploader.SONG_DATA_PATH)));
    }

    [Fact]
    public void An_uploaded_song_plays_into_the_sound_server_and_the_run_keeps_to_it()
    {
        // The game is sent to this server through PULSE_SERVER below, so the test needs no sound
        // card.
        using var sound = DesktopProcess.StartNullSinkServer();
        var server = sound.Address;
        s.FirstStart();
        var home = Path.Combine(s.dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Music"));
        File.Copy(RepoFiles.PathOf("content", "music", "HANEUL - Haneul Postcard.mp3"), Path.Combine(home, "Music", "Night Walk.mp3"));

        // While the game runs, look for its stream on the null sink.
        int streams = 0;
        using var stop = new CancellationTokenSource();
        // Runs beside Play, which blocks until the game has quit; by then the stream to be counted
        // is gone.
        var watcher = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var (code, output) = DesktopProcess.Pactl(server, "list", "short", "sink-inputs");
                // Each non-empty line is one stream. Keeping the maximum preserves a sighting
                // after later polls return nothing: counts of 0, 1, 0 leave 1.
                if (code == 0) streams = Math.Max(streams, output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
                await Task.Delay(200);
            }
        });
        try
        {
            // The score pattern accepts 3 to 9 or any number of two or more digits, so 2 keeps
            // waiting while 3 and 10 pass.
            s.Play($"""
                waitfor Home 60
                waitfor UI_PopUp_DailyReward 60
                click btnClosePopUp
                waitfor btnUpload 60
                click btnUpload
                waitfor btnSongFile_0 60
                click btnSongFile_0
                waitfor GamePlay 60
                waitfor txtScore 60
                # The self-playing run has scored its first tiles: the board moved with the song.
                waitfor txtScore~^([3-9]|[1-9][0-9]+)$ 60
                screenshot {s.Shot("4-audio-run")}
                dump {s.Dump("4-audio-run")}
                quit
                """, psi =>
                {
                    psi.Environment["HOME"] = home;
                    psi.Environment.Remove("XDG_MUSIC_DIR");
                    psi.Environment["PULSE_SERVER"] = server;
                }, "--autoplay", "--log");
        }
        finally
        {
            // In the finally block so that a failed run also ends the polling. Waiting for the
            // task makes its last count visible below and keeps the token source alive until the
            // loop has left it.
            stop.Cancel();
            watcher.Wait();
        }

        var log = File.ReadAllText(Path.Combine(s.Data, "log.txt"));
        Assert.Contains("audio on", log);
        m_out.WriteLine($"streams seen on the null sink: {streams}");
        Assert.True(streams >= 1, "the song never reached the sound server");
        // Six seconds into the song the self-playing run has scored: the board moved with the song.
        var run = Nodes(s.Dump("4-audio-run"));
        Assert.Equal("GamePlay", Scene(s.Dump("4-audio-run")));
        // The script quits only after the score matched, so the text is known to be a number of at
        // least 3.
        int score = Number(run, "txtScore");
        m_out.WriteLine($"score after six seconds: {score}");
        Assert.True(score >= 3, $"score {score}");
        // With --autoplay no tile should be missed, so a visible continue popup means that the run
        // and the song drifted apart or the run stopped.
        Assert.False(Visible(run, "UIPopUpContinue"), "the self-playing run missed a tile");
    }
}
