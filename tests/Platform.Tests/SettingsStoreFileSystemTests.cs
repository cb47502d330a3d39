/*
 * Puts a settings file into a broken or unusual state, opens a FileSettingsStore on it, changes
 * values and compares the disk with what was there before. The main theory runs Commit, Arrange,
 * Fingerprint and Listing in that order, because the fingerprint must describe the arranged state
 * and not the committed one. Faults come from the shared FaultyFiles object or from mode bits
 * recorded in a list, and Heal lifts both kinds. Other tests cover repeated launches, the size
 * limit, random faults checked against a model of the saved state, and renames across file
 * systems.
 */
using System.Runtime.InteropServices;
using LatticeDash.Platform;

namespace Platform.Tests;

/// <summary>
/// The settings store against what a file system can hold in the file's place, each case ending with its
/// documented outcome and with what was on the disk before the launch still there. Permission bits do not stop
/// root, so as root the refusals come from <see cref="FaultyFiles"/>; as anyone else from the real bits.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed partial class SettingsStoreFileSystemTests : IDisposable
{
    private enum Outcome
    {
        /// <summary>Read and written as usual.</summary>
        Read,
        /// <summary>Renamed aside; defaults; saving works.</summary>
        SetAside,
        /// <summary>Left as it is; values in memory for the session.</summary>
        LeftAlone,
        /// <summary>Read, but changes stay in memory until the disk takes them again.</summary>
        NotWritten,
    }

    private readonly string _root = Path.Combine(Path.GetTempPath(), "ld-store-fs-" + Guid.NewGuid().ToString("N"));
    private readonly string _dir;
    private readonly FaultyFiles _files = new();
    /// <summary>
    /// Paths whose mode bits a test took away; Heal gives them back so that the folder can be
    /// reopened and deleted.
    /// </summary>
    private readonly List<string> _lockedByMode = new();
    private readonly HeadlessHost _world = new(new HostOptions { InMemorySettings = true });

    public SettingsStoreFileSystemTests()
    {
        _dir = Path.Combine(_root, "data");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _world.Dispose();
        // Must come before the delete: a user other than root cannot remove entries from a folder
        // without write permission.
        Heal();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string SettingsFile => Path.Combine(_dir, FileSettingsStore.FILE_NAME);

    private static bool IsRoot => Environment.IsPrivilegedProcess;

    public static TheoryData<string> Cases => new()
    {
        "corrupt", "empty", "huge sparse", "directory", "pipe", "dangling link", "link to a regular file",
        "link to /dev/zero", "unreadable", "unwritable directory", "full disk", "rename refused",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachStateOfTheFileEndsAsDocumentedAndKeepsWhatWasCommitted(string name)
    {
        Commit();
        var (outcome, keptAt) = Arrange(name);
        // Uses the path returned by Arrange, which for the link to a regular file is the target,
        // since that is where the committed values live.
        var before = Fingerprint(keptAt);
        var listing = Listing();

        var store = OpenWithin(TimeSpan.FromSeconds(10));

        switch (outcome)
        {
            case Outcome.Read:
                Assert.Empty(Log.Errors);
                Assert.Equal((1250, "Ada"), (store.GetInt("Gold"), store.GetString("Name")));
                break;
            case Outcome.SetAside:
                Assert.Contains("moved to", Assert.Single(Log.Errors));
                Assert.Empty(store.Snapshot());
                // The renamed entry must sit beside the old one, with the old name as its prefix,
                // and there must be exactly one.
                var aside = Assert.Single(Directory.GetFileSystemEntries(Path.GetDirectoryName(keptAt)!, Path.GetFileName(keptAt) + ".corrupt-*"));
                // How much this proves depends on the kind: a small file is compared by its bytes,
                // a huge one by its length, a link by its target and a pipe only by being a pipe.
                Assert.Equal(before, Fingerprint(aside));
                break;
            case Outcome.LeftAlone:
                Assert.Contains("will not be saved this session", Assert.Single(Log.Errors));
                Assert.False(store.Saves);
                break;
            case Outcome.NotWritten:
                Assert.Equal((1250, "Ada"), (store.GetInt("Gold"), store.GetString("Name")));
                break;
        }

        // From here on the log holds only errors caused by the changes, not those from opening.
        Log.Clear();
        store.SetInt("Gold", 7);
        store.SetString("Fresh", "yes");
        // Holds for all four outcomes: a value that cannot be saved is still readable from the
        // store that took it.
        Assert.Equal((7, "yes"), (store.GetInt("Gold"), store.GetString("Fresh")));

        if (outcome is Outcome.LeftAlone or Outcome.NotWritten)
        {
            // Nothing reached the disk, nothing was left behind, and what was there still is.
            Assert.Equal(before, Fingerprint(keptAt));
            // An unchanged listing rules out leftover temporary files and renamed copies, which
            // the fingerprint of one path would miss.
            Assert.Equal(listing, Listing());
            Assert.False(store.LastWriteSucceeded);
            // Zero or one, since a case may have reported its trouble at opening or may report it
            // at the first failed write. Two changes were made, so two errors would mean a report
            // for each change.
            Assert.True(Log.Errors.Count <= 1, string.Join("\n", Log.Errors));
            Heal();
            var after = new FileSettingsStore(_dir, _files);
            // The fingerprint of an unreadable file shows only that it is unreadable, so its
            // contents are checked here, once the permissions are back.
            if (name == "unreadable") Assert.Equal(1250, after.GetInt("Gold"));
            if (outcome == Outcome.NotWritten)
            {
                // The disk takes changes again: the next one writes everything held in memory.
                store.SetInt("Gold", 8);
                Assert.True(store.LastWriteSucceeded);
                var reopened = new FileSettingsStore(_dir, _files);
                // Only Gold was set after healing, yet Fresh is on the disk too: a write carries
                // the whole state, so changes from failed writes are not lost.
                Assert.Equal((8, "yes", "Ada"), (reopened.GetInt("Gold"), reopened.GetString("Fresh"), reopened.GetString("Name")));
            }
            return;
        }

        // Only Read and SetAside get this far, and in both of them saving has to work normally.
        Assert.Empty(Log.Errors);
        Assert.True(store.LastWriteSucceeded);
        var again = new FileSettingsStore(_dir, _files);
        Assert.Empty(Log.Errors);
        Assert.Equal((7, "yes"), (again.GetInt("Gold"), again.GetString("Fresh")));
        if (name == "link to a regular file")
        {
            // Saving through a link must leave the link in place and update its target. Replacing
            // the link with a regular file would cut off whatever else uses the target.
            Assert.Equal(FileKind.SymbolicLink, FileKinds.Of(SettingsFile));
            Assert.Equal(7, new FileSettingsStore(Path.GetDirectoryName(keptAt)!).GetInt("Gold"));
        }
    }

    // Sets the case up; returns what the store should do and the path whose contents must survive the launch.
    private (Outcome, string) Arrange(string name)
    {
        switch (name)
        {
            case "corrupt":
                File.WriteAllText(SettingsFile, "{ \"values\": { \"Gold\": ");
                return (Outcome.SetAside, SettingsFile);
            case "empty":
                File.WriteAllBytes(SettingsFile, []);
                return (Outcome.SetAside, SettingsFile);
            case "huge sparse":
                // Extends the committed file to 1 GiB without writing the data, so the start is
                // still valid settings and the size is what rules it out.
                using (var stream = new FileStream(SettingsFile, FileMode.Open)) stream.SetLength(1L << 30);
                return (Outcome.SetAside, SettingsFile);
            case "directory":
                File.Delete(SettingsFile);
                Directory.CreateDirectory(SettingsFile);
                // Gives the folder contents, so its fingerprint lists a name that must still be
                // there afterwards.
                File.WriteAllText(Path.Combine(SettingsFile, "keep.txt"), "mine");
                return (Outcome.LeftAlone, SettingsFile);
            case "pipe":
                File.Delete(SettingsFile);
                // mkfifo returns 0 on success; without this check a failed call would leave no
                // file and the case would test something else.
                Assert.Equal(0, MakeFifo(SettingsFile, 0x1B6));
                return (Outcome.SetAside, SettingsFile);
            case "dangling link":
                File.Delete(SettingsFile);
                // The folder "elsewhere" is never created, so the link's target cannot be opened
                // and could not be created by a plain write either.
                File.CreateSymbolicLink(SettingsFile, Path.Combine(_root, "elsewhere", "settings.json"));
                return (Outcome.LeftAlone, SettingsFile);
            case "link to a regular file":
                var shared = Path.Combine(_root, "shared");
                Directory.CreateDirectory(shared);
                var target = Path.Combine(shared, FileSettingsStore.FILE_NAME);
                File.Move(SettingsFile, target);
                File.CreateSymbolicLink(SettingsFile, target);
                return (Outcome.Read, target);
            case "link to /dev/zero":
                File.Delete(SettingsFile);
                // Reading this device never reaches an end, so a store that read until the end of
                // the file would not return. Setting it aside renames the link and leaves the
                // device alone.
                File.CreateSymbolicLink(SettingsFile, "/dev/zero");
                return (Outcome.SetAside, SettingsFile);
            case "unreadable":
                if (IsRoot) _files.DenyReads = true;
                else LockByMode(SettingsFile, UnixFileMode.None);
                return (Outcome.LeftAlone, SettingsFile);
            case "unwritable directory":
                // Read and execute without write still lets the store list the folder and read the
                // file, but not create or rename anything in it. That is why the committed values
                // are expected back.
                if (IsRoot) _files.DenyWrites = true;
                else LockByMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return (Outcome.NotWritten, SettingsFile);
            case "full disk":
                _files.DiskFullAfter = 10;
                return (Outcome.NotWritten, SettingsFile);
            case "rename refused":
                // The text is not valid settings, so the store would set it aside; with renames
                // refused as well, it has to leave the file and stop saving.
                File.WriteAllText(SettingsFile, "not settings");
                _files.RenamesFail = true;
                return (Outcome.LeftAlone, SettingsFile);
        }
        // A name added to Cases without an arrangement here fails at once instead of passing
        // untested.
        throw new ArgumentException(name);
    }

    [Fact]
    public void AnUnwritableDirectoryIsReportedAtStartOnceAndNotAgainOnEachChange()
    {
        Commit();
        if (IsRoot) _files.DenyWrites = true;
        else LockByMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var store = new FileSettingsStore(_dir, _files);
        Assert.Contains("cannot be written", Assert.Single(Log.Errors));
        store.SetInt("Gold", 1);
        store.SetInt("Gold", 2);
        Assert.Single(Log.Errors);
        // One attempt at opening and one for each of the two changes make three. Commit used a
        // store of its own without the faulty files, so its writes are not in this count.
        if (IsRoot) Assert.True(_files.Writes >= 3, "the refusals never reached the store");
    }

    [Fact]
    public void AFileThatCannotBeRenamedAsideLeavesNothingBehindLaunchAfterLaunch()
    {
        // A mebibyte of zero bytes is not JSON but lies under the size limit, so it is the
        // contents that get refused.
        File.WriteAllBytes(SettingsFile, new byte[1 << 20]);
        _files.RenamesFail = true;
        for (int launch = 0; launch < 3; launch++)
        {
            Log.Clear();
            var store = new FileSettingsStore(_dir, _files);
            store.SetInt("Gold", launch);
            // One error per launch, although each launch both opens the store and changes a value.
            Assert.Single(Log.Errors);
            Assert.Equal([SettingsFile], Directory.GetFileSystemEntries(_dir));
            Assert.Equal(1 << 20, new FileInfo(SettingsFile).Length);
        }
    }

    [Fact]
    public void AHugeFileIsRefusedAfterReadingNoMoreThanTheLimit()
    {
        using (var stream = File.Create(SettingsFile)) stream.SetLength(1L << 30);
        // The counter covers the current thread only, so the store has to be opened right here and
        // not through OpenWithin, which uses another thread.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var store = new FileSettingsStore(_dir);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.Contains("larger than 16 MiB", Assert.Single(Log.Errors));
        // With the 16 MiB named in the message, the bound is 64 MiB. That leaves room for growing
        // buffers but is far below the file's 1 GiB.
        Assert.InRange(allocated, 0, 4L * FileSettingsStore.MAX_FILE_BYTES);
        Assert.True(store.Saves);
    }

    [Fact]
    public void AFileAtTheLimitIsStillRead()
    {
        var json = "{\"values\":{\"Gold\":{\"t\":\"i\",\"v\":3}}}";
        // Spaces after the JSON are valid whitespace and take one byte each, so the file is
        // exactly MAX_FILE_BYTES long. Together with the huge file this pins the limit as
        // inclusive.
        File.WriteAllText(SettingsFile, json + new string(' ', FileSettingsStore.MAX_FILE_BYTES - json.Length));
        Assert.Equal(3, new FileSettingsStore(_dir).GetInt("Gold"));
        Assert.Empty(Log.Errors);
    }

    /// <summary>Seeded runs of launches and changes with the disk failing at random: after every launch the store
    /// holds exactly the last state a write reported as saved.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomDiskFailuresNeverLoseASavedState(int seed)
    {
        var random = new Random(seed);
        var saved = new Dictionary<string, int>();
        for (int launch = 0; launch < 12; launch++)
        {
            // Each launch starts with a working disk, so an error or a difference found below
            // comes from what the previous launch left behind.
            _files.Heal();
            Log.Clear();
            var store = new FileSettingsStore(_dir, _files);
            Assert.Empty(Log.Errors);
            Assert.Equal(saved.OrderBy(p => p.Key), store.Snapshot().Select(p => KeyValuePair.Create(p.Key, p.Value.Int)).OrderBy(p => p.Key));
            // Two models run side by side: held follows what the store has in memory, saved what
            // the disk should contain.
            var held = new Dictionary<string, int>(saved);
            for (int change = 0; change < 8; change++)
            {
                // Half of the draws (3, 4 and 5) heal the disk. The faults are not reset between
                // changes, so they can pile up until one of those draws comes.
                switch (random.Next(6))
                {
                    case 0: _files.DiskFullAfter = random.Next(0, 200); break;
                    case 1: _files.RenamesFail = true; break;
                    case 2: _files.DenyWrites = true; break;
                    default: _files.Heal(); break;
                }
                // Just five keys, so overwrites and deletes of existing keys come up often.
                var key = "k" + random.Next(5);
                if (random.Next(4) == 0)
                {
                    store.DeleteKey(key);
                    held.Remove(key);
                }
                else
                {
                    var value = random.Next(1000);
                    store.SetInt(key, value);
                    held[key] = value;
                }
                // Copies all of held and not just this change: if k1=5 failed and k2=6 is then
                // written, the disk has both.
                if (store.LastWriteSucceeded) saved = new Dictionary<string, int>(held);
                Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>The kernel refuses a rename across file systems, as it refuses one of a file mounted over its
    /// place; the store's renames must then fail, never fall back to a copy that stays behind.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARenameTheKernelRefusesCopiesNothing(bool aside)
    {
        // The test depends on /dev/shm and the temporary folder being on different file systems;
        // on a single one the rename would succeed and the assertion would fail.
        var source = Path.Combine("/dev/shm", "ld-rename-" + Guid.NewGuid().ToString("N"));
        var destination = Path.Combine(_dir, "moved");
        File.WriteAllText(source, "kept");
        try
        {
            var files = SystemSettingsFiles.Instance;
            // File.Move is no substitute for these renames, since across file systems it copies
            // and then deletes the source.
            Assert.ThrowsAny<IOException>(() =>
            {
                if (aside) files.MoveAside(source, destination);
                else files.Replace(source, destination);
            });
            Assert.False(File.Exists(destination));
            Assert.Equal("kept", File.ReadAllText(source));
        }
        finally
        {
            // The source lies outside the test's root folder, so Dispose would not remove it.
            File.Delete(source);
        }
    }

    private void Commit()
    {
        // Opened without the faulty files, so the baseline is written whatever faults are set.
        var store = new FileSettingsStore(_dir);
        store.SetInt("Gold", 1250);
        store.SetString("Name", "Ada");
        Assert.Empty(Log.Errors);
    }

    // A named pipe would hang a store that opens it; the case fails instead of hanging the run.
    private FileSettingsStore OpenWithin(TimeSpan limit)
    {
        // On a timeout the blocked task is not cancelled; it stays on its pool thread while the
        // test fails.
        var opening = Task.Run(() => new FileSettingsStore(_dir, _files));
        Assert.True(opening.Wait(limit), "opening the store did not finish");
        return opening.Result;
    }

    private void LockByMode(string path, UnixFileMode mode)
    {
        _lockedByMode.Add(path);
        File.SetUnixFileMode(path, mode);
    }

    private void Heal()
    {
        _files.Heal();
        // Grants the owner full access, which suits files and folders alike; it does not bring
        // back the exact earlier mode.
        foreach (var path in _lockedByMode)
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _lockedByMode.Clear();
    }

    /// <summary>
    /// Sorted because the file system promises no order and the arrays are compared element by
    /// element.
    /// </summary>
    private string[] Listing() => Directory.GetFileSystemEntries(_dir).Order(StringComparer.Ordinal).ToArray();

    // What the path is and holds, without following a link at it or opening a pipe.
    private static string Fingerprint(string path)
    {
        // The kind is settled first, so only a regular file is ever opened for its contents.
        var kind = FileKinds.Of(path);
        return kind switch
        {
            FileKind.Regular => $"file {new FileInfo(path).Length} {Contents(path)}",
            FileKind.Directory => "folder " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName)),
            FileKind.SymbolicLink => "link " + new FileInfo(path).LinkTarget,
            _ => kind.ToString(),
        };
    }

    // Large files by their length alone; a file locked by its mode bits (not as root) shows only that.
    private static string Contents(string path)
    {
        // Spares reading a 1 GiB file into memory; a file of exactly 1 MiB already counts as
        // large.
        if (new FileInfo(path).Length >= 1 << 20) return "";
        try { return Convert.ToHexString(File.ReadAllBytes(path)); }
        catch (UnauthorizedAccessException) { return "unreadable"; }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}
