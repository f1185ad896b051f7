/*
 * Points the resource store at a folder that does not exist, asks it for two sprites and a sound,
 * and checks that the three nulls leave a single warning in the log, naming that folder.
 */
namespace Stiltway.Engine.Tests;

/// <summary>What the resource store says of files that are not there.</summary>
public sealed class ResourceStoreTests
{
    [Fact]
    public void Without_the_assets_folder_one_line_says_so_and_each_missing_file_is_not_logged()
    {
        using var host = new HeadlessHost();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        // A new GUID gives a path that no folder on the machine already has.
        string gone = Path.Combine(Path.GetTempPath(), "stiltway-no-assets-" + Guid.NewGuid().ToString("N"));
        Resources.AssetsRoot = gone;
        Assert.Null(Resources.LoadSprite("UI/logo"));
        Assert.Null(Resources.LoadSprite("UI/coin"));
        Assert.Null(Resources.LoadAudioClip("Audios/Sounds/jump"));
        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Warning, $"The assets folder {gone} is missing; the game runs without its pictures and sounds."), line);
    }
}
