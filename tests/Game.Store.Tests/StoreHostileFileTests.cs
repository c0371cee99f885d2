/*
 * Starts a FileIntStore on a path that holds something other than a good settings file, then
 * checks that the store can still save there. The theory lets HostileFiles put each kind in place,
 * while the fact corrupts a real saved file one bit at a time. Both use the same temporary folder
 * and log, and both change a value before FrameEnded, because a frame without a change writes
 * nothing.
 */
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>Whatever is found in place of the settings file, the game starts, sets it aside and saves again.</summary>
public sealed class StoreHostileFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new(console: false);

    public static TheoryData<string> Kinds => new(HostileFiles.Kinds);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private string PrefsPath => _dir.Sub(FileIntStore.DefaultFileName);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AHostileSettingsFileIsSetAsideAtStartAndTheGameSavesAfterwards(string kind)
    {
        HostileFiles.Make(kind, PrefsPath);

        var store = HostileFiles.WithinSeconds(10, () => new FileIntStore(_dir.Path, _log));

        Assert.False(store.HasKey("key1"));
        Assert.NotNull(store.SetAsidePath);
        Assert.True(Path.Exists(store.SetAsidePath), "the damaged file is kept for the player");
        // LinkTarget is read from the path itself, so a link left in place fails the check
        // whatever it points to.
        Assert.False(Path.Exists(PrefsPath) || new FileInfo(PrefsPath).LinkTarget != null);
        var warning = Assert.Single(_log.Snapshot(), e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("damaged", warning.Message);
        Assert.Contains(store.SetAsidePath!, warning.Message);

        store.SetInt(PrefKeys.Bus, 3);
        store.FrameEnded();
        Assert.Equal(1, store.SaveCount);
        Assert.True(store.IsPersisting);
        Assert.False(HostileFiles.IsSpecial(PrefsPath));
        Assert.Equal(3, new FileIntStore(_dir.Path, _log).GetInt(PrefKeys.Bus));
    }

    [Fact]
    public void EveryOneBitFlipOfARealSavedFileLoadsOrIsSetAsideAndNeverStopsTheStart()
    {
        // No frame ends here, so it is the Dispose at the end of this block that writes the file
        // read below.
        using (var saving = new FileIntStore(_dir.Path, _log))
        {
            saving.SetInt(PrefKeys.LevelNumber, 2);
            saving.SetInt(PrefKeys.Bus, 3);
            saving.SetInt(PrefKeys.Sound, 1);
            saving.SetInt(PrefKeys.Tutorial, 4);
            saving.SetInt(PrefKeys.ShouldShowAd, 1);
            saving.SetInt(PrefKeys.UserConsent, 1);
            saving.SetInt(PrefKeys.IsUserConsent, 1);
        }

        var original = File.ReadAllBytes(PrefsPath);
        Assert.Equal(128, original.Length);
        int loaded = 0, setAside = 0;
        for (int bit = 0; bit < original.Length * 8; bit++)
        {
            var flipped = (byte[])original.Clone();
            // Bit 11, for example, is in byte 1 (11 / 8) under mask 8 (1 << 3).
            flipped[bit / 8] ^= (byte)(1 << (bit % 8));
            File.Delete(PrefsPath);
            File.WriteAllBytes(PrefsPath, flipped);

            var store = new FileIntStore(_dir.Path, _log);
            if (store.SetAsidePath != null)
            {
                setAside++;
                // Loading is all or nothing: a file that was set aside must leave none of its
                // values behind.
                Assert.False(store.HasKey(PrefKeys.LevelNumber) || store.HasKey(PrefKeys.Bus));
                File.Delete(store.SetAsidePath);
            }
            else
            {
                loaded++;
            }

            store.SetInt("after", bit);
            store.FrameEnded();
            Assert.True(store.IsPersisting, $"bit {bit}");
        }

        Assert.Equal(1024, loaded + setAside);
        // Both outcomes have to occur. Flipping the lowest bit of the digit 2 gives 3, which still
        // loads, while a broken brace does not.
        Assert.True(setAside > 0 && loaded > 0, $"{loaded} loaded, {setAside} set aside");
    }
}
