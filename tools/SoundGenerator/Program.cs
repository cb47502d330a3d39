using System.Diagnostics;
using System.Globalization;
using LatticeDash.Platform.Synth;
using LatticeDash.Tools.SoundGenerator;

// No arguments: renders the effects into app/Resources/Sounds and reports every sound there.
// How long each score takes to synthesise: `dotnet run --project app -c Release -- --bench synth`.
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

if (args.Length != 0)
{
    Console.Error.WriteLine("usage: SoundGenerator (no arguments)");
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
