using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform.Synth;
using LatticeDash.Tools.SoundGenerator;

// No arguments: renders the effects into app/Resources/Sounds and reports every sound there.
// "bench [N]": renders every music score N times (default 5) on this thread and reports the fastest and median times.
// To hear or measure a sound as the game loads it: `dotnet run --project app -- --export-sound Sounds/NAME FILE.wav`.
var root = SoundEffects.FindSourceRoot(Directory.GetCurrentDirectory()) ?? SoundEffects.FindSourceRoot(AppContext.BaseDirectory);
if (root == null)
{
    Console.Error.WriteLine("SoundGenerator: could not find LatticeDash.slnx above the current folder or the tool.");
    return 1;
}
var sounds = Path.Combine(root, "app", "Resources", "Sounds");
var inv = CultureInfo.InvariantCulture;
var scores = Directory.Exists(sounds) ? Directory.GetFiles(sounds, "*.score.json").Order(StringComparer.Ordinal).ToArray() : [];

if (args.Length is 1 or 2 && args[0] == "bench")
{
    var rounds = 5;
    if (args.Length == 2 && (!int.TryParse(args[1], NumberStyles.None, inv, out rounds) || rounds < 1))
    {
        Console.Error.WriteLine("SoundGenerator: bench takes a positive number of rounds.");
        return 2;
    }
    Console.WriteLine("score                          seconds  fastest ms  median ms  x real time");
    foreach (var file in scores)
    {
        var score = ScoreReader.Parse(File.ReadAllText(file));
        var times = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            Synthesizer.Render(score);
            times[r] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Console.WriteLine(string.Create(inv, $"{Path.GetFileName(file),-30} {score.LengthSeconds,7:0.000}  {times[0],10:0.0}  {times[rounds / 2],9:0.0}  {score.LengthSeconds * 1000 / times[0],11:0}"));
    }
    return 0;
}
if (args.Length != 0)
{
    Console.Error.WriteLine("usage: SoundGenerator [bench [ROUNDS]]");
    return 2;
}

Directory.CreateDirectory(sounds);
Console.WriteLine("name                           seconds    peak     rms      mean  loop jump  largest step  limited  render ms");
foreach (var name in SoundEffects.NAMES)
{
    var watch = Stopwatch.StartNew();
    var samples = SoundEffects.Render(root, name);
    watch.Stop();
    File.WriteAllBytes(SoundEffects.OutputFile(root, name), SoundEffects.EncodeWav(samples));
    Report(name + ".wav", samples, watch.Elapsed.TotalMilliseconds);
}
foreach (var file in scores)
{
    var text = File.ReadAllText(file);
    var watch = Stopwatch.StartNew();
    var samples = Synthesizer.Render(ScoreReader.Parse(text));
    watch.Stop();
    Report(Path.GetFileName(file), samples, watch.Elapsed.TotalMilliseconds);
}
return 0;

void Report(string name, float[] samples, double milliseconds)
{
    var s = SoundStats.Of(samples, Score.SAMPLE_RATE);
    Console.WriteLine(string.Create(inv, $"{name,-30} {s.Seconds,7:0.000}  {s.Peak,6:0.0000}  {s.Rms,6:0.0000}  {s.Mean,8:0.0e+0}  {s.LoopJump,9:0.00000}  {s.LargestStep,12:0.00000}  {s.Limited,6:0.00%}  {milliseconds,9:0.0}"));
}
