using System.Diagnostics;

namespace Stiltway.Testing;

/// <summary>Named pipes for the tests of what a reader does when a file is one: whoever opens one for reading waits for a writer.</summary>
public static class Fifo
{
    public static void Make(string path)
    {
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }
}
