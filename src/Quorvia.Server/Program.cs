using Quorvia.Server;
using Quorvia.Server.Storage;

// The game's own server: accounts, the cloud database's REST shape, leaderboards and the song folder.
var app = ServerApp.Build(args);
await app.Services.GetRequiredService<IServerStore>().MigrateAsync();
await app.RunAsync();
