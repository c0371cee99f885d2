using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The game's sounds, decoded once per process from the OGG files in assets/sounds beside the program
/// (made by tools/make-sounds.sh). A file that is missing or damaged becomes a silent clip and is listed in
/// <see cref="Missing"/>, so a broken install plays quietly instead of failing to load a level.
/// </summary>
public static class GameplayClips
{
    /// <summary>The name of the menus' button click, for screens that look it up by name.</summary>
    public const string ClickName = "click";

    /// <summary>Folder of the sound files under the program's folder.</summary>
    public const string Folder = "assets/sounds";

    /// <summary>Two announcements per ring station: 2k "Next stop: station k", 2k + 1 "This is station k."</summary>
    public const int AnnouncementCount = 2 * RingLine.StationCount;

    // The files besides the announcements, in the order their missing ones are listed.
    private static readonly string[] s_others = ["engine", "door", "horn", "level_complete", "level_failed", "crash", "rain", ClickName];

    private static readonly Lazy<Set> s_loaded = new(Load);

    /// <summary>The bus's engine loop.</summary>
    public static AudioClip Engine => s_loaded.Value.Engine;

    /// <summary>The doors: a hiss of air and a two-note chime.</summary>
    public static AudioClip Door => s_loaded.Value.Door;

    public static AudioClip Horn => s_loaded.Value.Horn;

    public static AudioClip LevelComplete => s_loaded.Value.LevelComplete;

    public static AudioClip LevelFailed => s_loaded.Value.LevelFailed;

    public static AudioClip Crash => s_loaded.Value.Crash;

    /// <summary>The rain loop.</summary>
    public static AudioClip Rain => s_loaded.Value.Rain;

    /// <summary>The menus' button click.</summary>
    public static AudioClip Click => s_loaded.Value.Click;

    /// <summary>The thirty station announcements in ring order (see <see cref="AnnouncementCount"/>).</summary>
    public static IReadOnlyList<AudioClip> Announcements => s_loaded.Value.Announcements;

    /// <summary>Files that could not be read (empty on a good install).</summary>
    public static IReadOnlyList<string> Missing => s_loaded.Value.Missing;

    /// <summary>
    /// Starts decoding on a worker thread, so the first level does not wait for it (about half a second);
    /// whoever asks for a clip before it is done waits for the same decode.
    /// </summary>
    public static void Preload() => _ = Task.Run(() => s_loaded.Value);

    /// <summary>The file name (without extension) of announcement <paramref name="index"/>.</summary>
    public static string AnnouncementName(int index) =>
        "announce_" + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    // Every file on a worker of its own (each decode stands alone): the first level waits for them all, and one
    // after another they took about a tenth of a second. The clips and the missing files keep their fixed order.
    private static Set Load()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, Folder);
        string[] names = new string[AnnouncementCount + s_others.Length];
        for (int i = 0; i < AnnouncementCount; i++)
        {
            names[i] = AnnouncementName(i);
        }

        s_others.CopyTo(names, AnnouncementCount);
        var clips = new AudioClip[names.Length];
        var failed = new bool[names.Length];
        void Decode(int i)
        {
            string path = Path.Combine(dir, names[i] + ".ogg");
            try
            {
                clips[i] = OggClip.Load(path, names[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException
                or ArgumentException or NotSupportedException)
            {
                failed[i] = true;
                clips[i] = new AudioClip(names[i], [], 22050);
            }
        }

        // The Windows build, tried under a compatibility layer, died in the runtime when the files were decoded
        // side by side: there they are read one after another, as before.
        if (OperatingSystem.IsWindows())
        {
            for (int i = 0; i < names.Length; i++)
            {
                Decode(i);
            }
        }
        else
        {
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
            Parallel.For(0, names.Length, parallel, Decode);
        }

        var missing = new List<string>();
        for (int i = 0; i < names.Length; i++)
        {
            if (failed[i])
            {
                missing.Add(Path.Combine(dir, names[i] + ".ogg"));
            }
        }

        var announcements = clips[..AnnouncementCount];
        foreach (var clip in announcements)
        {
            clip.Channel = AudioChannel.Announcement;
        }

        AudioClip Other(string name) => clips[AnnouncementCount + Array.IndexOf(s_others, name)];

        // The two loops are joined end to start; the rest play once.
        return new Set(
            LoopSeam.Joined(Other("engine")), Other("door"), Other("horn"), Other("level_complete"), Other("level_failed"), Other("crash"),
            LoopSeam.Joined(Other("rain")), Other(ClickName), announcements, missing);
    }

    private sealed record Set(
        AudioClip Engine,
        AudioClip Door,
        AudioClip Horn,
        AudioClip LevelComplete,
        AudioClip LevelFailed,
        AudioClip Crash,
        AudioClip Rain,
        AudioClip Click,
        AudioClip[] Announcements,
        List<string> Missing);
}
