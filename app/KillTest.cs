using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using LatticeDash.Platform;

namespace LatticeDash.App;

/// <summary>
/// --kill-test N [--seed S] [--data-dir DIR]: N lives of the game on one data folder, each a child process
/// playing a script headless (<see cref="KillTestChild"/>) that is killed with SIGKILL at a random moment: in
/// its boot, in the middle of buying, of a level, of switching settings, of a write. After each kill the folder
/// is opened as the game opens it: its settings file must read without an error, and hold exactly what the
/// child said it had committed before it died, or that and the one write it had begun. The next child starts
/// from there and must boot without an error. Prints one JSON report; exit 0 when every life passed, 1 when
/// one did not (the report says which and why), 2 for bad options.
/// </summary>
public sealed class KillTest
{
    public const int MAX_KILLS = 10_000;
    /// <summary>The longest a child is given to reach its main menu.</summary>
    public const int BOOT_TIMEOUT_MS = 60_000;
    /// <summary>A kill lands this long at most after the child's menu is up (or after its start, for a kill in its boot).</summary>
    public const int MAX_PLAY_MS = 3_000;

    private readonly Dictionary<string, string> _expected = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _killedIn = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _actions = new(StringComparer.Ordinal);
    private readonly List<string> _failures = new();
    private int _midWrite, _inFlightKept, _inFlightLost, _commits, _batchedWrites, _bootKills, _lives;

    /// <summary>The command line's --kill-test: its options start at <paramref name="at"/>.</summary>
    public static int Run(string[] args, int at)
    {
        int kills = 0;
        long seed = Environment.TickCount64;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (i == at)
            {
                if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out kills) || kills is < 1 or > MAX_KILLS)
                    return _BadUsage($"--kill-test needs a whole number of kills from 1 to {MAX_KILLS}.");
                i++;
            }
            else if (args[i] == "--seed" && i + 1 < args.Length && long.TryParse(args[i + 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
            {
                seed = s;
                i++;
            }
            else if (args[i] == "--data-dir" && i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) dataDir = args[++i];
            else return _BadUsage($"--kill-test takes --seed S and --data-dir DIR only (\"{args[i]}\").");
        }
        var folder = dataDir ?? Directory.CreateTempSubdirectory("lattice-dash-kill-").FullName;
        try
        {
            var test = new KillTest();
            var watch = Stopwatch.StartNew();
            test._Play(kills, seed, folder);
            Console.WriteLine(test._Report(kills, seed, folder, watch.Elapsed.TotalSeconds));
            return test._failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            if (dataDir == null) Directory.Delete(folder, recursive: true);
        }
    }

    private static int _BadUsage(string message)
    {
        Console.Error.WriteLine($"lattice-dash: {message} Run with --help for the options.");
        return 2;
    }

    private void _Play(int kills, long seed, string folder)
    {
        var random = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
        // A folder given with progress in it starts from that progress.
        if (_ReadFolder(folder, out var start, out var problem)) foreach (var (k, v) in start) _expected[k] = v;
        else _failures.Add("before the first life: " + problem);
        for (int life = 1; life <= kills && _failures.Count < 5; life++)
        {
            _lives = life;
            _Life(life, random.NextInt64(), random, folder);
        }
    }

    private void _Life(int life, long childSeed, Random random, string folder)
    {
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        var errors = new StringBuilder();
        using var child = new Process { StartInfo = _ChildStart(folder, childSeed) };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (lines) lines.Add(e.Data);
            if (e.Data.StartsWith("READY", StringComparison.Ordinal)) ready.Set();
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) if (errors.Length < 4000) errors.AppendLine(e.Data);
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        // One life in ten is killed in its boot, the rest once the menu is up and the script plays.
        var inBoot = random.Next(10) == 0;
        var delay = random.Next(inBoot ? 1500 : MAX_PLAY_MS);
        if (inBoot) Thread.Sleep(delay);
        else
        {
            if (!ready.Wait(BOOT_TIMEOUT_MS))
            {
                _Kill(child);
                _failures.Add($"life {life}: the child never reached its menu (exit {(child.HasExited ? child.ExitCode.ToString(CultureInfo.InvariantCulture) : "none")}): {_Tail(errors)}");
                return;
            }
            Thread.Sleep(delay);
        }
        var exitedEarly = child.HasExited;
        _Kill(child);
        // The pipes are read to their end: every line the child wrote before it died counts.
        child.WaitForExit();
        if (exitedEarly)
        {
            _failures.Add($"life {life}: the child ended by itself (exit {child.ExitCode}) before the kill: {_Tail(errors)}");
            return;
        }
        if (!ready.IsSet) _bootKills++;

        string[] said;
        lock (lines) said = lines.ToArray();
        var pending = _Replay(life, said);
        _Verify(life, folder, pending);
    }

    private static ProcessStartInfo _ChildStart(string folder, long seed)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        var host = Environment.ProcessPath ?? "dotnet";
        start.FileName = host;
        // Run as "dotnet LatticeDash.dll", the child is started the same way.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        start.ArgumentList.Add(KillTestChild.OPTION);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
        return start;
    }

    private static void _Kill(Process child)
    {
        // Process.Kill is SIGKILL on Linux: no handler, no flush, no finally runs in the child.
        try { child.Kill(); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Applies what the child committed to the expected state; the write it had begun and not finished, if any.</summary>
    private List<(string Key, string? Value, bool All)>? _Replay(int life, string[] said)
    {
        List<(string, string?, bool)>? pending = null;
        string? action = null;
        foreach (var line in said)
        {
            if (line.StartsWith("READY ", StringComparison.Ordinal))
            {
                if (line != "READY 0") _failures.Add($"life {life}: the game's start logged errors after the last kill: {string.Join(" | ", said.Where(l => l.StartsWith("ERR ", StringComparison.Ordinal)))}");
            }
            else if (line.StartsWith("A ", StringComparison.Ordinal))
            {
                action = line[2..];
                _actions[action] = _actions.GetValueOrDefault(action) + 1;
            }
            else if (line == "E") action = null;
            else if (line.StartsWith("W ", StringComparison.Ordinal)) pending = _ParseOps(line[2..]);
            else if (line == "C" && pending != null)
            {
                _Apply(_expected, pending);
                _commits++;
                if (pending.Count > 1) _batchedWrites++;
                pending = null;
            }
        }
        var moment = !said.Any(l => l.StartsWith("READY", StringComparison.Ordinal)) ? "boot" : action ?? "between actions";
        if (pending != null)
        {
            _midWrite++;
            moment += ", mid-write";
        }
        _killedIn[moment] = _killedIn.GetValueOrDefault(moment) + 1;
        return pending;
    }

    private void _Verify(int life, string folder, List<(string Key, string? Value, bool All)>? pending)
    {
        if (!_ReadFolder(folder, out var found, out var problem))
        {
            _failures.Add($"life {life}: {problem}");
            return;
        }
        if (_Same(found, _expected))
        {
            if (pending != null) _inFlightLost++;
            return;
        }
        if (pending != null)
        {
            var withPending = new Dictionary<string, string>(_expected, StringComparer.Ordinal);
            _Apply(withPending, pending);
            if (_Same(found, withPending))
            {
                _inFlightKept++;
                foreach (var (k, v) in withPending) _expected[k] = v;
                foreach (var k in _expected.Keys.Where(k => !withPending.ContainsKey(k)).ToList()) _expected.Remove(k);
                return;
            }
        }
        var diff = _expected.Keys.Union(found.Keys).Where(k => _expected.GetValueOrDefault(k) != found.GetValueOrDefault(k))
            .Take(5).Select(k => $"{k}: committed {_expected.GetValueOrDefault(k) ?? "nothing"}, found {found.GetValueOrDefault(k) ?? "nothing"}");
        _failures.Add($"life {life}: the folder holds neither the last committed state nor the write in flight ({string.Join("; ", diff)})");
        // The next life goes on from what is there.
        _expected.Clear();
        foreach (var (k, v) in found) _expected[k] = v;
    }

    /// <summary>The settings in the folder as the game reads them at start; false with the reason when the file
    /// is not one the game can read (it would be set aside) or reading it logged an error.</summary>
    private static bool _ReadFolder(string folder, out Dictionary<string, string> values, out string problem)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        var file = Path.Combine(folder, FileSettingsStore.FILE_NAME);
        if (File.Exists(file))
        {
            try { using var _ = JsonDocument.Parse(File.ReadAllBytes(file)); }
            catch (JsonException e)
            {
                problem = $"{FileSettingsStore.FILE_NAME} is not JSON: {e.Message}";
                return false;
            }
        }
        var errors = new List<string>();
        void Listen(LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) errors.Add(entry.Message);
        }
        Log.Logged += Listen;
        try
        {
            using var store = new FileSettingsStore(folder);
            foreach (var (key, value) in store.Snapshot()) values[key] = KillTestStore.Text(value);
        }
        finally
        {
            Log.Logged -= Listen;
        }
        if (errors.Count == 0) return true;
        problem = "opening the folder logged: " + string.Join(" | ", errors);
        return false;
    }

    private static List<(string, string?, bool)> _ParseOps(string json)
    {
        var ops = new List<(string, string?, bool)>();
        using var doc = JsonDocument.Parse(json);
        foreach (var op in doc.RootElement.EnumerateArray())
        {
            if (op.TryGetProperty("all", out _)) ops.Add(("", null, true));
            else if (op.TryGetProperty("d", out _)) ops.Add((op.GetProperty("k").GetString()!, null, false));
            else ops.Add((op.GetProperty("k").GetString()!, op.GetProperty("t").GetString() + ":" + op.GetProperty("v").GetString(), false));
        }
        return ops;
    }

    private static void _Apply(Dictionary<string, string> state, List<(string Key, string? Value, bool All)> ops)
    {
        foreach (var (key, value, all) in ops)
        {
            if (all) state.Clear();
            else if (value == null) state.Remove(key);
            else state[key] = value;
        }
    }

    private static bool _Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);

    private static string _Tail(StringBuilder errors)
    {
        lock (errors)
        {
            var text = errors.ToString().Trim();
            return text.Length <= 600 ? text : text[^600..];
        }
    }

    private string _Report(int kills, long seed, string folder, double wallSeconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var json = new StringBuilder("{");
        json.Append(string.Create(inv, $"\"kills\":{_lives},\"asked\":{kills},\"seed\":{seed},\"commits_seen\":{_commits},"));
        json.Append(string.Create(inv, $"\"killed_in_boot\":{_bootKills},\"killed_mid_write\":{_midWrite},\"write_in_flight_kept\":{_inFlightKept},\"write_in_flight_not_on_disk\":{_inFlightLost},"));
        json.Append("\"killed_in\":{").Append(string.Join(",", _killedIn.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => JsonSerializer.Serialize(p.Key) + ":" + p.Value.ToString(inv)))).Append("},");
        json.Append(string.Create(inv, $"\"keys_at_end\":{_expected.Count},"));
        json.Append("\"actions_started\":{").Append(string.Join(",", _actions.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => JsonSerializer.Serialize(p.Key) + ":" + p.Value.ToString(inv)))).Append("},");
        json.Append(string.Create(inv, $"\"batched_writes\":{_batchedWrites},"));
        json.Append(string.Create(inv, $"\"wall_seconds\":{Math.Round(wallSeconds, 1)},"));
        json.Append("\"failures\":[").Append(string.Join(",", _failures.Select(f => JsonSerializer.Serialize(f)))).Append("]}");
        return json.ToString();
    }
}
