using FinRush.Server;

// A worker process the server started to check replays: answers on standard output until its input closes.
if (args.Length == 1 && args[0] == ChildProcessVerifier.WorkerArgument) return ReplayWorker.Run(DefaultVerifier.InProcess());

// `dotnet run --project src/server -c Release` serves the leaderboard on 127.0.0.1:5180 with SQLite in the
// user's data folder; --urls, --Leaderboard:DataFolder=DIR and --ConnectionStrings:Postgres="Host=..." change that.
using var app = ServerApp.Build(args);
Console.WriteLine("Fin Rush leaderboard, checking runs of build " + app.Services.GetRequiredService<VerificationPool>().Verifier.BuildVersion);
app.Run();
return 0;
