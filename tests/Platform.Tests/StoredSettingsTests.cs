/*
 * Saves settings through FileSettingsStore, reopens the folder with a new store and checks what
 * really reached the disk. The simpler tests cover round trips, batches, mismatched kinds, corrupt
 * files and folders that cannot be created. The others start SettingsWriter as a child process on
 * the same folder, wait for its ready line and then kill it or compete with it for ownership. In
 * those, the child has to be killed and waited for before a new store can own the folder. Each
 * test has its own folder, and Dispose removes it.
 */
using System.Diagnostics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; several tests rely on the store or the child process to create
    /// the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-settings-" + Guid.NewGuid().ToString("N"));

    private readonly HeadlessHost _world = new(new HostOptions { InMemorySettings = true });

    public void Dispose()
    {
        _world.Dispose();
        // A test that never created the folder ends up here too, because
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveReopeningTheFile()
    {
        var store = new FileSettingsStore(_dir);
        store.SetInt("Gold", 1250);
        store.SetFloat("MyBGM_Volume", 0.25f);
        store.SetString("Name", "Ünïcode \"quoted\"\n");
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");

        var reopened = new FileSettingsStore(_dir);
        Assert.Equal(1250, reopened.GetInt("Gold"));
        Assert.Equal(0.25f, reopened.GetFloat("MyBGM_Volume"));
        Assert.Equal("Ünïcode \"quoted\"\n", reopened.GetString("Name"));
        Assert.False(reopened.HasKey("Gone"));
        // A finished save leaves no temporary file next to the settings.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void ABatchReachesTheFileInOneWrite_AndNestedBatchesAtTheOutermostEnd()
    {
        var store = new FileSettingsStore(_dir);
        store.SetInt("Gold", 900);
        // The static StoredSettings calls below go to this store, so the batch can be watched
        // through the store and through the file.
        StoredSettings.Store = store;
        var file = Path.Combine(_dir, FileSettingsStore.FILE_NAME);
        StoredSettings.Batch(() =>
        {
            StoredSettings.SetInt("Gold", 300);
            StoredSettings.Batch(() => StoredSettings.SetInt("mc_2", 1));
            // Neither change is on the disk yet, the inner batch's end included; the game reads both already.
            Assert.Equal(900, new FileSettingsStore(_dir).GetInt("Gold"));
            Assert.False(new FileSettingsStore(_dir).HasKey("mc_2"));
            Assert.Equal(300, store.GetInt("Gold"));
        });
        var reopened = new FileSettingsStore(_dir);
        Assert.Equal(300, reopened.GetInt("Gold"));
        Assert.Equal(1, reopened.GetInt("mc_2"));
        Assert.True(File.Exists(file));

        // A batch that throws still writes what it changed before the throw, and leaves no batch open.
        Assert.Throws<InvalidOperationException>(() => StoredSettings.Batch(() =>
        {
            StoredSettings.SetInt("Gold", 100);
            throw new InvalidOperationException("boom");
        }));
        // Outside a batch a change is written at once. Had the throw left the batch open, Gas
        // would stay in memory and the reopened store would not find it.
        store.SetInt("Gas", 2);
        Assert.Equal(100, new FileSettingsStore(_dir).GetInt("Gold"));
        Assert.Equal(2, new FileSettingsStore(_dir).GetInt("Gas"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AKeyReadAsAnotherKindGivesTheDefault()
    {
        var store = new MemorySettingsStore();
        store.SetString("k", "5");
        // The text "5" is not converted to a number; the kind stored with the key has to match the
        // getter.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        store.SetInt("k", 3);
        // Setting a key again replaces its kind along with its value, so now the string getter is
        // the one that falls back.
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal("d", store.GetString("k", "d"));
    }

    /// <summary>
    /// The cases are broken JSON, an empty file, valid JSON of the wrong shape, and the right shape
    /// with text where the integer belongs. One bad value is enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"values\":{\"Gold\":{\"t\":\"i\",\"v\":\"many\"}}}")]
    public void ACorruptFileIsMovedAsideAndTheGameStartsFromDefaults(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FileSettingsStore.FILE_NAME), content);
        var store = new FileSettingsStore(_dir);
        Assert.Equal(0, store.GetInt("Gold"));
        var error = Assert.Single(Log.Errors);
        Assert.Contains("moved to", error);
        var aside = Assert.Single(Directory.GetFiles(_dir, FileSettingsStore.FILE_NAME + ".corrupt-*"));
        // The old contents survive unchanged under the new name, so they can still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("Gold", 5);
        Assert.Equal(5, new FileSettingsStore(_dir).GetInt("Gold"));
    }

    [Fact]
    public void AnUnwritableDirectoryIsReportedAndValuesStayInMemory()
    {
        Directory.CreateDirectory(_dir);
        // A regular file stands where a parent folder is needed, so creating "sub" fails even for
        // root, whom permission bits would not stop.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var store = new FileSettingsStore(Path.Combine(blocker, "sub"));
        store.SetInt("Gold", 9);
        Assert.Equal(9, store.GetInt("Gold"));
        Assert.False(store.LastWriteSucceeded);
        Assert.NotEmpty(Log.Errors);
    }

    [Fact]
    public void KilledWritersAlwaysLeaveACompleteState()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        Assert.True(File.Exists(writer), writer);
        // The fixed seed repeats the delays, but where in its work the child is killed still
        // varies with the machine.
        var random = new Random(20261222);
        int last = 0;
        for (int round = 0; round < 200; round++)
        {
            using (var child = Process.Start(new ProcessStartInfo("dotnet", new[] { writer, _dir })
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!)
            {
                // Waits until the child has its store open, so that the delay is spent on writing
                // and not on starting up.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 60));
                child.Kill();
                // The child must be gone before the store below opens, or the folder could still
                // count as in use.
                child.WaitForExit();
            }

            // The reader lets the folder go again, or the next writer would find it owned.
            using var store = new FileSettingsStore(_dir);
            Assert.Empty(Log.Errors);
            var state = store.GetString("State");
            // State is the round number, a colon and a filler of x, and no state at all counts as
            // round 0. For round 100 the filler is 100 % 97 = 3 characters, so a cut or mixed
            // value shows up.
            var written = state.Length == 0 ? 0 : int.Parse(state.Split(':')[0]);
            // Equal is allowed, since a child may be killed before it closes a new round.
            Assert.True(written >= last, $"round {round}: the state went back from {last} to {written}");
            if (state.Length > 0) Assert.Equal(new string('x', written % 97), state.Split(':')[1]);
            var counter = store.GetInt("Counter");
            // Counter and Half may already belong to the next round when the kill comes before
            // State is written. With State at 10, Counter may be 10 or 11 and Half 5 or 5.5.
            Assert.InRange(counter, written, written + 1);
            var half = store.GetFloat("Half");
            Assert.True(half == written / 2f || half == (written + 1) / 2f, $"round {round}: half {half} for state {written}");
            last = written;
        }
        // About five rounds close per kill here; a slow disk may manage far fewer, but never none.
        Assert.True(last > 50, $"the writers closed only {last} rounds");
        // No kill left a file that the next opening judged corrupt.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// The caller must kill the child: disposing the Process object only releases the handle and
    /// leaves the program running.
    /// </summary>
    private static Process StartWriter(string dir) =>
        Process.Start(new ProcessStartInfo("dotnet", new[] { Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll"), dir })
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;

    /// <summary>Two copies of the game on one folder, started together and killed together: the one that came
    /// second keeps its changes in memory, so the file always holds the first one's last closed round, never an
    /// empty file or an older round.</summary>
    [Fact]
    public void TwoWritersOnOneFolderNeverLeaveAnEmptyOrOlderFile()
    {
        var random = new Random(20261225);
        int last = 0;
        for (int round = 0; round < 25; round++)
        {
            using var first = StartWriter(_dir);
            using var second = StartWriter(_dir);
            // Blocks until both have answered, so ownership is settled before the delay starts.
            var lines = new[] { first.StandardOutput.ReadLine(), second.StandardOutput.ReadLine() };
            // Either child may win the folder, so the lines are sorted before comparing; exactly
            // one may be the owner.
            Assert.Equal(["ready", "ready, in memory"], lines.Order());
            Thread.Sleep(random.Next(10, 80));
            // The random order covers both the owner dying first and the in-memory copy dying
            // first. In neither case may the survivor touch the file with older values.
            foreach (var child in random.Next(2) == 0 ? new[] { first, second } : [second, first])
            {
                child.Kill();
                child.WaitForExit();
            }

            using var store = new FileSettingsStore(_dir);
            Assert.Empty(Log.Errors);
            var state = store.GetString("State");
            var written = state.Length == 0 ? 0 : int.Parse(state.Split(':')[0]);
            Assert.True(written >= last, $"round {round}: the state went back from {last} to {written}");
            Assert.InRange(store.GetInt("Counter"), written, written + 1);
            last = written;
        }
        Assert.True(last > 0, "no round was ever saved");
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void ASecondStoreOnAFolderAnotherProcessOwnsReadsItAndTouchesNothing()
    {
        // Disposing gives up the folder, so the child started next can become its owner.
        using (var seed = new FileSettingsStore(_dir)) seed.SetInt("Gold", 40);
        using var owner = StartWriter(_dir);
        Assert.Equal("ready", owner.StandardOutput.ReadLine());
        try
        {
            using var store = new FileSettingsStore(_dir);
            Assert.True(store.InUseElsewhere);
            Assert.False(store.Saves);
            Assert.Equal(40, store.GetInt("Gold"));
            Assert.Contains("is in use by another copy of the game", Assert.Single(Log.Errors));
            store.SetInt("Gold", 1);
            // The change is kept for this session although Saves is false.
            Assert.Equal(1, store.GetInt("Gold"));
        }
        finally
        {
            owner.Kill();
            owner.WaitForExit();
        }
        using var after = new FileSettingsStore(_dir);
        Assert.False(after.InUseElsewhere);
        // Still 40, so the 1 set above never reached the disk, and with the owner gone this store
        // takes over the folder.
        Assert.Equal(40, after.GetInt("Gold"));
    }

    [Fact]
    public void ASecondWindowOnAFolderAnotherProcessOwnsSaysSoAndOpensNothing()
    {
        // The window host needs the world to itself, so the headless one goes first. Teardown
        // disposes it again, which means its Dispose must stand a second call.
        _world.Dispose();
        using var owner = StartWriter(_dir);
        Assert.Equal("ready", owner.StandardOutput.ReadLine());
        try
        {
            var refused = Assert.Throws<InvalidOperationException>(() => new WindowHost(options: new HostOptions { DataDirectory = _dir }));
            Assert.Contains($"already running with the data folder \"{_dir}\"", refused.Message);
            // A refused start must not leave a half-built host registered as the world's owner.
            Assert.Null(WorldState.Owner);
        }
        finally
        {
            owner.Kill();
            owner.WaitForExit();
        }
    }

    [Theory]
    [InlineData("settings.json.tmp")]
    [InlineData("settings.json.{pid}.tmp")]
    public void AFolderWhereATemporaryFileWouldGoDoesNotStopSaving(string name)
    {
        // The process id is known only at run time and attribute arguments must be constants, so
        // the data carries a placeholder.
        var blocker = Path.Combine(_dir, name.Replace("{pid}", Environment.ProcessId.ToString()));
        // Also creates the settings folder itself. A folder with this name keeps a file of the
        // same name from being created.
        Directory.CreateDirectory(blocker);
        using (var store = new FileSettingsStore(_dir))
        {
            store.SetInt("Gold", 7);
            Assert.True(store.LastWriteSucceeded);
        }
        Assert.Empty(Log.Errors);
        using var reopened = new FileSettingsStore(_dir);
        Assert.Equal(7, reopened.GetInt("Gold"));
        // The store has to work around the obstacle, not delete a folder it did not make.
        Assert.True(Directory.Exists(blocker));
    }
}
