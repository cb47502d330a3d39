using System.Diagnostics;
using LatticeDash.Platform;

namespace Platform.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ld-settings-" + Guid.NewGuid().ToString("N"));

    private readonly HeadlessHost _world = new(new HostOptions { InMemorySettings = true });

    public void Dispose()
    {
        _world.Dispose();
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
        Assert.False(File.Exists(reopened.FilePath + ".tmp"));
    }

    [Fact]
    public void AKeyReadAsAnotherKindGivesTheDefault()
    {
        var store = new MemorySettingsStore();
        store.SetString("k", "5");
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        store.SetInt("k", 3);
        Assert.Equal(3, store.GetInt("k"));
        Assert.Equal("d", store.GetString("k", "d"));
    }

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
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("Gold", 5);
        Assert.Equal(5, new FileSettingsStore(_dir).GetInt("Gold"));
    }

    [Fact]
    public void AnUnwritableDirectoryIsReportedAndValuesStayInMemory()
    {
        Directory.CreateDirectory(_dir);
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
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 60));
                child.Kill();
                child.WaitForExit();
            }

            var store = new FileSettingsStore(_dir);
            Assert.Empty(Log.Errors);
            var state = store.GetString("State");
            var written = state.Length == 0 ? 0 : int.Parse(state.Split(':')[0]);
            Assert.True(written >= last, $"round {round}: the state went back from {last} to {written}");
            if (state.Length > 0) Assert.Equal(new string('x', written % 97), state.Split(':')[1]);
            var counter = store.GetInt("Counter");
            Assert.InRange(counter, written, written + 1);
            var half = store.GetFloat("Half");
            Assert.True(half == written / 2f || half == (written + 1) / 2f, $"round {round}: half {half} for state {written}");
            last = written;
        }
        // About five rounds close per kill here; a slow disk may manage far fewer, but never none.
        Assert.True(last > 50, $"the writers closed only {last} rounds");
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }
}
