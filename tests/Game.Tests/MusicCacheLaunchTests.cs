/*
 * Checks which kinds of launch use the disk cache for music and which may write to it, by applying
 * UseMusicCache to a launch inside a bare headless host and reading the resulting
 * ScoreDiskCache.Current.
 */
using LatticeDash.App;
using LatticeDash.Platform;
using LatticeDash.Platform.Synth;

namespace Game.Tests;

public class MusicCacheLaunchTests
{
    public static TheoryData<string, bool, bool> Launches => new()
    {
        // What the launch is, whether the cache is on, whether it writes.
        { "the game", true, true },
        { "a run with the autopilot", true, false },
        { "a set piece", false, false },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void OnlyThePlayersOwnGameAddsToTheMusicCache(string kind, bool on, bool writes)
    {
        var launch = kind switch
        {
            "a run with the autopilot" => new GameLaunch { Play = RunTarget.Parse("endless"), AutopilotBlocks = 0 },
            "a set piece" => new GameLaunch { Show = "replay" },
            _ => new GameLaunch(),
        };
        // Created before UseMusicCache because the cache folder is expected under this host's data
        // directory.
        using var host = new HeadlessHost(options: new HostOptions { InMemorySettings = true });
        launch.UseMusicCache();

        var place = ScoreDiskCache.Current;
        Assert.Equal(on, place != null);
        // A null place means the cache is off, so there is no folder or write permission left to
        // check.
        if (place == null) return;
        Assert.Equal(Path.Combine(host.DataDirectory, ScoreDiskCache.FOLDER), place.Folder);
        Assert.Equal(writes, place.Writes);
    }
}
