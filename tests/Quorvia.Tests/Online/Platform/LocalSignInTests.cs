using Quorvia.Core;
using Quorvia.Online.Platform;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Online.Platform;

public class LocalSignInTests : EngineTest
{
    private readonly int m_mainThread = Environment.CurrentManagedThreadId;

    public LocalSignInTests()
    {
        OpenScene("Test");
        _ = MainThreadDispatcher.Instance;
    }

    private ISocialSdk Launch()
    {
        OnlinePlatform.InstallEmbedded(dataFolder, TimeSpan.FromSeconds(5));
        Assert.Equal(DependencyStatus.Available, OnlinePlatform.App.CheckAndFixDependenciesAsync().Await());
        var sdk = OnlinePlatform.Social!;
        bool done = false;
        sdk.Init(() => done = true, _ => { });
        PumpUntil(() => done);
        Assert.True(sdk.IsInitialized);
        return sdk;
    }

    /// <summary>Runs frames until the worker's answer has been handed to the main thread.</summary>
    private void PumpUntil(Func<bool> done)
    {
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return done(); }, CloudTestSupport.Wait), "no answer reached the main thread");
    }

    private SocialLoginResult LogIn(ISocialSdk sdk)
    {
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(r =>
        {
            Assert.Equal(m_mainThread, Environment.CurrentManagedThreadId);
            result = r;
        });
        PumpUntil(() => result != null);
        return result!;
    }

    private GraphResult Graph(ISocialSdk sdk, string path)
    {
        GraphResult? result = null;
        sdk.GraphGet(path, r =>
        {
            Assert.Equal(m_mainThread, Environment.CurrentManagedThreadId);
            result = r;
        });
        PumpUntil(() => result != null);
        return result!;
    }

    [Fact]
    public void Sign_in_asks_a_name_gives_a_stable_id_and_the_cloud_accepts_its_token()
    {
        var sdk = Launch();
        LocalSocialSdk.AskDisplayName = answer => answer("  Minji\u0007 ");
        Assert.Null(LogIn(sdk).Error);
        Assert.True(sdk.IsLoggedIn);
        var first = sdk.CurrentAccessToken!;
        Assert.Matches("^[1-9][0-9]{15}$", first.UserId);

        var me = Graph(sdk, "/me?fields=first_name");
        Assert.Null(me.Error);
        Assert.Equal("Minji", me.ResultDictionary!["first_name"]!.GetValue<string>());

        var user = OnlinePlatform.Auth!.SignInWithCredentialAsync(first.TokenString).Await();
        Assert.Equal("Minji", user.DisplayName);
        Assert.NotEqual(first.UserId, user.UserId);
        Assert.Same(user, OnlinePlatform.Auth.CurrentUser);

        // Signing in again under the same name (any case) is the same account with a new token.
        sdk.LogOut();
        LocalSocialSdk.AskDisplayName = answer => answer("MINJI");
        LogIn(sdk);
        Assert.Equal(first.UserId, sdk.CurrentAccessToken!.UserId);
        Assert.NotEqual(first.TokenString, sdk.CurrentAccessToken.TokenString);
        Assert.Equal(user.UserId, OnlinePlatform.Auth.SignInWithCredentialAsync(sdk.CurrentAccessToken.TokenString).Await().UserId);

        // Another name is another account.
        LocalSocialSdk.AskDisplayName = answer => answer("Jisoo");
        LogIn(sdk);
        Assert.NotEqual(first.UserId, sdk.CurrentAccessToken!.UserId);
    }

    [Fact]
    public void The_default_question_answers_with_the_last_name_or_Player_and_a_null_answer_cancels()
    {
        var sdk = Launch();
        LogIn(sdk);
        Assert.Equal(LocalSocialSdk.DEFAULT_NAME, Graph(sdk, "/me?fields=first_name").ResultDictionary!["first_name"]!.GetValue<string>());

        sdk.LogOut();
        LocalSocialSdk.AskDisplayName = answer => answer("Đặng");
        LogIn(sdk);
        sdk.LogOut();
        LocalSocialSdk.ResetHooks();
        var relaunched = Launch();
        LogIn(relaunched);
        Assert.Equal("Đặng", Graph(relaunched, "/me?fields=first_name").ResultDictionary!["first_name"]!.GetValue<string>());

        relaunched.LogOut();
        foreach (var cancel in new[] { null, "   " })
        {
            LocalSocialSdk.AskDisplayName = answer => answer(cancel);
            var r = LogIn(relaunched);
            Assert.True(r.Cancelled);
            Assert.Null(r.Error);
            Assert.False(relaunched.IsLoggedIn);
        }
    }

    [Fact]
    public void Both_sign_ins_are_remembered_across_a_launch_and_tokens_are_kept_only_hashed()
    {
        var sdk = Launch();
        LocalSocialSdk.AskDisplayName = answer => answer("Rose");
        LogIn(sdk);
        var token = sdk.CurrentAccessToken!;
        var user = OnlinePlatform.Auth!.SignInWithCredentialAsync(token.TokenString).Await();

        OnlinePlatform.ResetToDefaults();
        var again = Launch();
        Assert.True(again.IsLoggedIn);
        Assert.Equal(token.UserId, again.CurrentAccessToken!.UserId);
        Assert.Equal(user, OnlinePlatform.Auth!.CurrentUser);
        // The earlier launch's token was replaced by this one's.
        Assert.IsType<CloudAuthException>(OnlinePlatform.Auth.SignInWithCredentialAsync(token.TokenString).Fault());
        Assert.Equal(user, OnlinePlatform.Auth.SignInWithCredentialAsync(again.CurrentAccessToken.TokenString).Await());

        var file = File.ReadAllBytes(Path.Combine(dataFolder, CloudStore.FILE_NAME));
        foreach (var t in new[] { token.TokenString, again.CurrentAccessToken.TokenString })
        {
            Assert.Equal(-1, file.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(t)));
            Assert.DoesNotContain(log, l => l.text.Contains(t));
        }

        // Signing out of both is remembered too.
        again.LogOut();
        OnlinePlatform.Auth.SignOut();
        Assert.Null(OnlinePlatform.Auth.CurrentUser);
        OnlinePlatform.ResetToDefaults();
        var third = Launch();
        Assert.False(third.IsLoggedIn);
        Assert.Null(OnlinePlatform.Auth!.CurrentUser);
    }

    [Theory]
    [InlineData("")]
    [InlineData("made-up-token")]
    public void The_cloud_refuses_a_token_the_sign_in_did_not_issue(string token)
    {
        Launch();
        var e = OnlinePlatform.Auth!.SignInWithCredentialAsync(token).Fault();
        Assert.IsType<CloudAuthException>(e);
        Assert.Null(OnlinePlatform.Auth.CurrentUser);
    }

    [Fact]
    public void A_signed_out_token_is_refused()
    {
        var sdk = Launch();
        LogIn(sdk);
        var token = sdk.CurrentAccessToken!.TokenString;
        sdk.LogOut();
        Assert.Null(sdk.CurrentAccessToken);
        Assert.IsType<CloudAuthException>(OnlinePlatform.Auth!.SignInWithCredentialAsync(token).Fault());
    }

    [Fact]
    public void Graph_answers_pictures_friends_and_errors()
    {
        var sdk = Launch();
        Assert.NotNull(Graph(sdk, "/me?fields=first_name").Error);
        LocalSocialSdk.AskDisplayName = answer => answer("Lisa");
        LogIn(sdk);
        var id = sdk.CurrentAccessToken!.UserId;

        var mine = Graph(sdk, "/me/picture?type=square&height=128&width=128").Picture!;
        Assert.Equal((128, 128, 128 * 128 * 4), (mine.Width, mine.Height, mine.Rgba.Length));
        Assert.Equal(mine.Rgba, Graph(sdk, $"/{id}/picture?type=large").Picture!.Rgba);
        var other = Graph(sdk, "/1234567890123456/picture?type=large");
        Assert.Null(other.Error);
        Assert.NotEqual(mine.Rgba, other.Picture!.Rgba);
        Assert.Equal(other.Picture.Rgba, Graph(sdk, "/1234567890123456/picture?type=large").Picture!.Rgba);

        var friends = Graph(sdk, "/me/friends?fields=id");
        Assert.Equal("{\"data\":[]}", friends.RawResult);
        Assert.NotNull(Graph(sdk, "/me/feed").Error);
        Assert.NotNull(Graph(sdk, "/x/y/z").Error);
    }

    [Theory]
    [InlineData("Minji", 'M')]
    [InlineData("  élodie", 'E')]
    [InlineData("Đặng", 'D')]
    [InlineData("민지", '?')]
    [InlineData("7even", '7')]
    [InlineData("", '?')]
    [InlineData(null, '?')]
    public void The_picture_shows_the_initial_it_can_draw(string? name, char initial) =>
        Assert.Equal(initial, AvatarPainter.Initial(name));

    [Fact]
    public void The_picture_is_a_disc_with_a_white_initial()
    {
        var p = AvatarPainter.Paint("42", "Minji", 128);
        byte[] Px(int x, int y) => p.Rgba.AsSpan((y * 128 + x) * 4, 4).ToArray();
        Assert.Equal(0, Px(0, 0)[3]);                       // corner outside the disc
        Assert.Equal(255, Px(64, 20)[3]);                   // inside
        Assert.NotEqual(new byte[] { 255, 255, 255, 255 }, Px(64, 20));
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, Px(45, 64)); // the M's left stroke
    }

    [Fact]
    public void Signing_in_before_the_start_fails_with_an_error()
    {
        OnlinePlatform.InstallEmbedded(dataFolder, TimeSpan.FromSeconds(5));
        var r = LogIn(OnlinePlatform.Social!);
        Assert.NotNull(r.Error);
        Assert.False(OnlinePlatform.Social!.IsLoggedIn);
    }
}
