using Quorvia.Core;

namespace Quorvia.Online.Platform;

/// <summary>
/// One question for a server account's name and password, put to the sign-in form. The form
/// submits attempts (sign in or create an account) and shows each refusal; the first attempt
/// that goes through ends the request, and so does <see cref="Cancel"/>. Answers arrive on the
/// main thread.
/// </summary>
public sealed class ServerSignInRequest
{
    private readonly ServerAccountClient m_client;
    private readonly Func<ServerAccount, string?> m_accept;
    private readonly Action<ServerAccount?> m_done;
    private int m_finished;

    internal ServerSignInRequest(ServerAccountClient client, string name, bool renewal, Func<ServerAccount, string?> accept, Action<ServerAccount?> done)
    {
        m_client = client;
        Name = name;
        Renewal = renewal;
        m_accept = accept;
        m_done = done;
    }

    /// <summary>The name to start with: the last one used here, or the account whose sign-in has expired.</summary>
    public string Name { get; }
    /// <summary>The token has expired: the same account signs in again (its name is fixed, no new account).</summary>
    public bool Renewal { get; }
    /// <summary>An attempt is on its way.</summary>
    public bool IsBusy { get; private set; }
    public bool IsDone => Volatile.Read(ref m_finished) != 0;

    /// <summary>Sends an attempt; <paramref name="answered"/> gets its end on the main thread.</summary>
    public void Submit(bool create, string name, string password, Action<AccountAnswer> answered)
    {
        if (IsDone || IsBusy) return;
        if (Renewal) { name = Name; create = false; }
        IsBusy = true;
        var call = create ? m_client.RegisterAsync(name, password) : m_client.SignInAsync(name, password);
        call.ContinueWith(t =>
        {
            var answer = t.IsFaulted || t.IsCanceled
                ? new AccountAnswer(AccountOutcome.ServerDown, Message: t.Exception?.GetBaseException().Message ?? "cancelled")
                : t.Result;
            MainThreadDispatcher.Enqueue(() =>
            {
                IsBusy = false;
                if (IsDone) return; // closed meanwhile: the answer counts for nothing
                if (answer.Ok)
                {
                    if (m_accept(answer.Account!) is { } why) answer = new AccountAnswer(AccountOutcome.Failed, Message: why);
                    else Finish(answer.Account);
                }
                answered(answer);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The player gave up: the sign-in counts as cancelled.</summary>
    public void Cancel() => Finish(null);

    private void Finish(ServerAccount? account)
    {
        if (Interlocked.Exchange(ref m_finished, 1) != 0) return;
        m_done(account);
    }
}
