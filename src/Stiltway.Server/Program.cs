/*
 * Runs the board server until it is told to shut down: options that do not parse end the process
 * with code 2 before the server starts, a normal stop with 0.
 */
using Stiltway.Server;

ServerOptions options;
try { options = ServerOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine($"stiltway-server: {e.Message}");
    return 2;
}

await using var app = await BoardServer.StartAsync(options);
Console.WriteLine($"stiltway-server: listening on {string.Join(", ", app.Urls)}, {(options.Postgres != null ? "PostgreSQL" : $"SQLite in {options.DataDir}")}, {options.Workers} verifying workers");
if (app.Services.GetRequiredService<Boards>().DailySeed == null)
    Console.WriteLine("stiltway-server: the game has no DailyChallenge.SeedOf(DateOnly) returning int: no daily boards");
await app.WaitForShutdownAsync();
return 0;
