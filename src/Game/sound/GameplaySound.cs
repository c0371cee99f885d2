using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Puts the level's sound manager on "EventHandling" with its own one-shot source, clips and announcement order.</summary>
public static class GameplaySound
{
    /// <summary>The first announcement of each layout: the "next stop" clip of its first ring station.</summary>
    public static int[] StationStartIndexes()
    {
        var starts = new int[Levels.Count];
        for (int i = 0; i < starts.Length; i++)
        {
            starts[i] = RingLine.Layouts[i].FirstAnnouncement;
        }

        return starts;
    }

    public static SoundManager Build(SceneObject events)
    {
        var clips = GameplayClips.Announcements;
        var stations = new AudioClip[clips.Count];
        for (int i = 0; i < stations.Length; i++)
        {
            stations[i] = clips[i];
        }

        if (GameplayClips.Missing.Count > 0)
        {
            events.Engine.Log.Warning($"{GameplayClips.Missing.Count} sound files could not be read (first: " +
                $"{GameplayClips.Missing[0]}); those sounds are silent.");
        }

        return events.AddComponent(new SoundManager
        {
            audio_source = events.AddComponent(new AudioSource()),
            clips = [GameplayClips.Horn, GameplayClips.LevelComplete, GameplayClips.LevelFailed, GameplayClips.Crash],
            station_clip = stations,
            station_start_index = StationStartIndexes(),
        });
    }
}
