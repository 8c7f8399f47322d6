/*
 * Covers the account interface at three levels: the name question driven by clicks and typed text,
 * the event registrations of the account area, and the picture codec called directly. The
 * interface tests boot to home first and step frames after input, since popups and fields react
 * during a frame. Answers from the name question arrive through the callback given to Ask, with
 * null meaning that the player cancelled.
 */
using Quorvia.Core;
using Quorvia.Engine;
using Quorvia.Online;
using Quorvia.UI;
using Quorvia.UI.Online;

namespace Quorvia.Tests.Online;

public sealed class AccountUiTests : OnlineTest
{
    [Fact]
    public void The_name_question_answers_the_trimmed_name_or_null_and_ok_waits_for_a_name()
    {
        BootToHome();
        var answers = new List<string?>();
        UIPopUpAskName.Ask(answers.Add);
        host.RunFrames(2);
        LoadingScreen.Instance.OnLoadingScreen(false); // the sign-in's overlay lies under the question
        Click("btnOkName");
        // Pressing OK on an empty field neither answers nor closes the question; the same popup
        // takes the name below.
        Assert.Empty(answers);
        Click("inputName");
        engine.Input.TextInput("  Jiwoo ");
        host.Frame();
        Click("btnOkName");
        Assert.Equal(new[] { "Jiwoo" }, answers);
        Assert.False(Visible(UIPopUpAskName.NAME));

        UIPopUpAskName.Ask(answers.Add);
        host.RunFrames(2);
        Click("btnCancelName");
        // The list still holds the first answer, so this also shows that the first callback did
        // not run a second time.
        Assert.Equal(new[] { "Jiwoo", null }, answers);
    }

    [Fact]
    public void The_name_field_shows_its_hint_while_empty_and_how_much_of_the_limit_is_used()
    {
        BootToHome();
        var ask = UIPopUpAskName.Ask(_ => { });
        host.RunFrames(2);
        var field = ask.inputName;
        Assert.True(field.isFocused);
        // Focused and empty: the hint stands beside the caret.
        Assert.True(field.focusedPlaceholder!.gameObject.activeInHierarchy);
        Assert.Equal("Name on the leaderboard", field.focusedPlaceholder.text);
        Assert.Equal("Up to 24 characters · 0/24", ask.txtNameLimit.text);

        engine.Input.TextInput("Mina");
        host.Frame();
        Assert.False(field.focusedPlaceholder.gameObject.activeInHierarchy);
        Assert.Equal("Up to 24 characters · 4/24", ask.txtNameLimit.text);

        // Mina plus 40 more characters would make 44; the field keeps the first 24, and the
        // counter turns pink at the limit.
        engine.Input.TextInput(new string('x', 40));
        host.Frame();
        Assert.Equal(UIPopUpAskName.MAX_NAME, field.text.Length);
        Assert.Equal("Up to 24 characters · 24/24", ask.txtNameLimit.text);
        Assert.Equal(UIKit.Pink, ask.txtNameLimit.color);
    }

    [Fact]
    public void Switching_the_account_area_off_and_on_keeps_one_registration_per_event()
    {
        BootToHome();
        var area = UIKit.Node(engine.Scenes.activeScene.roots[0].transform, "accountArea", default, default);
        UIFacebook.Attach(area, Array.Empty<Button>(), null);
        // Each cycle disables and enables the area again. A registration that was not removed on
        // disabling would add another log line per cycle.
        for (int i = 0; i < 3; i++) { area.SetActive(false); area.SetActive(true); }
        host.Frame();
        log.Clear();
        EventDispatcher.Instance.PostEvent(EventID.FirebaseSignIn);
        // The loop runs over a copy, so a handler may add or remove registrations without breaking
        // the enumeration.
        foreach (var a in FacebookController.On_FB_SignIn.ToArray()) a();
        // Sign-in was announced twice, once by the event and once through the action list, so two
        // lines mean one reaction to each.
        Assert.Equal(2, log.Count(l => l.text.StartsWith("Check FB login: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_picture_file_round_trips_and_anything_else_is_refused()
    {
        // Makes 60 bytes, four per pixel. The multiplication wraps past 255 (index 20 gives 260,
        // stored as 4), so colour and alpha bytes vary and a swapped channel or row would be
        // noticed.
        var rgba = Enumerable.Range(0, 5 * 3 * 4).Select(i => (byte)(i * 13)).ToArray();
        var png = AvatarPng.Encode(5, 3, rgba);
        var back = AvatarPng.Decode(png);
        Assert.Equal((5, 3), (back!.Value.width, back.Value.height));
        Assert.Equal(rgba, back.Value.rgba);
        // A file cut off after 40 bytes must give null, not an exception or a partial picture.
        Assert.Null(AvatarPng.Decode(png[..40]));
        Assert.Null(AvatarPng.Decode("not a picture"u8.ToArray()));
    }
}
