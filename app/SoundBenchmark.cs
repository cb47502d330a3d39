using LatticeDash.Platform;
using MyClasses;

namespace LatticeDash.App;

/// <summary>
/// Bytes allocated per frame by the sound manager in steady state: looping music and an effect every third
/// frame from the shipped sounds, through the recording backend (the target is 0).
/// </summary>
public static class SoundBenchmark
{
    // Long enough for the recording backend's history to reach its cap, so its growth is not counted.
    private const int WarmUpFrames = 12000;
    private const int MeasuredFrames = 6000;
    private static readonly string[] Effects = ["Sounds/sfx_click", "Sounds/sfx_collect_diamond", "Sounds/sfx_point_up"];

    public static double BytesPerFrame(HeadlessHost host)
    {
        Benchmark.EmptyWorld();
        var previous = Audio.Backend;
        var backend = new NullAudioBackend();
        Audio.Backend = backend;
        try
        {
            var sound = MySoundManager.Instance;
            sound.PlayBGM("Sounds/bgm_dawn_meadow", true, 0.5f, 0f);
            for (int f = 0; f < WarmUpFrames; f++) Frame(host, sound, f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < MeasuredFrames; f++) Frame(host, sound, f);
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)MeasuredFrames;
            // A figure from a manager that played nothing would prove nothing.
            if (!sound.IsPlayingBGM() || backend.Requests.Count(r => r.Kind == AudioRequestKind.Play) < MeasuredFrames / 6)
                throw new InvalidOperationException("[SoundBenchmark] BytesPerFrame(): The shipped sounds did not play.");
            return bytes;
        }
        finally
        {
            Benchmark.EmptyWorld();
            Audio.Backend = previous;
        }
    }

    private static void Frame(HeadlessHost host, MySoundManager sound, int frame)
    {
        if (frame % 3 == 0) sound.PlaySFX(Effects[frame / 3 % Effects.Length], 1f, 0f);
        host.Step();
    }
}
