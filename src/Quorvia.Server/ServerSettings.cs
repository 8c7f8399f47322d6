namespace Quorvia.Server;

/// <summary>
/// The server's settings: the "Server" section of appsettings.json, overridden by the command
/// line (--database, --data-dir, --storage, --port, or any --Server:Key value).
/// </summary>
public sealed class ServerSettings
{
    public const string SECTION = "Server";
    public const int DEFAULT_PORT = 5187;
    /// <summary>The lowest PBKDF2-SHA256 iteration count we recommend; a lower setting is logged at start.</summary>
    public const int RECOMMENDED_PASSWORD_ITERATIONS = 600_000;

    /// <summary>Port to listen on (all interfaces) when no --urls is given.</summary>
    public int Port { get; set; } = DEFAULT_PORT;
    /// <summary>Empty: SQLite in the data folder; "Host=…": PostgreSQL; any other "Key=value" text: a SQLite connection string; else a SQLite file path.</summary>
    public string Database { get; set; } = "";
    /// <summary>Folder of the SQLite database; empty: $XDG_DATA_HOME/lantern-keys-server.</summary>
    public string DataDir { get; set; } = "";
    /// <summary>The song folder served under /storage/; empty: the bundled storage/ found upwards from the app.</summary>
    public string Storage { get; set; } = "";

    public int PasswordIterations { get; set; } = RECOMMENDED_PASSWORD_ITERATIONS;
    /// <summary>Most password hashes computed at once; 0: half the cores.</summary>
    public int PasswordHashingConcurrency { get; set; }
    public double TokenLifetimeHours { get; set; } = 24;
    /// <summary>
    /// Largest profile record, in UTF-8 bytes of its JSON. A record grows by about 130 bytes for
    /// each song played and bought, so this leaves room for some 2 000 songs.
    /// </summary>
    public int ProfileMaxBytes { get; set; } = 256 << 10;
    /// <summary>Largest request body of any kind (a profile's text may be escaped on the way).</summary>
    public int MaxBodyBytes { get; set; } = 512 << 10;
    /// <summary>Longest display name in a leaderboard entry.</summary>
    public int LeaderNameMaxLength { get; set; } = 64;
    /// <summary>Most leaderboard entries one read returns (the best ones when there are more).</summary>
    public int MaxLeadersRead { get; set; } = 5000;

    // Rate limits: permits per minute, 0 for none.
    public int SignInPerAddressPerMinute { get; set; } = 30;
    public int SignInPerNamePerMinute { get; set; } = 10;
    public int RequestsPerAddressPerMinute { get; set; } = 6000;
    public int WritesPerAccountPerMinute { get; set; } = 240;

    /// <summary>Addresses of reverse proxies whose X-Forwarded-For/-Proto are believed.</summary>
    public string[] TrustedProxies { get; set; } = [];

    public TimeSpan TokenLifetime => TimeSpan.FromHours(TokenLifetimeHours);

    /// <summary>The data folder in force: the setting, else the user's data folder.</summary>
    public string ResolveDataDir()
    {
        if (DataDir.Length > 0) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "lantern-keys-server");
    }

    /// <summary>The song folder in force, or null when none is set and no bundled storage/ is found.</summary>
    public string? ResolveStorage()
    {
        if (Storage.Length > 0) return Path.GetFullPath(Storage);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "storage");
                if (Directory.Exists(Path.Combine(candidate, "Music")) || Directory.Exists(Path.Combine(candidate, "lanternkeyskpop"))) return candidate;
            }
        return null;
    }

    public void Validate()
    {
        if (PasswordIterations < 1) throw new InvalidOperationException("Server:PasswordIterations must be at least 1.");
        if (PasswordHashingConcurrency < 0) throw new InvalidOperationException("Server:PasswordHashingConcurrency cannot be negative (0: half the cores).");
        if (TokenLifetimeHours <= 0) throw new InvalidOperationException("Server:TokenLifetimeHours must be positive.");
        if (ProfileMaxBytes < 1 || MaxBodyBytes < 1 || LeaderNameMaxLength < 1 || MaxLeadersRead < 1)
            throw new InvalidOperationException("Server size limits must be positive.");
        if (SignInPerAddressPerMinute < 0 || SignInPerNamePerMinute < 0 || RequestsPerAddressPerMinute < 0 || WritesPerAccountPerMinute < 0)
            throw new InvalidOperationException("Server rate limits cannot be negative (0 turns one off).");
    }
}
