/*
 * Compares the clips held by GameplayClips with the same .ogg files loaded one at a time through
 * OggClip.Load. Announcements are matched by ring index, one-shots by name, and loops after a
 * LoopSeam.Joined pass. A clip in the wrong slot fails on its name, a truncated one on its
 * samples.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>
/// The game's sounds are decoded side by side on workers. Each must still land in its own slot, whole, as the file
/// decodes on its own, with the announcements on their channel, whatever order the workers finished in.
/// </summary>
public sealed class GameplayClipsTests
{
    private static string FileOf(string name) => Path.Combine(AppContext.BaseDirectory, GameplayClips.Folder, name + ".ogg");

    /// <summary>
    /// Each name is both the file name and the switch key below; one added here without its own arm
    /// falls through to Click and fails the name check.
    /// </summary>
    public static TheoryData<string> OneShots() => ["door", "horn", "level_complete", "level_failed", "crash", GameplayClips.ClickName];

    [Fact]
    public void EveryAnnouncementIsItsOwnFileInRingOrderOnTheAnnouncementChannel()
    {
        // Checked first, so an absent file is reported as missing rather than as a mismatch
        // further down.
        Assert.Empty(GameplayClips.Missing);
        Assert.Equal(GameplayClips.AnnouncementCount, GameplayClips.Announcements.Count);
        for (int i = 0; i < GameplayClips.AnnouncementCount; i++)
        {
            var clip = GameplayClips.Announcements[i];
            var alone = OggClip.Load(FileOf(GameplayClips.AnnouncementName(i)), GameplayClips.AnnouncementName(i));
            Assert.Equal(alone.Name, clip.Name);
            Assert.Equal(alone.SampleRate, clip.SampleRate);
            Assert.Equal(alone.Samples, clip.Samples);
            Assert.Equal(AudioChannel.Announcement, clip.Channel);
        }
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void EachOneShotIsItsOwnFileWhole(string name)
    {
        var clip = name switch
        {
            "door" => GameplayClips.Door,
            "horn" => GameplayClips.Horn,
            "level_complete" => GameplayClips.LevelComplete,
            "level_failed" => GameplayClips.LevelFailed,
            "crash" => GameplayClips.Crash,
            _ => GameplayClips.Click,
        };
        var alone = OggClip.Load(FileOf(name), name);

        Assert.Equal(name, clip.Name);
        Assert.Equal(alone.Samples, clip.Samples);
        // Only the announcement channel is ruled out; a one-shot may use another without failing
        // here.
        Assert.NotEqual(AudioChannel.Announcement, clip.Channel);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("rain")]
    public void EachLoopIsItsOwnFileJoinedEndToStart(string name)
    {
        var clip = name == "engine" ? GameplayClips.Engine : GameplayClips.Rain;
        // Both sides are joined, so this checks which file was used, not how the seam sounds.
        var alone = LoopSeam.Joined(OggClip.Load(FileOf(name), name));

        Assert.Equal(alone.Name, clip.Name);
        Assert.Equal(alone.Samples, clip.Samples);
    }
}
