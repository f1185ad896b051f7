using System.Diagnostics;

namespace Stiltway.Desktop.Tests;

/// <summary>
/// The runtime picks its code paths by what the processor offers (vector instructions, fused multiply-add), and
/// players' machines offer different sets. Runs driven with those switched off must write the same replays, bit for
/// bit (the vehicle's poses every tenth of a second, the result), as with everything this machine has.
/// </summary>
public class PortableRunTests
{
    private static readonly string[][] Machines =
    [
        [],
        ["DOTNET_EnableAVX=0"],         // no AVX, and so no fused multiply-add: an older or emulated x64
        ["DOTNET_EnableHWIntrinsic=0"], // no vector instructions at all
    ];

    [Theory]
    [InlineData("--stage 7 --runs 2 --seed 7")]
    [InlineData("--endless --runs 1 --seconds 60 --seed 5")]
    public void Runs_write_the_same_replays_whatever_instructions_the_processor_offers(string args)
    {
        var replays = Machines.Select(env => Drive(args, env)).ToList();
        Assert.NotEmpty(replays[0]);
        for (int i = 1; i < replays.Count; i++)
        {
            Assert.Equal(replays[0].Keys.Order(), replays[i].Keys.Order());
            foreach (var (name, bytes) in replays[0])
                Assert.True(bytes.AsSpan().SequenceEqual(replays[i][name]), $"{name} differs with {string.Join(' ', Machines[i])}");
        }
    }

    private static Dictionary<string, byte[]> Drive(string args, string[] env)
    {
        string dir = Directory.CreateTempSubdirectory("stiltway-portable-").FullName;
        try
        {
            var exe = Path.Combine(AppContext.BaseDirectory, "stiltway.dll");
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
                $"\"{exe}\" --headless --autoplay {args} --data-dir \"{dir}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var kv in env)
            {
                int eq = kv.IndexOf('=');
                psi.Environment[kv[..eq]] = kv[(eq + 1)..];
            }
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "stiltway did not exit");
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
            return Directory.EnumerateFiles(Path.Combine(dir, "replays"), "*.stwr")
                .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
