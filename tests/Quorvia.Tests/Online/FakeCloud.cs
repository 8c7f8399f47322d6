using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Quorvia.Core;
using Quorvia.Online.Platform;
using Quorvia.Progression;

namespace Quorvia.Tests.Online;

/// <summary>How the fake database answers the next calls.</summary>
public enum CloudMode { Normal, Fail, Stall }

/// <summary>An in-memory realtime database: a JSON tree, answers on worker threads, every call recorded.</summary>
public sealed class FakeDatabase : IRealtimeDatabase
{
    public readonly JsonObject root = new();
    /// <summary>
    /// Guards the tree: reads and writes run on worker threads while the test inspects it from its
    /// own.
    /// </summary>
    public readonly object gate = new();
    public readonly ConcurrentQueue<string> calls = new();
    /// <summary>
    /// The mode is read when a call is made, so changing it affects later calls only; a call that
    /// has stalled stays unfinished.
    /// </summary>
    public volatile CloudMode readMode = CloudMode.Normal, writeMode = CloudMode.Normal;

    public IDatabaseReference RootReference => new Ref(this, Array.Empty<string>());

    /// <summary>
    /// Entries are a verb, a space and a path, so the prefix \"set User\" also counts writes to
    /// paths below User.
    /// </summary>
    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Walks the path one segment at a time and gives null as soon as a segment is missing or its
    /// parent is not an object. The result is a clone, so the caller can read it outside the lock
    /// while writes go on.
    /// </summary>
    public JsonNode? At(string path)
    {
        lock (gate)
        {
            JsonNode? n = root;
            foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries)) n = (n as JsonObject)?[seg];
            return n?.DeepClone();
        }
    }

    public void Put(string path, string json)
    {
        lock (gate)
        {
            var segs = path.Split('/');
            var o = root;
            for (int i = 0; i < segs.Length - 1; i++)
            {
                // A missing, null or plain value on the way is replaced by an empty object, so
                // writing a/b/c works on an empty tree and overwrites a number stored at a/b.
                if (o[segs[i]] is not JsonObject next) o[segs[i]] = next = new JsonObject();
                o = next;
            }
            o[segs[^1]] = JsonNode.Parse(json);
        }
    }

    /// <summary>
    /// Fail gives a task that faults on a worker thread, Stall one that never completes, and Normal
    /// runs the work on the thread pool. In the first two cases the work is not run, so a failed
    /// write leaves the tree unchanged.
    /// </summary>
    private static Task<T> Answer<T>(CloudMode mode, Func<T> work) => mode switch
    {
        CloudMode.Fail => Task.Run(new Func<T>(() => throw new InvalidOperationException("500 Internal Server Error"))),
        CloudMode.Stall => new TaskCompletionSource<T>().Task,
        _ => Task.Run(work),
    };

    private sealed class Ref(FakeDatabase db, string[] segs) : IDatabaseReference, IDatabaseQuery
    {
        public string Path => string.Join('/', segs);
        public string Key => segs.Length == 0 ? "" : segs[^1];
        public IDatabaseReference Child(string name) => new Ref(db, segs.Append(name).ToArray());

        public Task SetRawJsonValueAsync(string json)
        {
            // Recorded before the mode is considered, so failed and stalled calls are counted too.
            db.calls.Enqueue("set " + Path);
            var mode = db.writeMode;
            return Answer(mode, () => { db.Put(Path, json); return true; });
        }

        public Task<DataSnapshot> GetValueAsync()
        {
            db.calls.Enqueue("get " + Path);
            return Answer(db.readMode, () => new DataSnapshot(Key, db.At(Path)));
        }

        public IDatabaseQuery OrderByChild(string childKey) => new Ordered(db, this, childKey);
    }

    private sealed class Ordered(FakeDatabase db, Ref r, string key) : IDatabaseQuery
    {
        public Task<DataSnapshot> GetValueAsync()
        {
            db.calls.Enqueue("query " + r.Path);
            return Answer(db.readMode, () =>
            {
                var node = db.At(r.Path);
                // Sorts ascending by the numeric child. Entries without a number take the lowest
                // value and come first: 12, none, 3 becomes none, 3, 12. A path that holds no
                // object gives an empty list.
                var children = (node as JsonObject)?.Select(kv => new DataSnapshot(kv.Key, kv.Value?.DeepClone()))
                    .OrderBy(c => c.Child(key).Node is JsonValue v && v.TryGetValue<double>(out var d) ? d : double.MinValue).ToList() ?? new();
                return new DataSnapshot(r.Key, node, children);
            });
        }
    }
}

public sealed class FakeAuth : ICloudAuth
{
    /// <summary>
    /// Assigned on a worker thread and read from the game's thread, hence volatile.
    /// </summary>
    public volatile CloudUser? user;
    public string acceptedToken = "tok-SECRET-123";
    public volatile bool cancel;
    public int signIns;

    public CloudUser? CurrentUser => user;

    public Task<CloudUser> SignInWithCredentialAsync(string socialAccessToken)
    {
        // Counts attempts, including those that are cancelled or rejected.
        Interlocked.Increment(ref signIns);
        return Task.Run(() =>
        {
            if (cancel) throw new OperationCanceledException();
            // A careless service echoes the credential in its error.
            if (socialAccessToken != acceptedToken) throw new UnauthorizedAccessException("401 token rejected: " + socialAccessToken);
            var name = FakeSocial.LastName ?? "Player";
            // The id depends only on the token's length, so repeated sign-ins with the same token
            // give the same user.
            user = new CloudUser("cloud-" + socialAccessToken.Length, name);
            return user;
        });
    }

    public void SignOut() => user = null;
}

public sealed class FakeRemoteConfig : IRemoteConfig
{
    public readonly Dictionary<string, object> defaults = new(), remote = new(), active = new();
    public bool fail;
    public int fetches;

    public void SetDefaults(IReadOnlyDictionary<string, object> d) { defaults.Clear(); foreach (var kv in d) defaults[kv.Key] = kv.Value; }
    public Task FetchAsync(TimeSpan cacheExpiration) { fetches++; return fail ? Task.Run(() => throw new IOException("no network")) : Task.Run(() => { }); }
    /// <summary>
    /// Fetched values become visible only here, not in FetchAsync. A failed fetch returns false and
    /// leaves the active values as they were.
    /// </summary>
    public bool ActivateFetched()
    {
        if (fail) return false;
        foreach (var kv in remote) active[kv.Key] = kv.Value;
        return true;
    }
    /// <summary>
    /// An activated value wins over a default; a key found in neither reads as zero in the getters.
    /// </summary>
    private object? Value(string key) => active.TryGetValue(key, out var v) ? v : defaults.GetValueOrDefault(key);
    public long GetLong(string key) => Convert.ToInt64(Value(key) ?? 0L);
    public double GetDouble(string key) => Convert.ToDouble(Value(key) ?? 0.0);
}

public sealed class FakeApp(DependencyStatus status) : ICloudApp, INetworkReachability
{
    /// <summary>
    /// Hides the constructor parameter inside the methods, so a test can change the status after
    /// construction and the next check reports the new one.
    /// </summary>
    public DependencyStatus status = status;
    public bool reachable = true;
    public int checks;
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() { checks++; return Task.Run(() => status); }
    public string? DatabaseUrl => null;
    public bool IsReachable => reachable;
}

/// <summary>The social network's kit: one account to sign in with, answers queued to the main thread.</summary>
public sealed class FakeSocial : ISocialSdk
{
    /// <summary>
    /// Static because FakeAuth has no reference to this object. Logging out does not clear it.
    /// </summary>
    public static string? LastName;
    public bool IsInitialized { get; set; }
    public bool IsLoggedIn { get; set; }
    public SocialAccessToken? CurrentAccessToken { get; set; }
    public readonly List<string> graphCalls = new();
    public readonly Dictionary<string, GraphResult> graph = new();
    /// <summary>Requests held back until the test releases them.</summary>
    public readonly Dictionary<string, Action<GraphResult>> held = new();
    /// <summary>
    /// Paths listed here get no answer until Release is called, which lets a test act while a
    /// request is pending.
    /// </summary>
    public readonly HashSet<string> hold = new();
    public (string id, string token, string name)? account = ("fb-1001", "tok-SECRET-123", "Mina");
    public int logOuts, inits;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        inits++;
        // Completion waits for the main-thread queue, so code that runs straight after Init still
        // sees the kit as not initialised.
        MainThreadDispatcher.Enqueue(() => { IsInitialized = true; onInitComplete(); });
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(Action<SocialLoginResult> callback)
    {
        MainThreadDispatcher.Enqueue(() =>
        {
            // A null account plays a player who cancels: the callback is told so and the login
            // state does not change.
            if (account is not { } a) { callback(new SocialLoginResult("cancelled", true)); return; }
            IsLoggedIn = true;
            CurrentAccessToken = new SocialAccessToken(a.id, a.token);
            LastName = a.name;
            graph[Quorvia.Online.FacebookController.PATH_NAME] = Ok(new JsonObject { ["first_name"] = a.name, ["id"] = a.id });
            // TryAdd keeps a picture answer that a test has prepared, whereas the name answer
            // above is replaced at each log-in.
            graph.TryAdd(Quorvia.Online.FacebookController.PATH_PICTURE, Picture(160, 140, 200));
            callback(new SocialLoginResult(null, false));
        });
    }

    public void LogOut() { logOuts++; IsLoggedIn = false; CurrentAccessToken = null; }

    public void GraphGet(string path, Action<GraphResult> callback)
    {
        graphCalls.Add(path);
        if (hold.Contains(path)) { held[path] = callback; return; }
        var answer = graph.TryGetValue(path, out var r) ? r : new GraphResult("404 " + path, "", null, null);
        MainThreadDispatcher.Enqueue(() => callback(answer));
    }

    public void Release(string path)
    {
        // Does nothing if no request is held for the path. The answer is looked up now, not when
        // the request was made, and the callback runs directly on the caller's thread without the
        // queue.
        if (!held.Remove(path, out var cb)) return;
        var answer = graph.TryGetValue(path, out var r) ? r : new GraphResult("404 " + path, "", null, null);
        cb(answer);
    }

    public void ShareLink(string contentUrl, string title, string hashtag, Action<string> callback) => callback("ok");
    public void LogAppEvent(string name, IReadOnlyDictionary<string, object>? parameters = null) { }

    public static GraphResult Ok(JsonObject o) => new(null, o.ToJsonString(), o, null);

    public static GraphResult Picture(int w, int h, byte shade)
    {
        var rgba = new byte[w * h * 4];
        // Each pixel takes four bytes: the shade, its column, 7 and full opacity. With a width of
        // 160, offset 644 is pixel 161, which is column 1 of the second row.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = shade; rgba[i + 1] = (byte)(i / 4 % w); rgba[i + 2] = 7; rgba[i + 3] = 255; }
        return new GraphResult(null, "", null, new GraphPicture(w, h, rgba));
    }
}

/// <summary>All the ports in one place, installed in the platform holder.</summary>
public sealed class FakePorts
{
    public readonly FakeApp app = new(DependencyStatus.Available);
    public readonly FakeDatabase db = new();
    public readonly FakeAuth auth = new();
    public readonly FakeRemoteConfig config = new();
    public readonly FakeSocial social = new();

    /// <summary>Whether the boot puts these in place of the backend its settings name.</summary>
    public bool installed { get; private set; }

    public FakePorts Install()
    {
        installed = true;
        InstallNow();
        return this;
    }

    /// <summary>
    /// The app fake is passed twice because it serves as both the cloud app and the reachability
    /// port.
    /// </summary>
    public void InstallNow() => OnlinePlatform.Install(app, app, db, auth, config, social);
}
