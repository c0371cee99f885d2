using System.Collections;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The level's one-shot sounds (horn, results, crash), the station announcements in route order, and the
/// mute of every sound of the scene for the sound setting, for pause and for the end of the level. Sits on
/// "EventHandling", whose own source carries the one-shots so that the result sound outlives the end mute.
/// </summary>
public class SoundManager : Component
{
    public const string EventHandlingName = "EventHandling";
    public const string MainCameraName = "Main Camera";

    /// <summary>The source for every one-shot of this component, on "EventHandling".</summary>
    public AudioSource audio_source = null!;

    /// <summary>0 horn, 1 level complete, 2 level failed, 3 crash.</summary>
    public AudioClip[] clips = [];

    /// <summary>The thirty station announcements, in the order the routes use them.</summary>
    public AudioClip[] station_clip = [];

    /// <summary>Index in <see cref="station_clip"/> of each layout's first announcement.</summary>
    public int[] station_start_index = new int[10];

    /// <summary>Every audio source active when the level had settled; what the mute acts on.</summary>
    public AudioSource[] audio_sources = [];

    private readonly List<AudioSource> _found = new();
    private int station_index;
    private AudioSource? background_gameplay_sound;
    private bool check;
    private bool game_over;

    /// <summary>The player switched sound off (stored "Sound" is 1).</summary>
    internal bool Check => check;

    internal bool GameOver => game_over;

    /// <summary>The next announcement.</summary>
    internal int StationIndex => station_index;

    internal AudioSource? BackgroundSound => background_gameplay_sound;

    protected override void Start() => StartRoutine(Begin());

    /// <summary>Plays the next station announcement.</summary>
    public void StationSound()
    {
        if (station_index > 29)
        {
            station_index -= 30;
        }

        audio_source.PlayOneShot(station_clip[station_index]);
        station_index++;
    }

    /// <summary>A stop that skips a station passes over its two announcements.</summary>
    public void SkipStation() => station_index += 2;

    /// <summary>A one-shot of <c>clips[index]</c>; the results (1, 2) also silence the level.</summary>
    public void PlaySound(int index)
    {
        audio_source.PlayOneShot(clips[index]);
        if (index == 1 || index == 2)
        {
            if (background_gameplay_sound != null)
            {
                background_gameplay_sound.Clip = null;
            }

            game_over = true;
            RainAudio(true);
        }
    }

    /// <summary>The horn button.</summary>
    public void HornSound() => audio_source.PlayOneShot(clips[0]);

    /// <summary>
    /// Mutes (<paramref name="value"/> true) or unmutes the scene's sounds. After a result it leaves the
    /// "EventHandling" sources alone and clears every clip except the main camera's.
    /// </summary>
    public void RainAudio(bool value)
    {
        for (int i = 0; i < audio_sources.Length; i++)
        {
            var s = audio_sources[i];
            if (!(game_over && s.Object.Name == EventHandlingName))
            {
                s.Mute = value;
            }

            if (s.Object.Name != MainCameraName)
            {
                if (game_over)
                {
                    s.Clip = null;
                }
                else
                {
                    s.Mute = value;
                }
            }
        }
    }

    public void PauseSound()
    {
        if (!check)
        {
            RainAudio(true);
        }
    }

    public void ResumeSound()
    {
        if (!check)
        {
            RainAudio(false);
        }
    }

    // A short wait first, so every sound source of the level exists before the list is taken.
    private IEnumerator Begin()
    {
        yield return new WaitSeconds(0.01f);
        background_gameplay_sound = Engine.Find(MainCameraName)?.GetComponent<AudioSource>();
        _found.Clear();
        Engine.FindComponents(_found);
        _found.RemoveAll(static s => !s.Enabled);
        audio_sources = [.. _found];
        if (Engine.Store.GetInt(PrefKeys.Sound) == 1)
        {
            RainAudio(true);
            check = true;
        }

        station_index = station_start_index[LevelSelection.current_level];
        StationSound();
    }
}
