using System.Diagnostics;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// The endless run driven by the autopilot, headless with the null renderer, as --bench measures it:
/// frames per second on this thread, and bytes allocated per physics step once the run is steady (the pools,
/// animator bindings and branch objects are all made in the warm-up).
/// </summary>
public static class EndlessBenchmark
{
    public const long SEED = 1;
    public const int WARM_UP_FRAMES = 40_000;
    public const int MEASURED_FRAMES = 20_000;

    public readonly record struct Figures(double FramesPerSecond, double BytesPerPhysicsStep, int Deaths);

    public static Figures Run()
    {
        using var run = Autoplay.Create(RunTarget.Parse(RunTarget.ENDLESS), SEED, out var problem)
                        ?? throw new InvalidOperationException("The endless benchmark could not start: " + problem);
        run.RunUntil(() => false, WARM_UP_FRAMES);

        var (_, bytesPerStep) = run.RunUntil(() => false, MEASURED_FRAMES);

        // Best of a few timed stretches, so a busy neighbour does not decide the figure.
        double best = 0;
        for (int i = 0; i < 3; i++)
        {
            var watch = Stopwatch.StartNew();
            run.RunUntil(() => false, MEASURED_FRAMES);
            best = Math.Max(best, MEASURED_FRAMES / watch.Elapsed.TotalSeconds);
        }
        return new Figures(best, bytesPerStep, run.Play.Deaths);
    }
}
