namespace Trestlan.Platform.Raylib;

/// <summary>
/// The world's drawing made ready while the game is still being built on another thread: the pattern textures'
/// pixels and the unit shapes' corners are worked out on workers from the start, and once the window is open the
/// world renderer's programs are compiled, a little of everything is drawn once (a software renderer compiles its
/// code for each kind of draw the first time, which otherwise falls in the first frame) and the textures are uploaded.
/// In the window each step is taken only while the game is not built yet, so a game built first is not kept waiting.
/// The first host run in the window takes the parts over; what it did not take is disposed here.
/// </summary>
public sealed class DrawingAhead : IDisposable
{
    private readonly bool _timed;
    private PatternTextures? _textures;
    private UnitLayouts? _layouts;
    private DriverClock? _driver;
    private WorldRenderer? _world;

    private DrawingAhead(bool timed)
    {
        _timed = timed;
        _textures = PatternTextures.WithPixelsAhead();
        _layouts = InstancedDraws.LayOutAhead(WorldShaders.FirstBatchSize);
    }

    /// <summary>True when the world renderer was made (its programs compiled) before the game was built.</summary>
    public bool WorldMade => _world != null;

    /// <summary>Starts the work that needs no window, for a host run with <paramref name="settings"/>.</summary>
    public static DrawingAhead Start(HostSettings settings) => new(settings.ReportProcessorTime);

    /// <summary>
    /// Makes what it can in the window, on the thread that opened it, until <paramref name="built"/> turns true.
    /// Nothing is made when no window is open.
    /// </summary>
    public void Prepare(Func<bool> built)
    {
        if (_textures == null || _driver != null || !Raylib_cs.Raylib.IsWindowReady())
        {
            return;
        }

        _driver = new DriverClock(_timed);
        _driver.HandOverInParts(DriverClock.Renderer());
        if (!built())
        {
            _world = new WorldRenderer(_textures, _driver, _layouts);
            _world.WarmUp(built);
        }

        _textures.MakeAll(built);
    }

    /// <summary>The parts for a host's run; each is handed out once, and the host then owns it.</summary>
    internal (DriverClock? Driver, PatternTextures? Textures, WorldRenderer? World, UnitLayouts? Layouts) Take()
    {
        // Textures and a renderer belong to the window they were made in: without one, none is handed out.
        var parts = _driver == null ? default : (_driver, _textures, _world, _layouts);
        if (_driver == null)
        {
            _layouts?.Dispose();
        }

        _driver = null;
        _textures = null;
        _world = null;
        _layouts = null;
        return parts;
    }

    /// <summary>Frees what was not taken; a window closed already took its graphics with it.</summary>
    public void Dispose()
    {
        if (_driver != null && Raylib_cs.Raylib.IsWindowReady())
        {
            _world?.Dispose();
            _textures?.Dispose();
        }

        _layouts?.Dispose();
        _driver = null;
        _textures = null;
        _world = null;
        _layouts = null;
    }
}
