using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvia.Online.Platform;

/// <summary>How a sign-in or a registration ended.</summary>
public enum AccountOutcome
{
    SignedIn,
    /// <summary>Registration: somebody has the name already.</summary>
    NameTaken,
    /// <summary>Sign-in: no such name, or the password does not match.</summary>
    WrongPassword,
    /// <summary>The server refused the name or password as given (its message says why).</summary>
    Invalid,
    /// <summary>Too many attempts; <see cref="AccountAnswer.RetryAfter"/> says how long to wait.</summary>
    TooMany,
    /// <summary>No answer, or the server says it cannot serve now.</summary>
    ServerDown,
    /// <summary>Any other answer.</summary>
    Failed,
}
