/*
 * Checks the level map screen through its pointer input: which markers are unlocked, what a tap
 * chooses, what Next then does, and how far the map can be dragged. Load stores the furthest
 * unlocked index, and the screen starts with that level chosen but not confirmed. A tap on an
 * unlocked marker sets Checked, while a tap on a locked one sets NotDefault and leaves Checked
 * false; Next reads the outcome as a start or as a request to pick a level. The chosen level lives
 * in static members of LevelSelection, so the class shares a collection with the other tests that
 * use them.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

[Collection("LevelSelection statics")]
public sealed class MenuLevelSelectionTests
{
    /// <summary>
    /// Inactive objects are searched too, so the screen is found even while its object is switched
    /// off.
    /// </summary>
    private static LevelSelection Screen(MenuRig rig) => rig.Engine.FindComponent<LevelSelection>(includeInactive: true)!;

    private static SceneObject Map(MenuRig rig) => rig.Find("map");

    private static SceneObject Marker(MenuRig rig, int g) => Map(rig).GetChild(g);

    private static Color Look(MenuRig rig, int g) => Marker(rig, g).GetComponent<MeshRenderer>()!.Color;

    /// <summary>
    /// The highlight is the marker's first child. ActiveSelf reads the child's own flag, so the
    /// answer does not change while a dialogue hides the whole map.
    /// </summary>
    private static bool Highlighted(MenuRig rig, int g) => Marker(rig, g).GetChild(0).ActiveSelf;

    private static string LevelText(MenuRig rig) => rig.Find("LevelNo").GetComponent<UiText>()!.Text;

    /// <summary>
    /// Markers up to and including levelNumber are unlocked: with 12, marker 12 can be chosen and
    /// 13 is locked. The tests that look for a logged event switch services on.
    /// </summary>
    private static MenuRig Load(int levelNumber, bool services = false) =>
        MenuRig.Load(GameScenes.LevelSelect, s => s.SetInt("LevelNumber", levelNumber), services);

    /// <summary>Brings marker <paramref name="g"/> into view and taps it through the camera.</summary>
    private static void TapMarker(MenuRig rig, int g)
    {
        // Placing the map directly avoids a drag. At its own map position a marker lies inside the
        // tap window, so the tap cannot be refused for its place. The marker's position must be
        // read after the move.
        Map(rig).Transform.Position = LevelMap.Positions[g];
        rig.TapWorld(Marker(rig, g).Transform.Position);
    }

    [Fact]
    public void TheMapHasTwentyMarkersNamedByIndexInTwoSeriesThatFitTheDragLimits()
    {
        using var rig = Load(0);
        var map = Map(rig);
        Assert.Equal("BackGround", map.Tag);
        Assert.Equal(LevelMap.LevelCount, map.ChildCount);
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            var marker = map.GetChild(g);
            Assert.Equal(g.ToString(System.Globalization.CultureInfo.InvariantCulture), marker.Name);
            Assert.Equal("Level", marker.Tag);

            // Each level's own map position keeps it inside the limits and its marker inside the tap window.
            var p = LevelMap.Positions[g];
            Assert.InRange(p.X, LevelMap.MinX, LevelMap.MaxX);
            Assert.InRange(p.Y, LevelMap.MinY, LevelMap.MaxY);
            // Marker positions are offsets from the map, so the place on the screen's plane is the
            // sum of the two. The left and right edges are then tested, not only the centre.
            var seen = new Vector3(p.X + LevelMap.Markers[g].X, p.Y + LevelMap.Markers[g].Y, 0f);
            Assert.True(LevelMap.InTapWindow(seen + new Vector3(LevelMap.MarkerRadius, 0f, 0f)), $"marker {g} at {seen}");
            Assert.True(LevelMap.InTapWindow(seen - new Vector3(LevelMap.MarkerRadius, 0f, 0f)), $"marker {g} at {seen}");
        }

        // The two series lie in two halves of the map.
        for (int g = 0; g < 10; g++)
        {
            Assert.True(LevelMap.Markers[g].X < 0f && LevelMap.Markers[g + 10].X > 0f);
        }
    }

    [Fact]
    public void AFreshInstallDefaultsToLevelOneAndNextStartsItWithoutAnAdOrAnEvent()
    {
        // Services are on here as in the test that does find the event in the log, so its absence
        // below tells that no event was sent.
        using var rig = Load(0, services: true);
        Assert.Equal(LevelSelectionSceneBuilder.Active, Look(rig, 0));
        Assert.True(Highlighted(rig, 0));
        for (int g = 1; g < LevelMap.LevelCount; g++)
        {
            Assert.Equal(LevelSelectionSceneBuilder.Locked, Look(rig, g));
            Assert.False(Highlighted(rig, g));
        }

        Assert.Equal("LEVEL : 1", LevelText(rig));
        Assert.Equal(LevelMap.Positions[0], Map(rig).Transform.Position);
        Assert.Equal("Harbour Loop", rig.Find("District").GetComponent<UiText>()!.Text);

        Assert.True(rig.Press("Next"));
        rig.Step();
        Assert.Equal(GameScenes.Loading, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(0, rig.Ads.Interstitials);
        Assert.False(rig.Logged("<color=cyan>[Velko3rdLib]</color>==> LogEvent Trestlan3Start <=="));
        Assert.Equal(0, LevelSelection.GlobalLevel);
    }

    [Fact]
    public void TappingTheChosenMarkerConfirmsItAndNextShowsAnAdAndLogsTheLevelStart()
    {
        using var rig = Load(4, services: true);
        Assert.Equal(4, LevelSelection.GlobalLevel);
        // Level 4 is already chosen on loading; the tap on it changes only whether the choice
        // counts as confirmed.
        TapMarker(rig, 4);
        Assert.True(Screen(rig).Checked);
        Assert.True(Highlighted(rig, 4));
        Assert.Equal(LevelSelectionSceneBuilder.Active, Look(rig, 4));
        Assert.Equal(LevelSelectionSceneBuilder.PlayedDay, Look(rig, 3));

        Assert.True(rig.Press("Next"));
        Assert.Equal(1, rig.Ads.Interstitials);
        Assert.True(rig.Logged("<color=cyan>[Velko3rdLib]</color>==> LogEvent Trestlan3Start <=="));
        rig.Step();
        Assert.Equal(GameScenes.Loading, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(4, LevelSelection.current_level);
        Assert.Equal(0, LevelSelection.mode);
    }

    [Fact]
    public void ALockedMarkerOpensItsDialogueAndNextThenAsksForALevelUntilOneIsTapped()
    {
        using var rig = Load(2);
        var screen = Screen(rig);
        TapMarker(rig, 5);
        Assert.True(rig.Shown("LockedDialogue"));
        Assert.False(rig.Shown("map"));
        Assert.False(screen.Checked);
        Assert.True(screen.NotDefault);
        Assert.Equal(2, LevelSelection.GlobalLevel);
        Assert.Equal("Cancel_lock_dialogue", screen.BackButton);

        // A locked level chooses nothing: the chosen marker keeps its own look.
        Assert.Equal(LevelSelectionSceneBuilder.Active, Look(rig, 2));
        Assert.True(Highlighted(rig, 2));

        // The hidden map takes no taps.
        rig.TapWorld(Marker(rig, 1).Transform.Position);
        Assert.False(screen.Checked);

        Assert.True(rig.Press("Cancel_lock_dialogue"));
        Assert.True(rig.Shown("map"));
        // The locked tap has left NotDefault true and Checked false, so Next opens the dialogue
        // and stays in this scene instead of starting level 2, although that is still the chosen
        // one.
        Assert.True(rig.Press("Next"));
        rig.Step();
        Assert.Equal(GameScenes.LevelSelect, rig.Engine.Scenes.ActiveIndex);
        Assert.True(rig.Shown("NoLevelDialogue"));
        Assert.False(rig.Shown("map"));
        Assert.Equal("Cancel_next_dialogue", screen.BackButton);
        Assert.Equal(0, rig.Ads.Interstitials);

        Assert.True(rig.Press("Cancel_next_dialogue"));
        // An unlocked marker ends this state: Checked becomes true, and the next press starts the
        // level with the first advertisement of the test.
        TapMarker(rig, 1);
        Assert.True(screen.Checked);
        Assert.Equal("LEVEL : 2", LevelText(rig));
        Assert.True(rig.Press("Next"));
        rig.Step();
        Assert.Equal(GameScenes.Loading, rig.Engine.Scenes.ActiveIndex);
        Assert.Equal(1, LevelSelection.GlobalLevel);
        Assert.Equal(1, rig.Ads.Interstitials);
    }

    [Fact]
    public void ChoosingAnotherLevelTurnsThePreviousOneToItsPlayedLookEvenTheFurthest()
    {
        using var rig = Load(12);
        Assert.Equal(LevelSelectionSceneBuilder.Active, Look(rig, 12));
        TapMarker(rig, 3);
        // The played look depends on the series: index 12 is in the second (10 to 19) and turns to
        // the night look, index 3 in the first and turns to the day look below.
        Assert.Equal(LevelSelectionSceneBuilder.PlayedNight, Look(rig, 12));
        Assert.False(Highlighted(rig, 12));
        Assert.Equal(LevelSelectionSceneBuilder.Active, Look(rig, 3));
        Assert.True(Highlighted(rig, 3));
        TapMarker(rig, 11);
        Assert.Equal(LevelSelectionSceneBuilder.PlayedDay, Look(rig, 3));
        // Index 11 splits into series offset 10 and level 1 within that series.
        Assert.Equal(1, LevelSelection.current_level);
        Assert.Equal(10, LevelSelection.mode);
        Assert.Equal("LEVEL : 12", LevelText(rig));
        Assert.Equal("SERIES 2 · OVERCAST", rig.Find("Series").GetComponent<UiText>()!.Text);
        Assert.Equal(LevelSelectionSceneBuilder.Locked, Look(rig, 13));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(9, 9, 0)]
    [InlineData(10, 0, 10)]
    [InlineData(13, 3, 10)]
    [InlineData(19, 9, 10)]
    public void AGlobalIndexSplitsIntoLayoutAndSeries(int global, int level, int mode)
    {
        LevelSelection.LevelAndModeSetting(global);
        Assert.Equal(level, LevelSelection.current_level);
        Assert.Equal(mode, LevelSelection.mode);
        // Puts the static members back to level 0, since they outlive this test.
        LevelSelection.LevelAndModeSetting(0);
    }

    /// <summary>
    /// The three points lie above, below and to the right of the tap window.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.7f)]
    [InlineData(0f, -4.3f)]
    [InlineData(5.2f, 0f)]
    public void ATapOutsideTheWindowNeitherChoosesALevelNorStartsADrag(float x, float y)
    {
        using var rig = Load(19);
        var screen = Screen(rig);

        // A marker placed right under the point, which lies outside the tap window.
        var map = Map(rig);
        var marker = LevelMap.Markers[6];
        // Subtracting the marker's offset from the point puts marker 6 exactly on (x, y).
        map.Transform.Position = new Vector3(x - marker.X, y - marker.Y, 0f);
        var start = map.Transform.Position;
        rig.TapWorld(new Vector3(x, y, 0f));
        // The marker was hit, so the tap was refused for its place and did not simply miss.
        // Without this check the two below would also pass on a tap that touched nothing.
        Assert.Same(Marker(rig, 6), rig.Engine.FindComponent<MapEventsHandling>()!.LastTapped);
        Assert.False(screen.Checked);
        Assert.False(screen.NotDefault);

        // The same on the background beside it: no drag.
        var beside = new Vector3(x + 1.5f, y, 0f);
        rig.DragScreen(rig.ScreenOf(beside), rig.ScreenOf(beside + new Vector3(-4f, 0f, 0f)));
        Assert.Equal(start, map.Transform.Position);
    }

    /// <summary>
    /// A null stands for the axis that is not dragged, which must keep its starting value: -2 for
    /// x, 0 for y.
    /// </summary>
    [Theory]
    [InlineData(-100f, 0f, LevelMap.MinX, null)]
    [InlineData(100f, 0f, LevelMap.MaxX, null)]
    [InlineData(0f, 100f, null, LevelMap.MaxY)]
    [InlineData(0f, -100f, null, LevelMap.MinY)]
    public void DraggingTheMapStopsAtItsLimits(float dx, float dy, float? x, float? y)
    {
        using var rig = Load(4);
        var map = Map(rig);
        map.Transform.Position = new Vector3(-2f, 0f, 0f);

        // Between the two rows of markers: the background.
        var from = new Vector3(-3f, -0.4f, 0f);
        // A drag of 100 units would take the map far beyond its limit, for example from x = -2 to
        // -102, so it must end exactly on MinX.
        rig.DragScreen(rig.ScreenOf(from), rig.ScreenOf(from + new Vector3(dx, dy, 0f)));
        var p = map.Transform.Position;
        Assert.Equal(x ?? -2f, p.X, 3);
        Assert.Equal(y ?? 0f, p.Y, 3);
        Assert.Equal(0f, p.Z);
        Assert.False(rig.Engine.FindComponent<Drag>()!.Dragging);
        // Dragging the map does not count as trying to choose a level, so Next still sees the
        // untouched default.
        Assert.False(Screen(rig).NotDefault);
    }

    [Fact]
    public void ASmallDragMovesTheMapWithThePointerAndMarkersGoAlong()
    {
        using var rig = Load(4);
        var map = Map(rig);
        map.Transform.Position = new Vector3(-2f, 0f, 0f);
        var from = new Vector3(-3f, -0.4f, 0f);
        rig.DragScreen(rig.ScreenOf(from), rig.ScreenOf(from + new Vector3(1.5f, -0.5f, 0f)));
        // The map moves one to one with the pointer: -2 + 1.5 = -0.5 in x and 0 - 0.5 = -0.5 in y.
        Assert.Equal(-0.5f, map.Transform.Position.X, 2);
        Assert.Equal(-0.5f, map.Transform.Position.Y, 2);
        var marker = Marker(rig, 2).Transform.Position;
        Assert.Equal(-0.5f + LevelMap.Markers[2].X, marker.X, 3);
        Assert.Equal(-0.5f + LevelMap.Markers[2].Y, marker.Y, 3);
    }

    [Fact]
    public void BackGoesToBusSelectionAndStoredSoundOffMutes()
    {
        // A stored Sound of 1 means off. No level number is stored here.
        using var rig = MenuRig.Load(GameScenes.LevelSelect, s => s.SetInt("Sound", 1));
        Assert.True(MenuKit.CameraAudio(rig.Engine)!.Mute);
        Assert.True(rig.Press("Back"));
        rig.Step();
        Assert.Equal(GameScenes.BusSelection, rig.Engine.Scenes.ActiveIndex);
    }
}
