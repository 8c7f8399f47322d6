/*
 * Exercises AchievementManager through its public calls, checking when achievements unlock, how
 * progress is reported and what bad input writes to the log. A test builds its own manager, passes
 * Initialize a list of properties and a list of achievements whose conditions name those
 * properties by ID, then writes property values and reads the achievements back. Writing a
 * property is what makes its conditions get evaluated, so Initialize has to come first. Messages
 * are checked through the inherited log list.
 */
using Achievement;
using Quorvia.Engine;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Rewards;

public sealed class AchievementEngineTests : EngineTest
{
    /// <summary>
    /// The live value starts equal to the initial one, so a test has to write the property before a
    /// reset can show any effect.
    /// </summary>
    private static PropertyModel Prop(string id, int init = 0, string tag = "") => new() { ID = id, initValue = init, currentValue = init, tag = tag };

    /// <summary>
    /// No ID is set on the condition here. After Initialize it reads as property, expression and
    /// target joined, for example "playSong=3".
    /// </summary>
    private static OperatorModel Cond(string prop, string expr, int target, bool solo = false) =>
        new() { propertyID = prop, expressionString = expr, targetValue = target, isSoloUse = solo };

    /// <summary>
    /// The title differs from the ID by its "_T" ending, which shows that the completion message
    /// carries the title. Leaving out the conditions gives an empty list, a different case from the
    /// null list tried in BadInput_IsLoggedAndSkipped.
    /// </summary>
    private static AchievementModel Ach(string id, string tag, params OperatorModel[] conds) =>
        new() { ID = id, title = id + "_T", tag = tag, listConditions = conds.ToList() };

    /// <summary>
    /// Counts by prefix, so a completion message written twice fails a test even if text follows
    /// the title.
    /// </summary>
    private int Logged(string start) => log.Count(l => l.text.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void SharedOperator_UnlocksBothAchievements_AndLogsEachOnce()
    {
        var m = new AchievementManager();
        var unlocked = new List<string>();
        // The callback is added before any value is written, and the order of the collected IDs is
        // compared later, so achievements sharing an operator must be notified in registration
        // order.
        m.OnAchievementUnlocked.Add(a => unlocked.Add(a.ID));
        m.Initialize(new() { Prop("playSong") }, new() { Ach("a", "", Cond("playSong", "=", 3)), Ach("b", "", Cond("playSong", "=", 3)) });

        // Two conditions with the same property, expression and target collapse into one operator,
        // stored under the joined key.
        Assert.Single(m.Operators);
        Assert.Equal("playSong=3", m.Operators.Keys.Single());
        // Three steps of 1 bring the counter from 0 to exactly 3, so both achievements unlock on
        // the last step.
        for (int i = 0; i < 3; i++) m.IncreaseAchievementProperty("playSong", 1, false);

        Assert.Equal(new[] { "a", "b" }, unlocked);
        Assert.Equal(1, Logged("Achievement Completed: a_T"));
        Assert.Equal(1, Logged("Achievement Completed: b_T"));
        Assert.Equal("playSong=3", m.GetAchievement("a")!.Data.listConditions![0].ID);
    }

    /// <summary>
    /// The "=" expression is met at or above its target: 2 leaves a target of 3 unmet, while a jump
    /// to 5 meets it although 3 was never stored. Counters that grow by more than one at a time
    /// depend on this.
    /// </summary>
    [Fact]
    public void Equals_IsAtLeast_MetByAJumpPastTheTarget()
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("p") }, new() { Ach("a", "", Cond("p", "=", 3)) });
        m.SetPropertyValue("p", 2);
        Assert.False(m.GetAchievement("a")!.IsUnlocked);
        m.SetPropertyValue("p", 5);
        Assert.True(m.GetAchievement("a")!.IsUnlocked);
    }

    [Fact]
    public void TwoConditions_UnlockOnlyWhenBothHold_ProgressCountsTheOtherShare()
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("hitTile"), Prop("playSong") }, new() { Ach("a", "", Cond("hitTile", ">", 100), Cond("playSong", "=", 5)) });
        m.SetPropertyValue("hitTile", 101);
        m.SetPropertyValue("playSong", 2);
        Assert.False(m.GetAchievement("a")!.IsUnlocked);
        // Each of the two conditions owns half of the progress. hitTile at 101 passes "> 100" and
        // gives its full 0.5, and playSong at 2 of 5 gives 0.5 * 0.4 = 0.2, so 0.7 is expected,
        // compared to five decimals.
        Assert.Equal(0.5f + 0.5f * (2f / 5f), m.GetAchievementProgress("a"), 5);
        Assert.Equal(1, m.GetAchievement("a")!.NumOperatorCompleted);
        m.SetPropertyValue("playSong", 5);
        Assert.True(m.GetAchievement("a")!.IsUnlocked);
        Assert.Equal(1f, m.GetAchievementProgress("a"), 5);
        // A condition that later fails does not lock it again.
        m.SetPropertyValue("hitTile", 0);
        Assert.True(m.GetAchievement("a")!.IsUnlocked);
    }

    /// <summary>
    /// The starting value 0 already satisfies "&lt; 1", yet the achievement stays locked after
    /// Initialize. Writing the same 0 unlocks it, so evaluation follows the write and not a change
    /// of value.
    /// </summary>
    [Fact]
    public void LessThan_IsNotEvaluatedUntilThePropertyIsWritten()
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("p") }, new() { Ach("a", "", Cond("p", "<", 1)) });
        Assert.False(m.GetAchievement("a")!.IsUnlocked);
        m.SetPropertyValue("p", 0);
        Assert.True(m.GetAchievement("a")!.IsUnlocked);
    }

    /// <summary>
    /// Both conditions have a target of 5, so the text is out of 10. The cap applies to the sum and
    /// not to each condition: 7 + 2 gives 9, where capping x at 5 first would give 7, and 12 + 3 =
    /// 15 is shown as 10.
    /// </summary>
    public static TheoryData<int, int, string> ProgressTexts => new() { { 7, 2, "9/10" }, { 12, 3, "10/10" }, { 0, 0, "0/10" } };

    [Theory, MemberData(nameof(ProgressTexts))]
    public void ProgressText_SumsAndCapsAtTheTarget(int a, int b, string expected)
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("x"), Prop("y") }, new() { Ach("a", "", Cond("x", "=", 5), Cond("y", "=", 5)) });
        m.SetPropertyValue("x", a);
        m.SetPropertyValue("y", b);
        Assert.Equal(expected, m.GetAchievementProgressString("a"));
        // An unknown ID gives a null text and zero progress, with no exception.
        Assert.Null(m.GetAchievementProgressString("nope"));
        Assert.Equal(0f, m.GetAchievementProgress("nope"));
    }

    [Fact]
    public void ResetByTag_ClearsFlagsAndReturnsPropertiesToInit_OthersUntouched()
    {
        var m = new AchievementManager();
        // The daily property starts at 1, not 0, so a reset that merely zeroed the value would
        // fail the check below.
        var props = new List<PropertyModel> { Prop("d", 1, "daily"), Prop("o", 0, "once") };
        m.Initialize(props, new() { Ach("dq", "daily", Cond("d", "=", 2)), Ach("oq", "once", Cond("o", "=", 1)) });
        m.SetPropertyValue("d", 4);
        m.SetPropertyValue("o", 1);
        // Claiming sets a flag separate from the unlocked one, and the reset has to clear both.
        m.MarkAchievementAsClaimed("dq");

        m.ResetAchievementsByTag("daily");

        var dq = m.GetAchievement("dq")!.Data;
        Assert.False(dq.isUnlocked);
        Assert.False(dq.isClaimed);
        Assert.Equal(1, props[0].currentValue); // the caller's model holds the live value
        Assert.True(m.GetAchievement("oq")!.IsUnlocked);
        Assert.Equal(1, m.GetPropertyValue("o"));
        // Unlocks again from the initial value.
        m.IncreaseAchievementProperty("d", 1);
        // The step takes the value from 1 to the target of 2. dq was fetched before it, so the
        // unlock has to be written to that same model object.
        Assert.True(dq.isUnlocked);
        // A tag that nothing carries must pass without an exception.
        m.ResetAchievementsByTag("nothing");
    }

    [Fact]
    public void BadInput_IsLoggedAndSkipped()
    {
        var m = new AchievementManager();
        // Usable entries are mixed with a repeated property, null entries, an unknown property, an
        // unknown expression, a null condition list and a repeated achievement. Initialize has to
        // work through all of them, because a throw at one would lose those after it.
        m.Initialize(new() { Prop("p"), Prop("p"), null! }, new()
        {
            Ach("noProp", "", Cond("missing", "=", 1), Cond("p", "=", 1)),
            Ach("badExpr", "", Cond("p", "!", 1)),
            new AchievementModel { ID = "noList", listConditions = null },
            Ach("noProp", ""),
            null!,
        });
        m.IncreaseAchievementProperty("ghost", 1);
        m.SetPropertyValue("ghost", 1);
        // -1 is the answer for an unknown property, so it can't be told from a stored -1 by the
        // value alone.
        Assert.Equal(-1, m.GetPropertyValue("ghost"));
        // 5 would satisfy the "p = 1" condition of noProp, but that achievement stays locked
        // because its other condition names a missing property. It does remain registered, which
        // is why GetAchievement finds it and the second noProp is refused.
        m.SetPropertyValue("p", 5);

        Assert.Single(m.Properties);
        Assert.False(m.GetAchievement("badExpr")!.IsUnlocked);
        Assert.False(m.GetAchievement("noProp")!.IsUnlocked);
        // The messages are compared whole, so changing their wording, spacing or capitals breaks
        // this test.
        foreach (var text in new[]
        {
            "Trying to add new achievement property, but the collection already contains the same property: p, returning existed one.",
            "Trying to add new achievement property with NULL data, returning NULL",
            "Could NOT found achievement property: missing, returning null...",
            "Could not find property: missing, can't add operator...missing=1",
            "Can NOT find suitable operator, creating Achievement failed for noProp",
            "Trying to initialize an Achievement Operator with an invalid expression string of !. Skipping...",
            "List condition for achievement noList is null, achievement will be created without any logic",
            "Trying to add new achievement, but the collection already contains the same property: noProp",
            "Trying to add new achievement with NULL data, skipping...",
            "Trying to increase value of not-existing property: ghost, skipping...",
            "Trying to set value of not-existing property: ghost, skipping...",
            "Trying to get value of not-existing property: ghost returning -1",
        })
            Assert.Contains(log, l => l.text == text);
    }

    /// <summary>
    /// Both conditions map to the single operator "p=1", and being solo it accepts one callback.
    /// The achievement registered first gets it, and the second stays locked even though its
    /// condition holds, with a warning as the only sign.
    /// </summary>
    [Fact]
    public void SoloOperator_NotifiesOnlyTheFirstAchievement()
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("p") }, new() { Ach("a", "", Cond("p", "=", 1, solo: true)), Ach("b", "", Cond("p", "=", 1, solo: true)) });
        m.SetPropertyValue("p", 1);
        Assert.True(m.GetAchievement("a")!.IsUnlocked);
        Assert.False(m.GetAchievement("b")!.IsUnlocked);
        Assert.Contains(log, l => l.level == LogLevel.Warning && l.text == "You are trying to set another call back for a Solo Operator (p=1), skipping...");
    }

    [Fact]
    public void Listings_KeepRegistrationOrder_AndMatchTagsBySubstring()
    {
        var m = new AchievementManager();
        m.Initialize(new() { Prop("p") }, new() { Ach("x", "daily"), Ach("y", ""), Ach("z", "weekly-daily"), Ach("w", "once") });
        Assert.Equal(new[] { "x", "y", "z", "w" }, m.GetAllAchievementsData().Select(a => a.ID));
        // "weekly-daily" contains "daily", so z is listed too. A new tag that contains an existing
        // one would join that tag's listing in the same way.
        Assert.Equal(new[] { "x", "z" }, m.GetAllAchievementsDataWithTag("daily").Select(a => a.ID));
        Assert.Equal(new[] { "y" }, m.GetAllAchievementsDataWithTag("").Select(a => a.ID));
        Assert.Equal(new[] { "p" }, m.GetAllPropertiesData().Select(p => p.ID));
    }

    [Fact]
    public void AlreadyUnlockedModel_GetsNoOperators()
    {
        var m = new AchievementManager();
        var model = Ach("a", "", Cond("p", "=", 1));
        // The flag is set before Initialize, as for an achievement restored from a save. No
        // operators are built for it, and its progress reads 0 although it is unlocked, so callers
        // must look at the flag and not at the progress.
        model.isUnlocked = true;
        m.Initialize(new() { Prop("p") }, new() { model });
        Assert.Empty(m.Operators);
        Assert.Equal(0f, m.GetAchievementProgress("a"));
    }
}
