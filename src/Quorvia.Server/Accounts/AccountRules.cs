/*
 * Checks names and passwords by length and, for names, by ASCII character set, handing back a
 * reason that can be shown to the user.
 */
namespace Quorvia.Server.Accounts;

/// <summary>What a new account's name and password must be.</summary>
public static class AccountRules
{
    /// <summary>
    /// Lengths count UTF-16 units, so an emoji outside the basic plane counts as 2. Sign-in also
    /// uses PASSWORD_MAX, to skip the account lookup.
    /// </summary>
    public const int NAME_MIN = 3, NAME_MAX = 24, PASSWORD_MIN = 8, PASSWORD_MAX = 1024;

    public static bool IsValidName(string? name, out string reason)
    {
        // Set before the checks so that each failing return carries it; only success clears it.
        reason = $"A name is {NAME_MIN} to {NAME_MAX} characters of letters, digits, '_', '-' and '.'.";
        if (name == null || name.Length < NAME_MIN || name.Length > NAME_MAX) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        reason = "";
        return true;
    }

    public static bool IsValidPassword(string? password, out string reason)
    {
        reason = $"A password is at least {PASSWORD_MIN} characters (at most {PASSWORD_MAX}).";
        if (password == null || password.Length < PASSWORD_MIN || password.Length > PASSWORD_MAX) return false;
        reason = "";
        return true;
    }
}
