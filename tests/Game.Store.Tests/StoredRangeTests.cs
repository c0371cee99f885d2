/*
 * Feeds stored values from inside and outside the ranges in PrefKeys.Ranges to the stores and
 * checks how they are repaired. The main theory writes one key to a real file, opens it with the
 * table, walks an engine through the scenes and then reopens the file to see what was saved.
 * Shorter tests cover the table itself, values set during play and PrefKeys.Read on a store that
 * has no table. The scenes change static state shared by the whole process, so Dispose puts it
 * back after each case.
 */
using System.Globalization;
using QORA;
using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// Every stored key with values below, at the ends of and above its range, written into a real prefs.json and
/// carried through the six real scenes: nothing breaks, the value in use is in range, one warning names the key
/// and the value, and the file holds the repaired value afterwards.
/// </summary>
[Collection("LevelSelection statics")]
public sealed class StoredRangeTests : IDisposable
{
    private const float Dt = 1f / 60f;

    private readonly TempFolder _dir = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        GameAds.Current = NoGameAds.Instance;
        ANRSupervisor.stop();
        ServiceStatics.ResetAll();
        LevelSelection.current_level = 0;
        LevelSelection.mode = 0;
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>Each key with its ends, one past each end and the far ends of a 32-bit number.</summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var key in PrefKeys.Ranges.Keys)
        {
            var r = PrefKeys.Ranges[key];
            // Computed as long so that one past an end cannot overflow, and kept in a set so that
            // equal values give one case. For a range of 0 to 1 the values are the int minimum,
            // -1, 0, 1, 2 and the int maximum.
            var values = new SortedSet<long> { r.Min, r.Max, r.Min - 1L, r.Max + 1L, int.MinValue, int.MaxValue };
            foreach (var v in values)
            {
                // Drops a neighbour that is no longer an int, as when a range already ends at
                // int.MaxValue.
                if (v is >= int.MinValue and <= int.MaxValue)
                {
                    data.Add(key, (int)v);
                }
            }
        }

        return data;
    }

    [Fact]
    public void EveryStoredKeyHasARangeThatHoldsItsDefaultAndTheTableIsTheListOfKeys()
    {
        Assert.Equal(34, PrefKeys.All.Length);
        // Compares order as well as content, so a key added to one must be added at the same place
        // in the other.
        Assert.Equal(PrefKeys.All, PrefKeys.Ranges.Keys);
        Assert.Equal(new StoredRange(0, GameManager.LastLevel, 0), PrefKeys.Ranges[PrefKeys.LevelNumber]);
        Assert.Equal(new StoredRange(0, BusFleet.Count - 1, 0), PrefKeys.Ranges[PrefKeys.Bus]);
        Assert.Equal(new StoredRange(0, 1, 0), PrefKeys.Ranges[PrefKeys.GhostOff]);
        foreach (var key in PrefKeys.All)
        {
            var r = PrefKeys.Ranges[key];
            Assert.True(r.Contains(r.Default), key);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStoredValueAtOrOutsideItsRangeCarriesThroughEveryScene(string key, int stored)
    {
        // The invariant culture keeps the minus sign and digits valid JSON on any machine.
        File.WriteAllText(_dir.Sub(FileIntStore.DefaultFileName), $"{{\"{key}\": {stored.ToString(CultureInfo.InvariantCulture)}}}");
        var range = PrefKeys.Ranges[key];
        bool outside = !range.Contains(stored);
        int expected = range.Repaired(stored);

        using (var store = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges))
        {
            // A value out of range is not damage: the file is loaded and repaired in place, never
            // set aside.
            Assert.Null(store.SetAsidePath);
            Assert.Equal(expected, store.GetInt(key, range.Default));
            var engine = new Engine(new EngineOptions { Scenes = GameScenes.CreateRegistry(), Store = store, Log = _log });
            ServiceStatics.ResetAll();
            // Each scene is loaded directly, even when the one before has already moved on to
            // gameplay by itself, so every index gets its own start with the stored value.
            for (int scene = GameScenes.Startup; scene <= GameScenes.Gameplay; scene++)
            {
                engine.Scenes.LoadNow(scene);
                StartupTestKit.StepSeconds(engine, 0.5f);
                // The loading screen moves on to the level by itself.
                Assert.Equal(scene == GameScenes.Loading ? GameScenes.Gameplay : scene, engine.Scenes.ActiveIndex);
                AssertInRange(store, key);
                if (scene == GameScenes.LevelSelect)
                {
                    // PLAY with the stored furthest level chosen: on through the loading screen into the level.
                    Assert.True(StartupTestKit.Button(engine, "Next").Press());
                    StartupTestKit.StepUntilScene(engine, GameScenes.Gameplay, 10f);
                }

                if (scene == GameScenes.Gameplay && key == PrefKeys.Bus)
                {
                    var manager = engine.FindComponent<VehicleManager>()!;
                    // An index out of range would pick no bus; the repaired one must be in use,
                    // with exactly one bus active.
                    Assert.Equal(expected, manager.BusIndex);
                    Assert.Single(manager.buses, b => b.ActiveSelf);
                }
            }

            StartupTestKit.AssertNoErrorsButUnfilledAds(engine);
            Assert.True(store.Flush());
        }

        // Picks only warnings that name this key, so a warning about anything else does not
        // disturb the count.
        var warnings = _log.Snapshot()
            .FindAll(e => e.Level == LogLevel.Warning && e.Message.Contains(key + " = ", StringComparison.Ordinal));
        if (outside)
        {
            var warning = Assert.Single(warnings);
            // The space after the number stops a longer number with the same first digits from
            // matching.
            Assert.Contains($"{key} = {stored.ToString(CultureInfo.InvariantCulture)} ", warning.Message);
            Assert.Contains(_dir.Sub(FileIntStore.DefaultFileName), warning.Message);
        }
        else
        {
            Assert.Empty(warnings);
        }

        // The repaired value is what the file holds now; reading it again warns no more.
        _log.Clear();
        var reopened = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges);
        // The gameplay scene itself writes shouldShowAd at every start.
        Assert.Equal(key == PrefKeys.ShouldShowAd ? 1 : expected, reopened.GetInt(key, range.Default));

        Assert.DoesNotContain(_log.Snapshot(), e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void AValueSetOutOfRangeDuringPlayIsRepairedWithOneWarning()
    {
        var store = new FileIntStore(_dir.Path, _log, ranges: PrefKeys.Ranges);
        store.SetInt(PrefKeys.Bus, 9);
        store.SetInt(PrefKeys.Bus, -4);
        store.SetInt(PrefKeys.UiScale, 900);
        Assert.Equal(0, store.GetInt(PrefKeys.Bus));
        // Repair differs by key: 900 is brought down to the top of the scale's range, while Bus
        // and LevelNumber fall back to 0 when too high.
        Assert.Equal(UiScaleSetting.MaxPercent, store.GetInt(PrefKeys.UiScale));
        Assert.Single(_log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Bus = 9 ", StringComparison.Ordinal));
        // One warning for Bus and one for UiScale: the second bad Bus value, -4, is repaired
        // without another.
        Assert.Equal(2, _log.Snapshot().Count(e => e.Level == LogLevel.Warning));

        var memory = new MemoryIntStore(PrefKeys.Ranges, _log);
        memory.SetInt(PrefKeys.LevelNumber, 20);
        // The highest level kept is 19, as a row below shows, so 20 is one too many.
        Assert.Equal(0, memory.GetInt(PrefKeys.LevelNumber));
    }

    [Theory]
    [InlineData(PrefKeys.Bus, 7, 0)]
    [InlineData(PrefKeys.Bus, 4, 4)]
    [InlineData(PrefKeys.LevelNumber, -1, 0)]
    [InlineData(PrefKeys.LevelNumber, 19, 19)]
    [InlineData(PrefKeys.UiScale, -20, 0)]
    [InlineData(PrefKeys.Tutorial, int.MaxValue, PrefKeys.TutorialMax)]
    public void AScreenReadsAStoredValueInsideItsRangeEvenFromAStoreWithoutTheTable(string key, int stored, int read)
    {
        // Made without ranges, so the store keeps the raw number and the repair has to come from
        // PrefKeys.Read.
        var store = new MemoryIntStore();
        store.SetInt(key, stored);
        Assert.Equal(read, PrefKeys.Read(store, key));
    }

    private static void AssertInRange(FileIntStore store, string key)
    {
        var range = PrefKeys.Ranges[key];
        Assert.True(range.Contains(store.GetInt(key, range.Default)), $"{key} = {store.GetInt(key)} in use");
    }
}
