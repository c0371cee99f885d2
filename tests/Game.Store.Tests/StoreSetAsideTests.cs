/*
 * Checks what becomes of a damaged settings path over several starts, each start being a new
 * FileIntStore on the same folder. A link can be moved, so it is set aside once and later starts
 * load the saved file. An immutable file cannot be moved, so its content is copied and saving
 * stays off. Copies() finds the results by the ".damaged-" part of their names, so its count shows
 * whether a start added another.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>A damaged settings file is set aside once, whatever it is; what cannot be moved is copied once, never overwritten.</summary>
public sealed class StoreSetAsideTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _elsewhere = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _elsewhere.Dispose();
    }

    private string PrefsPath => _dir.Sub(FileIntStore.DefaultFileName);

    private string[] Copies() => Directory.GetFileSystemEntries(_dir.Path, FileIntStore.DefaultFileName + ".damaged-*");

    [Fact]
    public void ALinkToAFolderIsMovedAsideAsALinkAndTheSettingsAreSavedFromTheFirstStart()
    {
        var folder = _elsewhere.Sub("someone's folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "inside.txt"), "kept");
        File.CreateSymbolicLink(PrefsPath, folder);

        // Start 0 finds the link, reads the fallback 0 and sets the link aside; start 1 finds the
        // file saved by start 0, reads 150 and sets nothing aside.
        for (int start = 0; start < 2; start++)
        {
            using var store = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges);
            Assert.Equal(start == 0 ? 0 : 150, store.GetInt(PrefKeys.UiScale));
            Assert.Equal(start == 0, store.SetAsidePath != null);
            store.SetInt(PrefKeys.UiScale, 150);
            Assert.True(store.Flush());
            Assert.True(store.IsPersisting);
        }

        var aside = Assert.Single(Copies());
        // The link itself was renamed: it still points to the folder, whose content stays where it
        // was.
        Assert.Equal(folder, new FileInfo(aside).LinkTarget);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, "inside.txt")));
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.DoesNotContain(_log.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [RootFact]
    public void AnImmutableDamagedFileIsCopiedOnceAndEveryStartSaysItCannotBeReplaced()
    {
        File.WriteAllText(PrefsPath, "{\"Bus\": 2, ");
        // The block must end before the test writes to the path again below, since the file cannot
        // be changed while it is held immutable.
        using (new Immutable(PrefsPath))
        {
            for (int start = 0; start < 3; start++)
            {
                _log.Clear();
                using var store = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges);
                store.SetInt(PrefKeys.Bus, 3);
                Assert.False(store.Flush());
                Assert.False(store.IsPersisting);

                var copy = Assert.Single(Copies());
                Assert.Equal(copy, store.SetAsidePath);
                Assert.Equal("{\"Bus\": 2, ", File.ReadAllText(copy));
                var error = Assert.Single(_log.Snapshot(), e => e.Level != LogLevel.Info);
                Assert.Equal(LogLevel.Error, error.Level);
                Assert.Contains("could not be moved aside or replaced", error.Message);
                // Only the first start makes the copy; later ones compare the content, find it
                // equal and name the existing copy.
                Assert.Contains(start == 0 ? "A copy is kept at " + copy : "the same as the copy kept at " + copy, error.Message);
            }
        }

        Assert.Equal("{\"Bus\": 2, ", File.ReadAllText(PrefsPath));

        // Different damage is a different file: it gets a copy of its own.
        File.WriteAllText(PrefsPath, "[]");
        using (new Immutable(PrefsPath))
        {
            using var store = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges);
            // One copy is left from the first damage and one is new, so copies are matched by
            // content and not merely by being present.
            Assert.Equal(2, Copies().Length);
            Assert.Equal("[]", File.ReadAllText(store.SetAsidePath!));
        }
    }
}
