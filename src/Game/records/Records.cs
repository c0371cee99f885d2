using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Plays a best run's recording for the player to watch (the host plays it through its replay path).</summary>
public interface IRunViewer
{
    /// <summary>Starts playing <paramref name="recording"/>; false with a reason when it cannot.</summary>
    bool Start(string recording, out string? problem);

    /// <summary>True while a recording is being shown.</summary>
    bool Running { get; }
}

/// <summary>
/// The records of this run of the game, on the persistent scene so every screen shares them: the record book, the
/// folder of best runs (a recording and a ghost per level), the ghost switch and the host's viewer of recordings.
/// </summary>
public sealed class Records : Component
{
    public const string BestRunFolder = "best-runs";

    private RecordBook _book = null!;
    private string? _folder;

    public RecordBook Book => _book;

    /// <summary>
    /// Whether the ghost bus is drawn: the stored setting, so its key, the settings screen (also from the pause panel)
    /// and the next run all agree. Two dictionary look-ups, no allocation: the ghost asks once a frame.
    /// </summary>
    public bool GhostShown
    {
        get => PrefKeys.Read(Engine.Store, PrefKeys.GhostOff) == 0;
        set => Engine.Store.SetInt(PrefKeys.GhostOff, value ? 0 : 1);
    }

    /// <summary>Set by the host; null where recordings cannot be watched (headless).</summary>
    public IRunViewer? Viewer { get; set; }

    /// <summary>The records of <paramref name="engine"/>, read from its data folder the first time they are asked for.</summary>
    public static Records Of(Engine engine)
    {
        var found = engine.FindComponent<Records>(includeInactive: true);
        if (found != null)
        {
            return found;
        }

        var o = engine.Scenes.Persistent.Create("Records");
        var records = o.AddComponent(new Records());
        string dir = engine.App.DataDirectory;
        records._book = new RecordBook(dir, engine.Log);
        records._folder = string.IsNullOrEmpty(dir) ? null : Path.Combine(dir, BestRunFolder);
        return records;
    }

    /// <summary>The best run's recording of a global level, or null without a data folder.</summary>
    public string? RecordingPath(int global) => _folder == null ? null : Path.Combine(_folder, Stem(global) + ".rec");

    /// <summary>The best run's ghost states of a global level, or null without a data folder.</summary>
    public string? GhostPath(int global) => _folder == null ? null : Path.Combine(_folder, Stem(global) + ".ghost");

    /// <summary>The best run's ghost: read from its file, or the one kept in memory when there is no data folder.</summary>
    public RunTraceData? Ghost(int global)
    {
        if (_memoryGhosts.TryGetValue(global, out var kept))
        {
            return kept;
        }

        var path = GhostPath(global);
        if (path == null)
        {
            return null;
        }

        var ghost = GhostFile.Read(path, out var problem);
        if (problem != null)
        {
            Engine.Log.Warning($"The ghost of level {global + 1} in {path} cannot be used: {problem}.");
        }

        return ghost != null && ghost.Level == global ? ghost : null;
    }

    /// <summary>Keeps a new best run's states: written whole beside its recording, or in memory without a data folder.</summary>
    public void KeepGhost(int global, RunTraceData data, GhostWriter? writer = null)
    {
        var path = GhostPath(global);
        if (path == null)
        {
            _memoryGhosts[global] = data;
            return;
        }

        _memoryGhosts.Remove(global);
        var problem = writer is { Ready: true }
            ? AtomicFile.Write(path, writer.Write(data))
            : AtomicFile.Write(path, GhostFile.Serialize(data));
        if (problem != null)
        {
            Engine.Log.Warning($"The ghost of level {global + 1} could not be saved to {path}: {problem}");
            _memoryGhosts[global] = data;
        }
    }

    private readonly Dictionary<int, RunTraceData> _memoryGhosts = new();

    /// <summary>The ghost file of a global level in the data folder <paramref name="dataDirectory"/>.</summary>
    public static string GhostFileIn(string dataDirectory, int global) =>
        Path.Combine(dataDirectory, BestRunFolder, Stem(global) + ".ghost");

    private static string Stem(int global) => "level-" + (global + 1).ToString("00", CultureInfo.InvariantCulture);
}
