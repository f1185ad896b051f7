/*
 * Takes the lock on a sandbox directory twice, first within one process and then against a child
 * process that is killed, and checks that the second taker is refused only while the first still
 * holds it.
 */
using System.Diagnostics;

namespace Stiltway.Engine.Tests;

/// <summary>One game per data directory, held by an open handle: another process is refused, a killed one leaves no lock.</summary>
public sealed class DataDirLockTests : IDisposable
{
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void A_second_holder_is_refused_naming_the_directory_until_the_first_lets_go()
    {
        var first = DataDirLock.Acquire(_box.Dir);
        var e = Assert.Throws<DataDirLockedException>(() => DataDirLock.Acquire(_box.Dir));
        Assert.Equal($"Stiltway is already running with data dir {_box.Dir}", e.Message);
        first.Dispose();
        DataDirLock.Acquire(_box.Dir).Dispose();
    }

    [Fact]
    public void A_lock_held_by_another_process_refuses_this_one_and_dies_with_it()
    {
        using var child = Process.Start(new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { PrefsCrashTests.ChildAssembly(), "lock", _box.Dir },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        // Blocks until the child reports, so the lock is surely held before this process tries; a
        // child that exits early yields null and fails here.
        Assert.Equal("locked", child.StandardOutput.ReadLine());
        string lockFile = Path.Combine(_box.Dir, DataDirLock.FileName);
        var before = File.GetLastWriteTimeUtc(lockFile);

        Assert.Throws<DataDirLockedException>(() => DataDirLock.Acquire(_box.Dir));
        // A refused attempt must leave the holder's file untouched.
        Assert.Equal(before, File.GetLastWriteTimeUtc(lockFile));

        child.Kill(); // SIGKILL: no clean-up runs
        // Kill does not wait, and the handle goes only when the process has ended.
        child.WaitForExit();
        DataDirLock.Acquire(_box.Dir).Dispose();
    }
}
