/*
 * Exercises the bus selection screen: which buses are locked, which one is shown, and what Next
 * and Back store and load. Each test loads the scene through MenuRig with a chosen LevelNumber and
 * Bus in the store, presses buttons by name or calls BusSelection directly, and reads the result
 * from the screen, the store and the active scene. LevelNumber decides the locks, while Bus is
 * written only when Next is taken on an unlocked bus.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

[Collection("LevelSelection statics")]
public sealed class MenuBusSelectionTests
{
    private static BusSelection Screen(MenuRig rig) => rig.Engine.FindComponent<BusSelection>()!;

    private static MenuRig Load(int levelNumber, int storedBus = 0) =>
        MenuRig.Load(GameScenes.BusSelection, s =>
        {
            s.SetInt("LevelNumber", levelNumber);
            s.SetInt("Bus", storedBus);
        });

    /// <summary>
    /// The four flags belong to buses 1 to 4, as bus 0 has no lock. At LevelNumber 3 only the first
    /// flag is false, so bus 1 is open; at 13 bus 4 is still locked, and at 14 nothing is.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, true, true, true })]
    [InlineData(2, new[] { true, true, true, true })]
    [InlineData(3, new[] { false, true, true, true })]
    [InlineData(7, new[] { false, false, true, true })]
    [InlineData(13, new[] { false, false, false, true })]
    [InlineData(14, new[] { false, false, false, false })]
    [InlineData(19, new[] { false, false, false, false })]
    public void TheLockOverlaysFollowTheFurthestUnlockedLevel(int levelNumber, bool[] locked)
    {
        using var rig = Load(levelNumber);
        var screen = Screen(rig);
        Assert.Equal(4, screen.lock_imges.Length);
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(locked[i], screen.lock_imges[i].ActiveSelf);
            Assert.Same(rig.Find("BusButton" + (i + 1)), screen.lock_imges[i].Parent);
        }
    }

    /// <summary>
    /// LevelNumber 19 leaves no bus locked, so only the wrapping is at work.
    /// </summary>
    [Fact]
    public void TheArrowsWrapBothWaysAndLogTheIndexTheyReached()
    {
        using var rig = Load(19);
        var screen = Screen(rig);
        Assert.Equal(0, screen.bus_select);
        Assert.True(rig.Press("PreviousBus"));
        Assert.Equal(4, screen.bus_select);
        // The log holds the index before it is wrapped: stepping back from 0 logs -1 and lands on
        // 4, and stepping on from 4 logs 5 and lands on 0.
        Assert.True(rig.Logged("-1"));
        Assert.True(rig.Press("NextBus"));
        Assert.Equal(0, screen.bus_select);
        Assert.True(rig.Logged("5"));
        Assert.True(rig.Press("NextBus"));
        Assert.Equal(1, screen.bus_select);
        Assert.True(rig.Logged("1"));

        // A value the screen does not handle leaves the selection where it was.
        screen.BusChange(7);
        Assert.Equal(1, screen.bus_select);
    }

    [Fact]
    public void OnlyTheShownBusStandsOnTheTurntableAndItIsTheGameplayModel()
    {
        using var rig = Load(19);
        var screen = Screen(rig);
        for (int bus = 0; bus < BusFleet.Count; bus++)
        {
            screen.BusSelect(bus);
            // Every model is checked after each choice, so a bus left standing from the choice
            // before is caught.
            for (int i = 0; i < BusFleet.Count; i++)
            {
                Assert.Equal(i == bus, screen.bus_models[i].ActiveSelf);
            }

            Assert.Equal(BusFleet.Styles[bus].Name, rig.Find("BusName").GetComponent<UiText>()!.Text);
            Assert.Equal("Bus" + bus, screen.bus_models[bus].Name);
            Assert.NotNull(screen.bus_models[bus].FindChild("Hull"));
        }

        // On show only: no trigger, sound or passenger logic runs.
        var parts = new List<Component>();
        screen.bus_models[2].GetComponentsInChildren(parts, includeInactive: true);
        // The models are built with their gameplay parts, so everything except the mesh renderers
        // has to be disabled, on inactive children as well.
        Assert.All(parts, c => Assert.True(c is MeshRenderer || !c.Enabled, c.ToString()));
        rig.Step(30);
        Assert.DoesNotContain(rig.Engine.Log.Snapshot(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ALockedBusShowsItsBannerAndAGreyInertNext()
    {
        // The stored bus 4 is locked at this level, yet Next starts out usable because the screen
        // opens on bus 0.
        using var rig = Load(0, storedBus: 4);
        var screen = Screen(rig);
        var next = rig.Button("Next");
        Assert.True(next.Interactable);
        Assert.False(rig.Shown("LevelNumberBar"));

        int clicks = rig.Clicks();
        Assert.True(rig.Press("BusButton2"));
        // Choosing a bus by its own button leaves the click count unchanged.
        Assert.Equal(clicks, rig.Clicks());
        Assert.Equal(2, screen.bus_select);
        Assert.True(rig.Shown("LevelNumberBar"));
        // The banner counts levels from 1 while LevelNumber counts from 0: it reads 8 for bus 2,
        // which is open at LevelNumber 7.
        Assert.Equal("8", rig.Find("LevelNumberBar").GetChild(0).GetComponent<UiText>()!.Text);
        Assert.False(next.Interactable);
        Assert.Equal(new Color(90, 90, 90), next.Color);
        Assert.False(rig.Press("Next"));
        rig.Step();
        Assert.Equal(GameScenes.BusSelection, rig.Engine.Scenes.ActiveIndex);
        // The refused Next neither changed the scene nor wrote the locked bus 2 over the stored 4.
        Assert.Equal(4, rig.Store.GetInt("Bus"));

        Assert.True(rig.Press("BusButton0"));
        Assert.True(next.Interactable);
        Assert.False(rig.Shown("LevelNumberBar"));
        Assert.Equal(MenuKit.Green, next.Color);
    }

    /// <summary>
    /// The rows sit on both sides of a lock: with LevelNumber 13, bus 4 is refused, the scene stays
    /// and Bus remains 0; with 14 the same press stores 4 and goes on to the level map.
    /// </summary>
    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(11, 3, true)]
    [InlineData(13, 4, false)]
    [InlineData(14, 4, true)]
    public void NextStoresTheShownBusOnlyWhenItIsUnlocked(int levelNumber, int bus, bool goes)
    {
        using var rig = Load(levelNumber);
        Screen(rig).BusSelect(bus);
        Assert.Equal(goes, rig.Press("Next"));
        rig.Step();
        Assert.Equal(goes ? GameScenes.LevelSelect : GameScenes.BusSelection, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(goes ? bus : 0, rig.Store.GetInt("Bus"));
    }

    [Fact]
    public void AVisitStartsFromTheScenesBusNotTheStoredOneAndBackGoesToTheMenu()
    {
        using var rig = Load(19, storedBus: 3);
        // Bus 3 is unlocked at this level, so it is not a lock that makes the screen open on bus
        // 0.
        Assert.Equal(0, Screen(rig).bus_select);
        Assert.True(Screen(rig).bus_models[0].ActiveSelf);
        Assert.Equal("Back", Screen(rig).BackButton);
        Assert.True(rig.Press("Back"));
        rig.Step();
        Assert.Equal(GameScenes.MainMenu, rig.Engine.Scenes.ActiveIndex);
        // Leaving by Back writes nothing, so the bus chosen earlier survives the visit.
        Assert.Equal(3, rig.Store.GetInt("Bus"));
    }

    [Fact]
    public void StoredSoundOffMutesTheScreen()
    {
        // The stored value is inverted from what its key suggests: 1 means sound off.
        using var rig = MenuRig.Load(GameScenes.BusSelection, s => s.SetInt("Sound", 1));
        Assert.True(MenuKit.CameraAudio(rig.Engine)!.Mute);
    }
}
