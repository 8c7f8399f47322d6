/*
 * Tests ChartValidator.Validate, which returns a flag and a message: false with a reason for a
 * chart that cannot be played, true with null for one that can. Two tables of named charts feed
 * the theories, one of refusals and one of accepted oddities, and together they mark the limits
 * from both sides. The name only labels a failing case.
 */
using Quorvia.Charts;
using static Quorvia.Tests.Charts.ChartTestData;

namespace Quorvia.Tests.Charts;

public class ChartValidatorTests
{
    /// <summary>
    /// Event numbers in the messages count from zero, so a fault in the second event reads "Event
    /// 1". Some rows isolate one limit: 101 big tiles of 999 taps are each allowed but add up to
    /// 100899, over 100000. The 100001 events end at about 10000 s, inside the 14400 s limit, so
    /// only their number is wrong. For the length 1e-39 the inverse, 1e39, exceeds the largest
    /// float.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel?, string> Refused => new()
    {
        { "no chart", null, "could not be read" },
        { "no events", Chart(0.4f), "no notes" },
        { "null event list", new SongMusicDataModel { DurationNote = 0.4f, eventList = null! }, "no notes" },
        { "zero note length", Chart(0f, Ev(1, 2)), "DurationNote is 0" },
        { "negative note length", Chart(-0.4f, Ev(1, 2)), "DurationNote is -0.4" },
        { "NaN note length", Chart(float.NaN, Ev(1, 2)), "DurationNote is NaN" },
        { "infinite note length", Chart(float.PositiveInfinity, Ev(1, 2)), "DurationNote is Infinity" },
        { "note length whose inverse overflows", Chart(1e-39f, Ev(1, 2)), "DurationNote" },
        { "NaN start", Chart(0.4f, Ev(1, 2), Ev(float.NaN, 3)), "Event 1 of the chart: StartTime NaN is not a finite number" },
        { "infinite end", Chart(0.4f, Ev(1, float.PositiveInfinity)), "Event 0 of the chart: EndTime Infinity is not a finite number" },
        { "negative start", Chart(0.4f, Ev(-0.5f, 2)), "StartTime -0.5 is negative" },
        { "negative end", Chart(0.4f, Ev(1, -1)), "EndTime -1 is negative" },
        { "start past four hours", Chart(0.4f, Ev(14401, 14402)), "beyond 14400 s" },
        { "end past four hours", Chart(0.4f, Ev(1, 1e9f)), "EndTime 1E+09 is beyond" },
        { "big tile with 10 000 taps", Chart(0.4f, Ev(1, 3, big: true, notes: 10_000)), "0 to 999 taps, not 10000" },
        { "big tile with negative taps", Chart(0.4f, Ev(1, 3, big: true, notes: -1)), "not -1" },
        { "null event", Chart(0.4f, Ev(1, 2), null!), "Event 1 of the chart is empty" },
        { "too many taps in all", Chart(0.4f, Enumerable.Range(0, 101).Select(i => Ev(i, i + 1, big: true, notes: 999)).ToArray()), "more than 100000 taps" },
        { "too many events", Chart(0.4f, Enumerable.Range(0, 100_001).Select(i => Ev(i * 0.1f, i * 0.1f)).ToArray()), "100001 events" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_chart_that_cannot_be_played_is_refused_with_the_reason(string name, SongMusicDataModel? chart, string reason)
    {
        var (ok, message) = ChartValidator.Validate(chart);
        Assert.False(ok, name);
        // Only a fragment of the message is compared, so the wording around it can change, but the
        // reason and the offending value must stay in it.
        Assert.Contains(reason, message);
    }

    /// <summary>
    /// These rows show that the limits are inclusive: an end at 14400 s, 999 taps and 0 taps all
    /// pass. Time order is not required within an event or between events, and NoteCount is checked
    /// only on big events, so -5 or 1000000 elsewhere does no harm.
    /// </summary>
    public static TheoryData<string, SongMusicDataModel> Accepted => new()
    {
        { "one event", Chart(0.4f, Ev(0, 0.4f)) },
        { "ends before it starts", Chart(0.4f, Ev(3, 2)) },
        { "starts going backwards", Chart(0.4f, Ev(5, 6), Ev(1, 2), Ev(1, 1.2f, duet: true)) },
        { "big tiles at the bounds", Chart(0.01f, Ev(0, 14400, big: true, notes: 999), Ev(1, 2, big: true, notes: 0)) },
        { "note count of an ordinary event is ignored", Chart(0.4f, Ev(1, 2, notes: -5), Ev(2, 3, notes: 1_000_000)) },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_playable_chart_is_accepted(string name, SongMusicDataModel chart)
    {
        var (ok, message) = ChartValidator.Validate(chart);
        Assert.True(ok, $"{name}: {message}");
        Assert.Null(message);
    }

    [Fact]
    public void The_worked_example_fixture_is_playable()
    {
        var chart = SongMusicDataModel.FromJson(File.ReadAllText(FixturePath("worked-example.json")));
        // The cast gives the expected tuple a string element, so both the flag and the missing
        // message are compared at once.
        Assert.Equal((true, (string?)null), ChartValidator.Validate(chart));
    }
}
