/*
 * Covers the life of a FileIntStore: loading, saving at the end of a frame, saving on Dispose, and
 * carrying on when the file or folder is unusable. Most checks open a second store on the same
 * folder, because only a fresh load proves what reached the disk. SaveCount, IsPersisting and
 * SetAsidePath show what the store did, and the shared log shows how often it complained. Where an
 * Engine is used, its Step is what ends the frame and so triggers the save.
 */
using Trestlan.Tests;
using System.Text;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>Every key the game stores; the store writer process writes them in this order.</summary>
    internal static readonly string[] AllKeys =
    [
        PrefKeys.LevelNumber, PrefKeys.Bus, PrefKeys.Sound, PrefKeys.Tutorial, PrefKeys.RateUs,
        PrefKeys.PopUp, PrefKeys.UserConsent, PrefKeys.IsUserConsent, PrefKeys.ShouldShowAd, PrefKeys.Rate,
    ];

    private readonly TempFolder _dir = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void ValuesSurviveReopeningAndAbsentKeysReadAsFallback()
    {
        // Leaving this block disposes the store, which writes the values; no frame is ended here.
        using (var store = new FileIntStore(_dir.Path, _log))
        {
            Assert.Equal(0, store.GetInt(PrefKeys.LevelNumber));
            Assert.Equal(7, store.GetInt(PrefKeys.LevelNumber, 7));
            Assert.False(store.HasKey(PrefKeys.Rate));
            for (int i = 0; i < AllKeys.Length; i++)
            {
                // The first two keys take the ends of the int range and the others i - 5, so index
                // 2 holds -3 and index 5 holds 0. No ranges are passed to the store, so nothing is
                // repaired.
                store.SetInt(AllKeys[i], i == 0 ? int.MinValue : i == 1 ? int.MaxValue : i - 5);
            }

            // Rate is the last key, index 9: this replaces its 4 with 1, which is why the check
            // below treats index 9 apart.
            store.SetInt(PrefKeys.Rate, 1);
        }

        var reopened = new FileIntStore(_dir.Path, _log);
        for (int i = 0; i < AllKeys.Length; i++)
        {
            Assert.True(reopened.HasKey(AllKeys[i]));
            // The fallback 99 is none of the stored values, so a key lost on the way could not
            // pass unnoticed.
            Assert.Equal(i == 0 ? int.MinValue : i == 1 ? int.MaxValue : i == 9 ? 1 : i - 5, reopened.GetInt(AllKeys[i], 99));
        }

        Assert.False(reopened.HasKey("Missing"));
        Assert.Equal(-3, reopened.GetInt("Missing", -3));
        Assert.DoesNotContain(_log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp"));
    }

    [Fact]
    public void TheEngineSavesAtTheEndOfTheFrameThatChangedSomethingAndOnlyThen()
    {
        var store = new FileIntStore(_dir.Path, _log);
        var engine = new Engine(new EngineOptions { Store = store, Log = _log });
        // A frame in which nothing was set must not even create the file.
        engine.Step(1 / 60f);
        Assert.Equal(0, store.SaveCount);
        Assert.False(File.Exists(store.FilePath));

        store.SetInt(PrefKeys.Sound, 1);
        engine.Step(1 / 60f);
        Assert.Equal(1, store.SaveCount);
        Assert.Equal(1, new FileIntStore(_dir.Path, _log).GetInt(PrefKeys.Sound));

        // Rewriting the same value is not a change; writing 0 to an absent key is (it now exists).
        store.SetInt(PrefKeys.Sound, 1);
        engine.Step(1 / 60f);
        Assert.Equal(1, store.SaveCount);
        store.SetInt(PrefKeys.Tutorial, 0);
        engine.Step(1 / 60f);
        Assert.Equal(2, store.SaveCount);
        Assert.True(new FileIntStore(_dir.Path, _log).HasKey(PrefKeys.Tutorial));
    }

    /// <summary>
    /// The rows cover cut-off text, a wrong top-level shape, values that are not whole numbers, a
    /// number too big for an int (4294967296 is 2 to the power 32), a repeated key and plain zero
    /// bytes. One bad entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"LevelNumber\": 3,")]
    [InlineData("{\"LevelNumber\": 3, \"Bus\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"LevelNumber\": \"3\"}")]
    [InlineData("{\"LevelNumber\": 3.5}")]
    [InlineData("{\"LevelNumber\": 4294967296}")]
    [InlineData("{\"LevelNumber\": 1, \"LevelNumber\": 2}")]
    [InlineData("{\"Bus\": {\"nested\": 1}}")]
    [InlineData("\0\0\0\0\0\0\0\0")]
    public void ADamagedFileIsSetAsideWithAWarningAndTheGameStartsFromDefaults(string content)
    {
        var path = Path.Combine(_dir.Path, FileIntStore.DefaultFileName);
        // Written without a byte order mark, so the file holds just the bytes of the row and the
        // empty row gives a file of length zero.
        File.WriteAllText(path, content, new UTF8Encoding(false));

        var store = new FileIntStore(_dir.Path, _log);

        Assert.Equal(0, store.GetInt(PrefKeys.LevelNumber));
        Assert.False(store.HasKey(PrefKeys.LevelNumber));
        Assert.NotNull(store.SetAsidePath);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        Assert.StartsWith(path + ".damaged-", store.SetAsidePath);
        var warning = Assert.Single(_log.Snapshot(), e => e.Level == LogLevel.Warning);
        Assert.Contains("damaged", warning.Message);
        Assert.Contains(store.SetAsidePath!, warning.Message);

        // The game goes on and saves a good file in its place.
        store.SetInt(PrefKeys.Bus, 2);
        store.FrameEnded();
        Assert.Equal(2, new FileIntStore(_dir.Path, _log).GetInt(PrefKeys.Bus));
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
    }

    [Fact]
    public void ADamagedFileThatCannotBeSetAsideIsNeverOverwrittenAndFlushSaysNothingWasSaved()
    {
        // A name so long that the set-aside name no longer fits: the move fails even for root.
        var name = new string('p', 236) + ".json";
        var path = Path.Combine(_dir.Path, name);
        File.WriteAllText(path, "{\"LevelNumber\": 7,");

        // The name is 241 characters long and fits the usual limit of 255. Adding ".damaged-"
        // makes 250, which leaves five for the rest of the set-aside name, too few.
        var store = new FileIntStore(_dir.Path, _log, name);
        var engine = new Engine(new EngineOptions { Store = store, Log = _log });
        for (int frame = 0; frame < 10; frame++)
        {
            store.SetInt(PrefKeys.Bus, frame % 5);
            engine.Step(1 / 60f);
        }

        Assert.Null(store.SetAsidePath);
        Assert.False(store.IsPersisting);
        // The last frame is 9, and 9 % 5 is 4: values go on changing in memory although none is
        // saved.
        Assert.Equal(4, store.GetInt(PrefKeys.Bus));
        Assert.False(store.HasKey(PrefKeys.LevelNumber));
        Assert.False(store.Flush());
        // Disposed before the file is read, so that the save at exit is also shown to leave the
        // damaged file alone.
        store.Dispose();
        Assert.Equal("{\"LevelNumber\": 7,", File.ReadAllText(path));
        Assert.Equal(0, store.SaveCount);
        var error = Assert.Single(_log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("could not be moved aside", error.Message);
        // Only the damaged file is there, so the failed attempts left no temporary file or partial
        // copy.
        Assert.Single(Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void ASecondDamagedFileDoesNotReplaceTheFirstOneSetAside()
    {
        var path = Path.Combine(_dir.Path, FileIntStore.DefaultFileName);
        File.WriteAllText(path, "first");
        // Neither store is given a value, so nothing is saved between the two damaged files and
        // each start sees only the text just written.
        var first = new FileIntStore(_dir.Path, _log).SetAsidePath;
        File.WriteAllText(path, "second");
        var second = new FileIntStore(_dir.Path, _log).SetAsidePath;

        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first!));
        Assert.Equal("second", File.ReadAllText(second!));
    }

    [Fact]
    public void AFileWithAByteOrderMarkIsRead()
    {
        // UTF8Encoding(true) makes WriteAllText put the three-byte mark before the JSON.
        File.WriteAllText(Path.Combine(_dir.Path, FileIntStore.DefaultFileName), "{ \"Bus\": 3 }", new UTF8Encoding(true));
        var store = new FileIntStore(_dir.Path, _log);
        Assert.Null(store.SetAsidePath);
        Assert.Equal(3, store.GetInt(PrefKeys.Bus));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsReportedOnceAndTheGameGoesOnInMemory()
    {
        // A regular file where a folder should be: no user, not even root, can create the data folder.
        var blocker = _dir.Sub("blocker");
        File.WriteAllText(blocker, "not a folder");
        var dataDir = Path.Combine(blocker, "trestlan");
        var store = new FileIntStore(dataDir, _log);
        var engine = new Engine(new EngineOptions { Store = store, Log = _log });

        for (int frame = 0; frame < 30; frame++)
        {
            store.SetInt(PrefKeys.Tutorial, frame);
            engine.Step(1 / 60f);
        }

        // All 30 frames set a new value and so have something to save, yet the failure is logged
        // once, not once a frame.
        var error = Assert.Single(_log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(dataDir, error.Message);
        Assert.Contains("kept for this run only", error.Message);
        Assert.False(store.IsPersisting);
        Assert.Equal(29, store.GetInt(PrefKeys.Tutorial));
        Assert.False(store.Flush());
        // The failed Flush just above must not log the error a second time.
        Assert.Equal(1, _log.Snapshot().Count(e => e.Level != LogLevel.Info));

        // Once the folder can be written, the values kept in memory reach the disk at exit.
        File.Delete(blocker);
        // Dispose tries the disk again even after earlier failures, so the blocker has to be
        // deleted first. The store then creates the folder and writes the last value, 29.
        store.Dispose();
        Assert.True(store.IsPersisting);
        Assert.Equal(29, new FileIntStore(dataDir, _log).GetInt(PrefKeys.Tutorial));
    }

    [Fact]
    public void EverySaveSyncsTheFolderAfterTheRenameWhereThePlatformCan()
    {
        var store = new FileIntStore(_dir.Path, _log);
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt(PrefKeys.Bus, i);
            store.FrameEnded();
        }

        Assert.Equal(3, store.SaveCount);
        // One folder sync for each save, and none on Windows.
        Assert.Equal(OperatingSystem.IsWindows() ? 0 : 3, store.DirectorySyncCount);
        Assert.DoesNotContain(_log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Equal(3, new FileIntStore(_dir.Path, _log).GetInt(PrefKeys.Bus));
    }

    [Fact]
    public void TemporaryFilesOfDeadRunsAreRemovedButNotThoseOfLiveOnes()
    {
        var name = FileIntStore.DefaultFileName;
        var dead = _dir.Sub(name + ".999999999.tmp");
        // This process is alive, but a file with its id found at start must be a leftover, since
        // the new store has written nothing yet.
        var own = _dir.Sub(name + "." + Environment.ProcessId + ".tmp");
        // Throws if no process 1 is running, so the test cannot go on with an id that is not live.
        using var init = System.Diagnostics.Process.GetProcessById(1);
        var live = _dir.Sub(name + ".1.tmp");
        // The part before ".tmp" is no process id, so the clean-up must leave the file alone.
        var unrelated = _dir.Sub(name + ".backup.tmp");
        foreach (var f in new[] { dead, own, live, unrelated })
        {
            File.WriteAllText(f, "{");
        }

        _ = new FileIntStore(_dir.Path, _log);

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(own));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
    }
}
