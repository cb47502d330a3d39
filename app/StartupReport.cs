using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// The marks of one start in the window, for --startup-report: the runtime reaching Main, the world scene
/// booted (before the window opens), the window opened, the first frame on the screen, and the main menu taking clicks (in its update state,
/// its fade-in over), and the menu's music starting (its samples read from the music cache or synthesised;
/// -1 without a sound card, where none are made). Each mark is a monotonic timestamp, the same clock in every process on this machine, so
/// the benchmark that launches the game can add the time before Main.
/// </summary>
public sealed class StartupReport
{
    private readonly long _main = Stopwatch.GetTimestamp();
    private long _window, _boot, _firstFrame, _interactive, _music;

    public void WindowOpened() => _window = Stopwatch.GetTimestamp();
    public void SceneBooted() => _boot = Stopwatch.GetTimestamp();
    public void FirstFrameShown() => _firstFrame = Stopwatch.GetTimestamp();

    public bool IsInteractive => _interactive != 0;

    /// <summary>Adds the watcher that marks the menu taking clicks and then closes the window through <paramref name="close"/>.</summary>
    public void Watch(Action close)
    {
        var probe = new SceneObject("StartupProbe") { IsPersistent = true }.AddComponent<Probe>();
        probe.Report = this;
        probe.Close = close;
    }

    /// <summary>One JSON line: milliseconds from Main to each mark, the runtime's start before Main as the
    /// system counts it, and Main's timestamp for a launcher to subtract its own from.</summary>
    public string ToJson()
    {
        var inv = CultureInfo.InvariantCulture;
        double Ms(long at) => at == 0 ? -1 : Math.Round(Stopwatch.GetElapsedTime(_main, at).TotalMilliseconds, 1);
        double beforeMain;
        using (var self = Process.GetCurrentProcess())
            beforeMain = Math.Round((DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(_main).TotalMilliseconds, 1);
        return string.Create(inv,
            $"{{\"runtime_to_main_ms\":{beforeMain},\"window_ms\":{Ms(_window)},\"scene_boot_ms\":{Ms(_boot)},\"first_frame_ms\":{Ms(_firstFrame)},\"menu_interactive_ms\":{Ms(_interactive)},\"music_ms\":{Ms(_music)},\"main_timestamp\":{_main},\"timestamp_frequency\":{Stopwatch.Frequency}}}");
    }

    private sealed class Probe : Component
    {
        public StartupReport? Report;
        public Action? Close;

        // However long the music takes, the report ends this long after the menu took clicks.
        private const double MusicWaitSeconds = 10;

        protected override void Update()
        {
            if (Report == null || !MyViewManager.HasInstance) return;
            if (Report._music == 0 && Audio.Backend.PlaysSamples && MySoundManager.Instance.AudioSourceBGM is { IsPlaying: true, Clip.IsReady: true })
                Report._music = Stopwatch.GetTimestamp();
            if (!Report.IsInteractive)
            {
                var scene = MyViewManager.Instance.CurrentScene;
                if (scene is not { ID: ESceneID.MainMenuScene, State: EBaseState.Update }) return;
                Report._interactive = Stopwatch.GetTimestamp();
            }
            if (Report._music != 0 || !Audio.Backend.PlaysSamples || Stopwatch.GetElapsedTime(Report._interactive).TotalSeconds > MusicWaitSeconds) Close?.Invoke();
        }
    }
}
