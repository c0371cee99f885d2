using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// Captions of the announcements and the result sounds, from the frame's one-shots: on by default only while sound
/// is off, shown while the sound plays (also with the game stopped at a result), and switched in the settings.
/// </summary>
public sealed class CaptionsTests
{
    private static string? Caption(GameplayHarness h, int line = 1)
    {
        var plate = h.Engine.FindIncludingInactive("CaptionPlate" + line)!;
        return plate.ActiveInHierarchy ? plate.FindChild("Caption" + line)!.GetComponent<UiText>()!.Text : null;
    }

    private static string FirstStop => "Next stop: " + RingLine.Layouts[0].Name(0);

    [Theory]
    [InlineData(1, 0, true)]    // sound off: captions by default
    [InlineData(0, 0, false)]   // sound on: none by default
    [InlineData(0, 1, true)]    // switched on
    [InlineData(1, 2, false)]   // switched off
    public void TheFirstAnnouncementIsCaptionedWhileItPlaysWhenTheSettingsSaySo(int sound, int captions, bool shown)
    {
        var h = GameplayHarness.Start(seed: s =>
        {
            s.SetInt(PrefKeys.Sound, sound);
            s.SetInt(PrefKeys.Captions, captions);
        });
        h.StepSeconds(0.2f);
        Assert.Contains(h.Engine.Audio.History, p => p.Clip == GameplayClips.AnnouncementName(RingLine.Layouts[0].FirstAnnouncement));
        Assert.Equal(shown ? FirstStop : null, Caption(h));
        if (!shown)
        {
            return;
        }

        // Gone once the clip has played (and the shortest time to read it has passed).
        var clip = GameplayClips.Announcements[RingLine.Layouts[0].FirstAnnouncement];
        h.StepSeconds(Math.Max(Captions.MinimumSeconds, clip.Length) - 0.4f);
        Assert.Equal(FirstStop, Caption(h));
        h.StepSeconds(0.4f);
        Assert.Null(Caption(h));
        h.AssertNoErrors();
    }

    [Fact]
    public void TheResultSoundIsCaptionedWhileTheGameStandsStillAndTheSettingsSwitchItOff()
    {
        var h = GameplayHarness.Start(seed: s => s.SetInt(PrefKeys.Sound, 1), budget: 1f);
        Assert.True(h.StepUntil(() => h.Shown(GameManager.FailedPanel), 5f));
        h.Step();
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.Equal(Captions.LevelFailedText, Caption(h));

        // The announcement still playing moved up a line; each goes when its own time is up.
        float announcement = GameplayClips.Announcements[RingLine.Layouts[0].FirstAnnouncement].Length;
        Assert.True(announcement <= h.Engine.Time.UnscaledTime || Caption(h, 0) == FirstStop);
        h.StepSeconds(Math.Max(Captions.MinimumSeconds, Math.Max(GameplayClips.LevelFailed.Length, announcement)) + 0.1f);
        Assert.Null(Caption(h));
        Assert.Null(Caption(h, 0));

        // Switched off in the settings: a caption showing goes at once and no new one comes.
        var again = GameplayHarness.Start(seed: s => s.SetInt(PrefKeys.Sound, 1));
        again.StepSeconds(0.2f);
        Assert.Equal(FirstStop, Caption(again));
        again.Manager.ControlsHandling("Pause");
        Assert.True(again.Press("Settings"));
        Assert.Equal("WHEN SOUND IS OFF", again.Require("CaptionsToggle").GetComponent<UiButton>()!.Label);
        Assert.True(again.Press("CaptionsToggle"));
        Assert.True(again.Press("CaptionsToggle"));
        Assert.Equal("OFF", again.Require("CaptionsToggle").GetComponent<UiButton>()!.Label);
        again.Step();
        Assert.Null(Caption(again));
        again.Coordinator<SoundManager>().StationSound();
        again.Step(2);
        Assert.Null(Caption(again));
        again.AssertNoErrors();
    }
}
