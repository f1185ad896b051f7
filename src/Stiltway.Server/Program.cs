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
await app.WaitForShutdownAsync();
return 0;
