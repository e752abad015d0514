using Glimmora.CrossPromotion;

// The reference cross-promotion server: `dotnet run --project server/CrossPromotion`, listening on
// http://127.0.0.1:5080 unless --urls names other addresses; --campaigns DIR serves another folder;
// --public-url URL is the address players reach it at, when it is not the one it listens on.
var app = CrossServer.Build(args);
app.Run();
