/*
 * Checks the event dates worked out by GameEventManager and the reading of the game configuration
 * from JSON. The manager takes its configuration from the static configProvider, so Start sets
 * that before it opens the scene and calls Initialize. The configuration test needs no manager and
 * parses the model directly.
 */
using System.Text.Json;
using Quorvia.Catalogue;
using Quorvia.Core;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class GameEventManagerTests : EngineTest
{
    public override void Dispose()
    {
        // The provider is static, so one left in place would hand its event to later tests, among
        // them the one that expects no configuration.
        GameEventManager.configProvider = static () => null;
        base.Dispose();
    }

    private GameEventManager Start(string name, DateTime end)
    {
        // The dates pass through text, as in a real configuration, and so lose fractions of a
        // second.
        var config = new GameConfigDataModel { EventName = name, EventStartDay = DateText.Format(end.AddDays(-10)), EventEndDay = DateText.Format(end) };
        GameEventManager.configProvider = () => config;
        OpenScene("Test");
        var m = GameEventManager.Instance;
        m.Initialize();
        return m;
    }

    [Theory]
    [InlineData("Lantern Festival", -12, true, 0)]   // −0.5 days cuts to 0
    [InlineData("Lantern Festival", -30, false, -1)]
    [InlineData("Lantern Festival", 24 * 5 + 1, true, 5)]
    [InlineData("", 49, false, 2)]
    public void HasEvent_counts_whole_days_to_the_end(string name, int hoursFromNow, bool hasEvent, int days)
    {
        // The days are cut towards zero: -30 hours is -1.25 days and gives -1. The extra hour in
        // 24 * 5 + 1 and 49 keeps the time that passes during the test from lowering the count.
        // The last case shows that an empty name means no event, even with 2 days left.
        var m = Start(name, DateTime.Now.AddHours(hoursFromNow));
        Assert.Equal((hasEvent, days), (m.HasEvent(), m.EventDateExist()));
        Assert.Equal(name, m.EventName);
        Assert.Contains(log, l => l.text == "Event Name:  " + name);
    }

    [Fact]
    public void Without_a_configuration_there_is_no_event()
    {
        OpenScene("Test");
        GameEventManager.Instance.Initialize();
        Assert.False(GameEventManager.Instance.HasEvent());
    }

    [Fact]
    public void The_configuration_reads_every_key_ignores_unknown_ones_and_keeps_defaults()
    {
        var shipped = JsonData.Parse<GameConfigDataModel>(Quorvia.Engine.Resources.LoadText("Database/GameConfig")!);
        Assert.False(string.IsNullOrEmpty(shipped.URLStorage));
        Assert.True(shipped.MaxLife > 0);

        var c = JsonData.Parse<GameConfigDataModel>("{\"MaxLife\": 7, \"BonusChance\": 0.25, \"EventName\": \"x\", \"NoSuchKey\": [1,2]}");
        Assert.Equal((7, 0.25f, "x"), (c.MaxLife, c.BonusChance, c.EventName));
        // Keys missing from the text leave their fields at the model's defaults.
        Assert.Equal((0, "", 0f), (c.SecondsPerLife, c.URLStorage, c.TimeShowInterstitial));

        // Every key of the model survives a round trip under its own name.
        var names = typeof(GameConfigDataModel).GetFields().Select(f => f.Name).ToHashSet();
        using var doc = JsonDocument.Parse(JsonData.ToJson(new GameConfigDataModel()));
        Assert.Equal(names, doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet());
        // The comparison above still holds when a field is added or removed, since both sides
        // change together; this count makes such a change show.
        Assert.Equal(23, names.Count);
        Assert.Throws<JsonException>(() => JsonData.Parse<GameConfigDataModel>("{\"MaxLife\": "));
    }
}
