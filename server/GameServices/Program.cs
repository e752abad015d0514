using Glimmora.GameServices;

// The reference game-services server: `dotnet run --project server/GameServices`, listening on
// http://127.0.0.1:5081 unless --urls names other addresses; --sqlite FILE or --postgres CONNECTION
// chooses the database.
try
{
    var app = GameServer.Build(args);
    app.Run();
    return 0;
}
catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"glimmora-gameservices: {e.Message}");
    return 1;
}
