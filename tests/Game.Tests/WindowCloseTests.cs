using LatticeDash;
using LatticeDash.App;
using LatticeDash.Platform;
using MyClasses;

namespace Game.Tests;

/// <summary>Closing the window in the middle of a run: the loop ends and nothing the player did is lost.</summary>
public sealed class WindowCloseTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ld-close-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class CloseMidRun : Component
    {
        public WindowHost? Window;
        public int FramesAfterClose;
        private bool _isClosed;

        protected override void Update()
        {
            if (_isClosed)
            {
                FramesAfterClose++;
                return;
            }
            if (Engine.FindObjectOfType<GameController>() is not { RunState: ERunState.Running, McBlockPassedCount: >= 3 }) return;
            // The last thing the player changed before the close: the music switched off on the way.
            MySoundManager.Instance.IsEnableBGM = false;
            DataManager.Instance.Gold = 4321;
            _isClosed = true;
            Window!.RequestClose();
        }
    }

    [WindowFact]
    public void ACloseRequestMidRunEndsTheLoopAndTheSettingsFileHoldsTheLastChange()
    {
        var launch = new GameLaunch { Play = RunTarget.Parse("endless"), Seed = 1 };
        long frames;
        CloseMidRun closer;
        using (var window = new WindowHost(270, 480, options: GameBoot.WithGameData(new HostOptions { DataDirectory = _dir, Prepare = launch.Prepare })))
        {
            Assert.True(launch.Boot());
            DataManager.Instance.IsEndlessGoldExchangeShowed = true;
            DataManager.Instance.IsRunHintShowed = true;
            var pilot = PlaySession.Start(0);
            closer = new SceneObject("Closer") { IsPersistent = true }.AddComponent<CloseMidRun>();
            closer.Window = window;
            frames = window.Run(3000);
            Assert.NotNull(pilot.Pilot);
        }
        Assert.InRange(frames, 10, 2999);
        Assert.Equal(0, closer.FramesAfterClose);
        // What the next start of the game reads from the file.
        using var next = new HeadlessHost(options: new HostOptions { DataDirectory = _dir });
        Assert.IsType<FileSettingsStore>(StoredSettings.Store);
        Assert.Equal(4321, DataManager.Instance.Gold);
        Assert.False(MySoundManager.Instance.IsEnableBGM);
    }
}
