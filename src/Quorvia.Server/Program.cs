using Quorvia.Server;

// The game's own server: accounts, the cloud database's REST shape, leaderboards and the song folder.
var app = ServerApp.Build(args);
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { if (!stop.IsCancellationRequested) { e.Cancel = true; stop.Cancel(); } };
try { await ServerApp.MigrateWhenReachableAsync(app, stop.Token); }
catch (OperationCanceledException) { return; }
await app.RunAsync();
