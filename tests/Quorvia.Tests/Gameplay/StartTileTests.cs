using System.Numerics;
using Quorvia.Charts;
using Quorvia.Engine;
using Quorvia.Engine.Hosting;
using Quorvia.Gameplay;
using Quorvia.Tests.Content;

namespace Quorvia.Tests.Gameplay;

/// <summary>
/// The start tile of every shipped chart can be tapped and starts the run, in normal play and
/// in endless mode (whose banner crosses the board as the start tile waits).
/// </summary>
public class StartTileTests : GameRunTest
{
    public static TheoryData<string, bool> ShippedCharts()
    {
        var data = new TheoryData<string, bool>();
        foreach (var folder in new[] { "content/music", "storage/Music" })
            foreach (var file in Directory.GetFiles(RepoFiles.PathOf(folder.Split('/')), "*.json").Order(StringComparer.Ordinal))
                foreach (bool endless in new[] { false, true })
                    data.Add(folder + "/" + Path.GetFileName(file), endless);
        return data;
    }

    [Theory, MemberData(nameof(ShippedCharts))]
    public void The_start_tile_is_tappable_and_starts_the_run(string chartPath, bool endless)
    {
        var chart = SongMusicDataModel.FromJson(File.ReadAllText(RepoFiles.PathOf(chartPath.Split('/'))))!;
        StartRun(chart, streamed: true);
        if (endless)
        {
            // What the endless question's button does; the banner then punches out over the board
            // for a while, and the player taps START while it is at its widest.
            run.ChangeModeGame(1);
            host.RunFor(0.25f);
            Assert.True(UIMainGameController.Instance!.endlessBanner.activeSelf);
        }
        Assert.Equal(QuorviaGamePlay.GameStage.Initialized, run.CurrentGameStage);

        var start = run.noteStart!;
        var first = run.listNoteActive[0];
        Assert.True(start.gameObject.activeSelf && start.isClickable);
        // In the first tile's column, under it, and wholly on screen.
        Assert.Equal(first.transform.position.X, start.transform.position.X, 3);
        Assert.True(start.GetTopPosition() <= first.GetBottomPosition() + 0.001f, $"start top {start.GetTopPosition()} over the first tile at {first.GetBottomPosition()}");
        var low = Canvas(new Vector2(start.transform.position.X - QuorviaGamePlay.DEFAULT_SIZE_TILE_X / 2, start.GetBottomPosition()));
        var high = Canvas(new Vector2(start.transform.position.X + QuorviaGamePlay.DEFAULT_SIZE_TILE_X / 2, start.GetTopPosition()));
        Assert.True(Math.Min(low.X, high.X) >= -0.5f && Math.Max(low.X, high.X) <= BoardCamera.CANVAS_WIDTH + 0.5f, $"x {low.X}..{high.X}");
        Assert.True(Math.Min(low.Y, high.Y) >= -0.5f && Math.Max(low.Y, high.Y) <= BoardCamera.CANVAS_HEIGHT + 0.5f, $"y {low.Y}..{high.Y}");

        // The player taps the middle of the tile as drawn (the test host's click point too).
        var found = SceneQuery.FindVisible(engine, QuorviaGamePlay.START);
        Assert.NotNull(found);
        host.Tap(found.Value.rect.center);
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
        Assert.False(start.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_under_the_banner_or_the_gift_panel_takes_the_tap(bool giftPanel)
    {
        StartPlaying(SongStart.DemoChart());
        FreezeBoard();
        var hud = UIMainGameController.Instance!;
        // The third star's banner crosses the middle of the board; the gift panel sits at its top right.
        if (giftPanel) run.TakeBonusBox(new Vector2(0, 0));
        else hud.ProcessShowStar(3, forceShowStar: false);
        host.Frame();
        var shown = giftPanel ? hud.giftPanel : hud.endlessBanner;
        Assert.True(shown.activeSelf);
        var rect = SceneQuery.FindVisible(engine, shown.name)!.Value.rect;

        // The next tile is moved under the widget, in the column nearest its middle.
        var middle = run.ScreenToBoard(rect.center);
        int column = Math.Clamp((int)MathF.Round(middle.X / QuorviaGamePlay.OFFSET_POSITION + 1.5f), 0, 3);
        var tile = run.FirstClickable()!;
        tile.indexColumn = column;
        tile.transform.localPosition = new Vector2(Column(column), tile.transform.localPosition.Y);
        PlaceBottomAt(tile, middle.Y - 1f);
        var at = Canvas(new Vector2(Column(column), middle.Y));
        Assert.True(rect.Contains(at), $"{at} outside the {shown.name} at {rect}");

        host.Tap(at);
        Assert.True(tile.GetFinish(), "the tile under the " + shown.name + " was not played");
        Assert.Equal(QuorviaGamePlay.GameStage.Playing, run.CurrentGameStage);
    }
}
