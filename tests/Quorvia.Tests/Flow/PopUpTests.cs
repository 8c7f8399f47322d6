/*
 * Drives popups through the booted game: how they stack, animate, close and answer the back key,
 * and how the home scene asks before quitting. PopUpTests starts from the home scene with an empty
 * back stack, opens two small test cards through the popup manager, and compares three things that
 * change separately: the manager's list, the number of back entries and the backdrop.
 * QuitQuestionTests keeps the home scene's own back entry, since that entry is what brings up the
 * question. Opening takes 0.4 seconds, so most tests let 0.5 seconds pass before they tap or
 * click.
 */
using System.Numerics;
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.UI;
using Quorvia.Boot;

namespace Quorvia.Tests.Flow;

/// <summary>A popup made for the tests: a card with a close button.</summary>
public sealed class TestPopUp : UIPopUp
{
    /// <summary>
    /// Goes on counting for as long as the instance lives, so a value of 2 after a second opening
    /// shows that the same object was used again.
    /// </summary>
    public int views;
    public override void UpdateView() => views++;

    /// <summary>
    /// Only the recipe is stored here; the card is built when the template's function runs. The
    /// name goes to the object as well, which lets a test check it on the opened popup.
    /// </summary>
    public static UIPopUpTemplate Named(string name) => new(name, p => BuildFrame<TestPopUp>(p, name, new Vector2(700, 500), name, closeButton: true).popup);
}

public class PopUpTests : FlowTest
{
    private static readonly UIPopUpTemplate A = TestPopUp.Named("PopUpA"), B = TestPopUp.Named("PopUpB");
    private static readonly Vector2 Corner = new(40, 1900); // on the backdrop, clear of every card

    public PopUpTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
        // Has to follow the home scene's start, which adds the entry. Left in place, it would make
        // each count below one too high, and a spare Back would open the quit question.
        FlowHooks.ClearButtonBackAction(); // the home scene's quit entry
    }

    /// <summary>
    /// Looked up at each use and not kept, because a scene change can take the manager away.
    /// Reading it also makes a new one when there is none.
    /// </summary>
    private static UIPopUpManager M => UIPopUpManager.Instance;
    private static int Stack => FlowHooks.BackActionCount();
    private UIPopUp Open(UIPopUpTemplate t) => M.CreatePopUp(t, PopUpAppearType.ScaleSmallToBig, 0.4f, Vector2.Zero, false);
    private bool Backdrop => M.imgBlack.gameObject.activeSelf;

    /// <summary>
    /// Opening A, B, A gives two objects but three back entries, as each opening adds an entry even
    /// when the popup is reused. The list stays in the order of first opening, A then B; only the
    /// sibling index shows that A is in front again.
    /// </summary>
    [Fact]
    public void The_same_template_twice_is_one_instance_moved_to_the_front_with_two_back_entries()
    {
        var a1 = Open(A);
        var b = Open(B);
        var a2 = Open(A);
        Assert.Same(a1, a2);
        Assert.Equal(new UIPopUp[] { a1, b }, M.listPopUp);
        Assert.Equal(3, Stack);
        Assert.Equal("PopUpA", a1.name);
        Assert.Equal(2, M.parentObj.childCount);
        Assert.Same(a1.transform, M.parentObj.GetChild(1)); // drawn above its siblings
    }

    [Fact]
    public void Back_closes_the_newest_then_the_older_and_the_backdrop_goes_with_the_last()
    {
        var a = Open(A);
        var b = Open(B);
        host.RunFrames(2);
        Assert.True(Backdrop);
        Back();
        Assert.False(b.gameObject.activeSelf);
        Assert.True(a.gameObject.activeSelf);
        Assert.True(Backdrop);
        Back();
        Assert.False(a.gameObject.activeSelf);
        Assert.False(Backdrop);
        Assert.Equal(0, Stack);
    }

    /// <summary>
    /// Two openings leave two entries. The button closes B and takes one entry with it, so the
    /// single entry left belongs to A and the next Back closes A instead of being spent on B.
    /// </summary>
    [Fact]
    public void The_close_button_drops_the_top_entry_so_back_then_closes_the_other()
    {
        var a = Open(A);
        var b = Open(B);
        host.RunFor(0.5f);
        int sounds = 0;
        FlowHooks.PlayButtonSound = () => sounds++;
        Click("btnClosePopUp"); // B's, the topmost
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(1, Stack);
        Assert.Equal(1, sounds);
        Back();
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(0, Stack);
        Assert.Equal(1, sounds); // the back key closes without the sound
    }

    /// <summary>
    /// Unlike the close button, a tap on the backdrop closes the popup without touching the back
    /// stack: both entries are still there after both cards have gone, and two Backs are needed to
    /// use them up.
    /// </summary>
    [Fact]
    public void Tapping_the_backdrop_closes_the_newest_and_leaves_its_entry()
    {
        var a = Open(A);
        var b = Open(B);
        host.RunFor(0.5f);
        host.Tap(Corner);
        Assert.False(b.gameObject.activeSelf);
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal(2, Stack);
        host.Tap(Corner);
        Assert.False(a.gameObject.activeSelf);
        Assert.False(Backdrop);
        Back();
        Back();
        Assert.Equal(0, Stack); // nothing left to close: the entries went quietly
    }

    [Fact]
    public void A_tap_on_the_card_does_not_reach_the_backdrop()
    {
        var a = Open(A);
        host.RunFor(0.5f);
        // Positions are measured from the screen's centre, (540, 960). A card 500 high around it
        // reaches from 710 to 1210, so a tap at 1100 lands on the card.
        host.Tap(new Vector2(540, 1100));
        Assert.True(a.gameObject.activeSelf);
    }

    [Fact]
    public void A_reopened_popup_keeps_its_state_and_refreshes_its_view()
    {
        var a = (TestPopUp)Open(A);
        Assert.Equal(1, a.views);
        Back();
        Open(A);
        Assert.Equal(2, a.views);
    }

    /// <summary>
    /// Local positions count from the centre of a 1080 by 1920 screen. The test passes the button
    /// position (300, 1500), so ScaleFromButton must start at (300 - 540, 1500 - 960) = (-240,
    /// 540); the other kinds ignore it.
    /// </summary>
    public static TheoryData<PopUpAppearType, Vector2, Vector2, Vector2> Appearances => new()
    {
        // kind, start scale, start local position, position at the end
        { PopUpAppearType.ScaleSmallToBig, new(0.7f), Vector2.Zero, Vector2.Zero },
        { PopUpAppearType.ScaleFromButton, new(0.2f), new(300 - 540, 1500 - 960), Vector2.Zero },
        { PopUpAppearType.MoveDownToUp, Vector2.One, new(0, 1000), Vector2.Zero },
        { PopUpAppearType.None, Vector2.One, Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Appearances))]
    public void Each_opening_starts_where_its_kind_says_and_settles_in_0_4_seconds(PopUpAppearType kind, Vector2 scale, Vector2 pos, Vector2 end)
    {
        var p = M.CreatePopUp(A, kind, 0.4f, new Vector2(300, 1500), false);
        Assert.Equal(scale, p.transform.localScale);
        Assert.Equal(pos, p.transform.localPosition);
        float peak = 0;
        // 24 frames at 60 a second are exactly 0.4 seconds. The peak has to be gathered on the
        // way, because the overshoot is gone by the last frame.
        for (int i = 0; i < 24; i++) { host.Frame(); peak = MathF.Max(peak, p.transform.localScale.X); }
        Assert.Equal(Vector2.One, p.transform.localScale);
        Assert.True(Vector2.Distance(end, p.transform.localPosition) < 0.01f);
        if (kind == PopUpAppearType.ScaleSmallToBig) Assert.True(peak > 1.01f, "out-back overshoots"); // and comes back
        if (kind == PopUpAppearType.ScaleFromButton) Assert.Equal(new Vector2(1080, 1920), p.transform.size);
    }

    public static TheoryData<string> Dismissals => new() { "ok", "close", "back", "backdrop" };

    /// <summary>
    /// The action belongs to the closing of the notice, not to its confirm button, so all four ways
    /// must run it exactly once. Some ways leave a back entry behind, hence the extra Back at the
    /// end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Dismissals))]
    public void A_notice_runs_its_action_however_it_is_dismissed(string how)
    {
        int ran = 0;
        var n = M.CreateNotificationPopUp("Notice", "Hello", () => ran++, plainText: false);
        Assert.True(M.isShowNotifi);
        Assert.True(UIPopUpManager.IsNoticeShown);
        host.RunFor(0.5f);
        switch (how)
        {
            case "ok": Click("btnConfirm"); break;
            case "close": Click("btnClosePopUp"); break;
            case "back": Back(); break;
            case "backdrop": host.Tap(Corner); break;
        }
        Assert.False(n.gameObject.activeSelf);
        Assert.False(M.isShowNotifi);
        Assert.Equal(1, ran);
        Back(); // whatever entry is left runs without running the action again
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Rich_notices_drop_style_tags_and_plain_ones_show_the_text_as_given()
    {
        // Holds two real tags and a "<3" that only looks like the start of one: the rich notice
        // must drop the tags and still keep the "<3".
        const string text = "Get <b>2</b> <color=#FFC83F>coins</color> & <3";
        var rich = M.CreateNotificationPopUp("T", text, null, plainText: false);
        Assert.Equal("UIPopUpNotification", rich.name);
        Assert.Equal("Get 2 coins & <3", rich.txtDescription.text);
        Assert.Equal("T", rich.txtTitle.text);
        var plain = M.CreateNotificationPopUp("T", text, null, plainText: true);
        Assert.Equal("UIPopUpNotificationPlain", plain.name);
        Assert.Equal(text, plain.txtDescription.text);
        Assert.NotSame(rich, plain);
    }

    [Fact]
    public void Without_a_manager_in_the_scene_one_is_made_for_it()
    {
        // Wait for the scene itself: on a loaded machine its load can take more than two frames.
        engine.Scenes.LoadScene(ResultScreen.INDEX);
        RunUntilScene(ResultScreen.NAME);
        host.Frame();
        // Must be checked before Open, which reads the manager and so creates it.
        Assert.False(UIPopUpManager.HasInstance);
        var p = Open(A);
        Assert.True(UIPopUpManager.HasInstance);
        Assert.Equal("Result", p.gameObject.scene!.name);
    }
}

public class QuitQuestionTests : FlowTest
{
    public QuitQuestionTests()
    {
        AsReturningPlayer();
        Boot();
        RunUntilScene("Home");
        host.Frame();
    }

    /// <summary>
    /// The question must come back after either way of closing it, the back key or the cancel
    /// button, so the home scene's entry has to be available again each time.
    /// </summary>
    [Fact]
    public void Back_on_home_asks_to_quit_and_asks_again_after_the_question_is_closed()
    {
        Assert.False(Visible("UIPopupQuitGame"));
        Back();
        Assert.True(Visible("UIPopupQuitGame"));
        Back();
        Assert.False(Visible("UIPopupQuitGame"));
        Back();
        Assert.True(Visible("UIPopupQuitGame"));
        host.RunFor(0.5f);
        Click("btnCancel");
        Assert.False(Visible("UIPopupQuitGame"));
        Back();
        Assert.True(Visible("UIPopupQuitGame"));
        Assert.False(engine.App.quitRequested);
    }

    [Fact]
    public void The_quit_button_saves_the_profile_and_ends_the_game()
    {
        int saved = 0;
        // Counting in place of the save shows that the profile is written once on the way out.
        // Quitting only raises a flag on the app, so the test can go on and read it.
        FlowHooks.SaveLocalUserData = () => saved++;
        Click("btnQuit");
        host.RunFor(0.5f);
        Assert.True(Visible("UIPopupQuitGame"));
        Assert.Contains(log, l => l.text == "CreatePopupQuitGame");
        Click("btnQuitGame");
        Assert.Equal(1, saved);
        Assert.True(engine.App.quitRequested);
    }
}
