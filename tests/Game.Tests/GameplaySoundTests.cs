using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>
/// The level's sound manager through the real gameplay scene: the mute rules, the sources it acts on, and the
/// announcements.
/// </summary>
public sealed class GameplaySoundTests
{
    private static SoundManager Sound(GameplayHarness h) => h.Coordinator<SoundManager>();

    /// <summary>The announcement clips played so far, by index, in order.</summary>
    private static List<int> Announced(GameplayHarness h)
    {
        var list = new List<int>();
        foreach (var p in h.Engine.Audio.History)
        {
            if (p.Clip.StartsWith("announce_", StringComparison.Ordinal))
            {
                list.Add(int.Parse(p.Clip["announce_".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return list;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void TheSoundSettingMutesEverySourceAtTheStartAndPauseLeavesThatMuteAlone(int stored, bool off)
    {
        var h = GameplayHarness.Start(level: 2, seed: s => s.SetInt(PrefKeys.Sound, stored));
        h.Step(2);
        var sound = Sound(h);
        Assert.Equal(off, sound.Check);

        // Every source of the level is in the list: the one-shots', the engine's, the rain's and the camera's.
        var names = Array.ConvertAll(sound.audio_sources, s => s.Object.Name);
        Assert.Contains("EventHandling", names);
        Assert.Contains("Rain", names);
        Assert.Contains("Main Camera", names);
        Assert.Contains(h.Vehicle.EngineSource, sound.audio_sources);
        Assert.All(sound.audio_sources, s => Assert.Equal(off, s.Mute));

        // The first announcement was started, on the muted source when sound is off.
        Assert.Equal([RingLine.Layouts[2].FirstAnnouncement], Announced(h));

        Assert.True(h.Press("Pause"));
        h.Step();
        Assert.All(sound.audio_sources, s => Assert.True(s.Mute));
        h.Press(GameManager.PausePanel, "Resume");
        h.Step();
        Assert.All(sound.audio_sources, s => Assert.Equal(off, s.Mute));

        sound.PauseSound();
        Assert.All(sound.audio_sources, s => Assert.True(s.Mute));
        sound.ResumeSound();
        Assert.All(sound.audio_sources, s => Assert.Equal(off, s.Mute));
        h.AssertNoErrors();
    }

    [Fact]
    public void SourcesMadeAfterTheFirstHundredthOfASecondAreNotInTheListAndPauseDoesNotMuteThem()
    {
        var h = GameplayHarness.Start();
        var early = h.Engine.CreateObject("EarlySpeaker").AddComponent(new AudioSource());
        h.Step(2);
        var late = h.Engine.CreateObject("LateSpeaker").AddComponent(new AudioSource());
        h.Step();
        var sound = Sound(h);
        Assert.Contains(early, sound.audio_sources);
        Assert.DoesNotContain(late, sound.audio_sources);

        Assert.True(h.Press("Pause"));
        Assert.True(early.Mute);
        Assert.False(late.Mute);
    }

    [Fact]
    public void AnnouncementsWrapFromTheLastClipToTheFirst()
    {
        var h = GameplayHarness.Start();
        Sound(h).station_start_index[0] = 29; // before the start routine reads it
        h.Step(2);
        Sound(h).StationSound();
        Sound(h).StationSound();
        Assert.Equal([29, 0, 1], Announced(h));
        Assert.Equal("announce_29", GameplayClips.AnnouncementName(29));
    }

    [Fact]
    public void ALevelPlayedThroughAnnouncesItsStationsInRouteOrderByName()
    {
        var h = GameplayHarness.Start(level: 0, mix: true);
        var result = new GameplayAutopilot(h).Drive();
        Assert.Contains(GameManager.CompletePanel, result.Panels);
        h.StepSeconds(1.5f);
        h.Mixer!.WriteWav(MixOutput.PathFor("playthrough-level0"));
        Assert.True(h.Mixer.Rms(h.Mixer.Seconds - 1.5, h.Mixer.Seconds - 0.6) > 0.01, "no result jingle at the end");

        // Set off, then each stop: arriving when parked, next stop when leaving; the last stop ends the level.
        var stations = Levels.Get(0)!.Stations;
        int first = RingLine.Layouts[0].FirstAnnouncement;
        var expected = new List<int>();
        for (int i = 0; i < 2 * stations.Length; i++)
        {
            expected.Add(first + i);
        }

        Assert.Equal(expected, Announced(h));
        for (int k = 0; k < stations.Length; k++)
        {
            // Clip 2k + 1 speaks the name of ring station k: the station the bus parks at.
            Assert.Equal(stations[k].Name, RingLine.Stations[(expected[2 * k + 1] - 1) / 2]);
        }

        h.AssertNoErrors();
    }

    [Fact]
    public void AStopThatSkipsAStationPassesOverItsTwoAnnouncements()
    {
        // Layout 4 skips the station after its first stop (the driving rules' table).
        var h = GameplayHarness.Start(level: 4);
        h.Step(2);
        h.Manager.controlActiveDeactive(false, 0); // parked at the first stop
        Assert.True(h.OpenDoors());
        h.Manager.controlActiveDeactive(false, 1);
        Assert.True(h.CloseDoors());
        h.StepSeconds(1.2f);
        int first = RingLine.Layouts[4].FirstAnnouncement;
        Assert.Equal([first, first + 1, first + 4], Announced(h));
        Assert.Equal("Harbour Terminal", RingLine.Stations[(first + 4) / 2]);
    }

    [Fact]
    public void TheHornButtonAndTheHKeyPlayTheHorn()
    {
        var h = GameplayHarness.Start();
        h.Step(2);
        Assert.True(h.Press("Horn"));
        h.Engine.Input.SetKey(Key.H, true);
        h.Step();
        h.Engine.Input.SetKey(Key.H, false);
        h.Step();
        int horns = 0;
        foreach (var p in h.Engine.Audio.History)
        {
            if (p.Clip == GameplayClips.Horn.Name)
            {
                Assert.Equal("EventHandling", p.Source);
                horns++;
            }
        }

        Assert.Equal(2, horns);
    }
}
