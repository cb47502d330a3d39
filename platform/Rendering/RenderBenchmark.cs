using System.Diagnostics;
using System.Numerics;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>One sprite count of the render benchmark: frames per second of a plain Raylib loop and of the
/// engine drawing the same sprites, and what the engine allocated per frame.</summary>
public readonly record struct RenderBenchmarkResult(int Sprites, double RawFps, double EngineFps, double Ratio, double BytesAllocatedPerFrame);

/// <summary>
/// Draws the same rotated, translucent 64 × 64 sprites in one window, alternately through Raylib directly and
/// through the engine's frame loop and renderer, with the frame rate uncapped. A round is one short run of each,
/// back to back, the side that goes first taking turns; the figures are medians over the rounds, the ratio
/// that of each round's pair, so a busy moment on the machine weighs on both sides alike.
/// </summary>
public sealed class RenderBenchmark : IDisposable
{
    public const int SPRITE_SIZE = 64;
    private const int Rounds = 7;
    private const double RoundSeconds = 0.6;

    private readonly WindowHost _window;
    private readonly string _folder;
    private readonly string _file;
    private readonly Rl.Texture2D _rawTexture;
    private readonly int _previousRate;

    public RenderBenchmark(int width = 540, int height = 960)
    {
        _folder = Directory.CreateTempSubdirectory("lattice-dash-bench-").FullName;
        _file = Path.Combine(_folder, "disc.png");
        File.WriteAllBytes(_file, PngEncoder.Encode(SPRITE_SIZE, SPRITE_SIZE, DiscPixels()));
        _previousRate = Screen.TargetFrameRate;
        _window = new WindowHost(width, height, WindowHost.TITLE + " - render benchmark");
        // Uncapped on both sides; the window takes the new rate in its next frame.
        Screen.TargetFrameRate = 0;
        _window.Run(1);
        _rawTexture = Rl.Raylib.LoadTexture(_file);
        Rl.Raylib.SetTextureFilter(_rawTexture, Rl.TextureFilter.Bilinear);
    }

    /// <summary>Measures <paramref name="count"/> sprites on both sides.</summary>
    public RenderBenchmarkResult Measure(int count)
    {
        var placements = Place(count, Screen.Width, Screen.Height);
        var objects = BuildScene(placements);
        // Warm-up: uploads, JIT tiers, list growth, and a first guess of how many frames fill a round.
        RawFrames(placements, 30);
        var started = Stopwatch.GetTimestamp();
        RawFrames(placements, 60);
        var frames = Math.Max(30, (int)(RoundSeconds * 60 / Stopwatch.GetElapsedTime(started).TotalSeconds));
        _window.Run(frames);

        var raw = new double[Rounds];
        var engine = new double[Rounds];
        var ratio = new double[Rounds];
        long allocated = 0, engineFrames = 0;
        for (int round = 0; round < Rounds; round++)
        {
            if (round % 2 == 1) engine[round] = EngineRound(frames, ref allocated);
            raw[round] = RawRound(placements, frames);
            if (round % 2 == 0) engine[round] = EngineRound(frames, ref allocated);
            ratio[round] = engine[round] / raw[round];
            engineFrames += frames;
        }
        foreach (var o in objects) o.DestroyImmediate();
        return new RenderBenchmarkResult(count, Median(raw), Median(engine), Median(ratio), allocated / (double)engineFrames);
    }

    private double RawRound(Placement[] placements, int frames)
    {
        var started = Stopwatch.GetTimestamp();
        RawFrames(placements, frames);
        return frames / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    private double EngineRound(int frames, ref long allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        _window.Run(frames);
        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        return frames / seconds;
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 2];
    }

    private readonly record struct Placement(Vector2 TopDown, float Degrees, Color Tint);

    // The same scatter every run: positions across the window, a fixed angle each, translucent tints.
    private static Placement[] Place(int count, int width, int height)
    {
        var random = new Random(7);
        var list = new Placement[count];
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(random.NextSingle() * width, random.NextSingle() * height);
            var tint = new Color(0.5f + random.NextSingle() / 2f, 0.5f + random.NextSingle() / 2f, 0.5f + random.NextSingle() / 2f, 0.6f + random.NextSingle() * 0.4f);
            list[i] = new Placement(p, random.NextSingle() * 360f, tint);
        }
        return list;
    }

    private static readonly Color Background = new(0.1f, 0.12f, 0.18f);

    private void RawFrames(Placement[] placements, int frames)
    {
        var source = new Rl.Rectangle(0, 0, SPRITE_SIZE, SPRITE_SIZE);
        var origin = new Vector2(SPRITE_SIZE / 2f);
        var clear = new Rl.Color(Background.R8, Background.G8, Background.B8, (byte)255);
        for (int f = 0; f < frames; f++)
        {
            Rl.Raylib.BeginDrawing();
            Rl.Raylib.ClearBackground(clear);
            foreach (var p in placements)
            {
                var dest = new Rl.Rectangle(p.TopDown.X, p.TopDown.Y, SPRITE_SIZE, SPRITE_SIZE);
                var tint = new Rl.Color(p.Tint.R8, p.Tint.G8, p.Tint.B8, p.Tint.A8);
                // Raylib turns clockwise on a y-down screen; the engine's angles turn counter-clockwise, y up.
                Rl.Raylib.DrawTexturePro(_rawTexture, source, dest, origin, p.Degrees, tint);
            }
            Rl.Raylib.EndDrawing();
        }
    }

    private List<SceneObject> BuildScene(Placement[] placements)
    {
        var objects = new List<SceneObject>();
        var cameraObject = new SceneObject("BenchCamera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = Screen.Height / 2f; // one world unit is one pixel
        camera.BackgroundColor = Background;
        cameraObject.Transform.LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        objects.Add(cameraObject);

        var texture = new Texture("Bench/Disc", _file, SPRITE_SIZE, SPRITE_SIZE);
        var sprite = new Sprite("Disc", texture, new Rect(0, 0, SPRITE_SIZE, SPRITE_SIZE), new Vector2(0.5f), pixelsPerUnit: 1f);
        var root = new SceneObject("BenchSprites");
        objects.Add(root);
        for (int i = 0; i < placements.Length; i++)
        {
            var p = placements[i];
            var o = new SceneObject("Sprite");
            o.SetParent(root);
            o.Transform.LocalPosition = new Vector3(p.TopDown.X, Screen.Height - p.TopDown.Y, 0);
            o.Transform.LocalRotation = -p.Degrees;
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = p.Tint;
        }
        return objects;
    }

    // A soft-edged disc with a ring, so blending and filtering both show.
    private static byte[] DiscPixels()
    {
        var rgba = new byte[SPRITE_SIZE * SPRITE_SIZE * 4];
        var c = (SPRITE_SIZE - 1) / 2f;
        for (int y = 0; y < SPRITE_SIZE; y++)
        for (int x = 0; x < SPRITE_SIZE; x++)
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (SPRITE_SIZE / 2f);
            var alpha = Math.Clamp((1f - d) * 6f, 0f, 1f);
            var ring = d is > 0.55f and < 0.7f ? 0.6f : 1f;
            int i = (y * SPRITE_SIZE + x) * 4;
            rgba[i] = (byte)(255 * ring);
            rgba[i + 1] = (byte)(230 * ring);
            rgba[i + 2] = (byte)(120 + 100 * (x / (float)SPRITE_SIZE));
            rgba[i + 3] = (byte)(255 * alpha);
        }
        return rgba;
    }

    public void Dispose()
    {
        Rl.Raylib.UnloadTexture(_rawTexture);
        _window.Dispose();
        Screen.TargetFrameRate = _previousRate;
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
