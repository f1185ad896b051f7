/*
 * Starts stiltway.dll from the test's own folder through the dotnet host, fails the test if it
 * outlasts the timeout, and returns its exit code and both streams.
 */
using System.Diagnostics;

namespace Stiltway.Desktop.Tests;

/// <summary>The real executable run once with its console read whole.</summary>
internal static class GameProcess
{
    public static (int code, string stdout, string stderr) Run(string args, int timeoutMs = 120_000)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", $"\"{exe}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child blocked on a full pipe would never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(timeoutMs), "stiltway did not exit");
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
