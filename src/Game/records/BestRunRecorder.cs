using System.Globalization;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Records the level as it is played, in the format of --record, to a temporary file beside the best runs: the
/// options that start this level, the seed, the stored values as the scene was built and every frame's input and
/// time. It takes each frame's input before the autopilot adds its keys (it subscribes first), so a replay lets the
/// autopilot drive again. A run that sets a new best replaces the old recording by a rename; any other is deleted.
/// </summary>
// The writer is closed by Close or OnDestroy: the component's own end, as for every component that holds a file.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "Closed in OnDestroy, the component's end.")]
public sealed class BestRunRecorder : Component
{
    /// <summary>No best run is kept past this many frames (ten minutes at 120 frames a second).</summary>
    public const int MaxFrames = 72000;

    private ReplayWriter? _writer;
    private string? _temp;
    private Action? _write;
    private bool _subscribed;
    private bool _over;

    /// <summary>True while frames are being written.</summary>
    public bool Recording => _writer != null && !_over;

    public int Frames => _writer?.Frames ?? 0;

    /// <summary>Starts the file for <paramref name="records"/>'s level; nothing happens without a data folder.</summary>
    public static BestRunRecorder Build(Scene scene, Records records, bool autopilot)
    {
        var recorder = scene.Create("BestRunRecorder").AddComponent(new BestRunRecorder());
        var path = records.RecordingPath(LevelSelection.GlobalLevel);
        if (path == null)
        {
            return recorder;
        }

        AtomicFile.RemoveStale(path);
        var engine = scene.Engine;
        var args = new List<string>
        {
            "--scene", GameScenes.Gameplay.ToString(CultureInfo.InvariantCulture),
            "--level", LevelSelection.GlobalLevel.ToString(CultureInfo.InvariantCulture),
            "--seed", engine.Seed.ToString(CultureInfo.InvariantCulture),
        };
        float scale = engine.Ui.UserScale;
        if (scale != 1f)
        {
            args.Add("--ui-scale");
            args.Add(scale.ToString("R", CultureInfo.InvariantCulture));
        }

        if (autopilot)
        {
            args.Add("--autopilot");
        }

        var header = new ReplayHeader
        {
            Arguments = [.. args],
            Seed = engine.Seed,
            GameVersion = engine.App.Version,
            Stored = RunSummary.Stored(engine.Store)
        };
        string temp = AtomicFile.TemporaryOf(path);
        try
        {
            recorder._writer = new ReplayWriter(temp, header);
            recorder._temp = temp;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            engine.Log.Warning($"This run cannot be kept as a best run: {e.Message}");
        }

        return recorder;
    }

    protected override void OnEnable()
    {
        _write ??= WriteFrame;
        if (!_subscribed)
        {
            Engine.BeforeFrame += _write;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            Engine.BeforeFrame -= _write;
            _subscribed = false;
        }

        Discard();
    }

    private void WriteFrame()
    {
        if (_writer == null || _over || Engine.Scenes.ActiveIndex != GameScenes.Gameplay)
        {
            return;
        }

        // A frame longer than a replay accepts, or a run longer than any best: this one is not kept.
        if (_writer.Frames >= MaxFrames || !(Engine.Time.UnscaledDeltaTime <= 1f))
        {
            _over = true;
            return;
        }

        _writer.WriteFrame(Engine.Scenes.ActiveIndex, Engine.Time.UnscaledDeltaTime, Engine.Input);
    }

    /// <summary>
    /// Closes the recording at the end of the frame the result appeared. <paramref name="keep"/> renames it over the
    /// level's best run (true when that worked); otherwise it is deleted.
    /// </summary>
    public bool Close(bool keep, string? bestPath)
    {
        if (_writer == null || _temp == null)
        {
            return false;
        }

        if (!keep || _over || bestPath == null)
        {
            Discard();
            return false;
        }

        try
        {
            _writer.Finish(RunSummary.EndState(Engine, _writer.Frames));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"The best run could not be written: {e.Message}");
            Discard();
            return false;
        }

        _writer = null;
        var problem = AtomicFile.Replace(_temp, bestPath);
        _temp = null;
        if (problem != null)
        {
            Engine.Log.Warning($"The best run could not replace {bestPath}: {problem}");
            return false;
        }

        return true;
    }

    private void Discard()
    {
        if (_writer != null)
        {
            _writer.Dispose();
            _writer = null;
        }

        if (_temp != null)
        {
            AtomicFile.TryDelete(_temp);
            _temp = null;
        }
    }
}
