using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.App;

/// <summary>
/// The played game in one window, from start to exit. When the level map asks for a best run the live run ends,
/// its host is disposed (only one engine may live at a time: the game and its services keep process-wide state),
/// the recording plays through the replay path (its own temporary folder and stored values, so the player's files
/// are never touched) until it ends or the stop key is pressed, and then the game is built again from the player's
/// own folder and options, on the level map with the same level chosen.
/// </summary>
/// <param name="options">The player's own options.</param>
/// <param name="settings">How every host of the session is wired.</param>
/// <param name="stderr">Where a game that cannot be built again says why.</param>
/// <param name="window">Runs one engine in the window until its frames end; returns its exit code.</param>
/// <param name="closed">True once the player closed the window, so nothing more is to be run in it.</param>
public sealed class WindowSession(
    AppOptions options, GameHostSettings settings, TextWriter stderr, Func<Engine, IFrameSource, int> window, Func<bool> closed)
    : IRunViewer
{
    private string? _asked;

    /// <summary>What the last watching ended with: the replay's own line, or why it could not be played.</summary>
    public string? LastWatch { get; private set; }

    /// <summary>How many best runs were watched in this session.</summary>
    public int Watched { get; private set; }

    /// <summary>True from the moment a best run is asked for until the live run has given way to it.</summary>
    public bool Running => _asked != null;

    /// <summary>True when the player stops watching: a live key the recording's input cannot press for them.</summary>
    public static bool StopKeyPressed(Engine engine) =>
        engine.Input.WasKeyPressed(Key.Escape) || engine.Input.WasKeyPressed(Key.Backspace);

    public bool Start(string recording, out string? problem)
    {
        problem = null;
        if (_asked != null)
        {
            problem = "a best run is already being shown";
            return false;
        }

        if (!File.Exists(recording))
        {
            problem = $"{recording} does not exist";
            return false;
        }

        _asked = Path.GetFullPath(recording);
        return true;
    }

    /// <summary>Runs <paramref name="first"/> (which this takes over) and whatever follows it; returns the exit code.</summary>
    public int Run(GameHost first)
    {
        var host = first;
        bool back = false;
        while (true)
        {
            int code;
            int level;
            using (host)
            {
                Records.Of(host.Engine).Viewer = this;
                code = window(host.Engine, host.Frames(new UntilAsked(this, back)));
                level = LevelSelection.GlobalLevel;
            }

            if (_asked is not { } recording || closed())
            {
                return code;
            }

            Watch(recording);
            _asked = null;
            if (closed())
            {
                return 0;
            }

            back = true;
            LevelSelection.ChosenOnReturn = level;
            if (!GameHost.TryCreate(options with { Scene = GameScenes.LevelSelect }, out host, out var error, settings))
            {
                stderr.WriteLine(error);
                return 1;
            }

            host.Log.Info($"Back on the level map after the best run of level {level + 1}: {LastWatch}");
        }
    }

    private void Watch(string recording)
    {
        var said = new StringWriter();
        var problems = new StringWriter();
        var replay = options with { Replay = recording, DataDir = null, Report = null, Record = null };
        var watching = (settings ?? new GameHostSettings()) with { WatchingBestRun = true };
        int code = Replays.Play(replay, said, problems, headless: false,
            (engine, frames) => window(engine, new UntilStopKey(frames)), watching);
        Watched++;
        LastWatch = code == 2 ? problems.ToString().Trim() : said.ToString().Trim();
    }

    // The live run's frames end once a best run has been asked for. Back on the map, a stop key still down (or its
    // press still standing in the window) is not read again as the map's own "back" until it has been let go.
    private sealed class UntilAsked(WindowSession session, bool back) : IFrameSource
    {
        private bool _stopKeyHeld = back;

        public bool Advance(Engine engine, float liveDt, out float dt)
        {
            dt = liveDt;
            if (_stopKeyHeld)
            {
                _stopKeyHeld = Swallow(engine.Input, Key.Escape) | Swallow(engine.Input, Key.Backspace);
            }

            return session._asked == null;
        }

        private static bool Swallow(InputState input, Key key)
        {
            bool down = input.IsKeyDown(key);
            if (down || input.WasKeyPressed(key))
            {
                input.RestoreKey(key, down, pressed: false, released: false);
                return true;
            }

            return false;
        }

        public void Finish(Engine engine)
        {
        }
    }

    // Read before the recording's input replaces the window's for the frame.
    private sealed class UntilStopKey(IFrameSource recorded) : IFrameSource
    {
        public bool Advance(Engine engine, float liveDt, out float dt)
        {
            if (StopKeyPressed(engine))
            {
                dt = 0f;
                return false;
            }

            return recorded.Advance(engine, liveDt, out dt);
        }

        public void Finish(Engine engine) => recorded.Finish(engine);
    }
}
