namespace Trestlan.Platform.Raylib;

/// <summary>
/// The world's drawing made ready in an open window while the game is still being built on another thread: the
/// driver's clock, the pattern textures and the world renderer with its programs compiled and a little of everything
/// drawn once (a software renderer compiles its code for each kind of draw the first time, which otherwise falls in
/// the first frame). Made step by step, each step only while the game is not built yet, so a game built first is not
/// kept waiting. The first host run in the window takes the parts over; what is not taken is disposed here.
/// </summary>
public sealed class DrawingAhead : IDisposable
{
    private DriverClock? _driver;
    private PatternTextures? _textures;
    private WorldRenderer? _world;

    private DrawingAhead(DriverClock driver, PatternTextures textures)
    {
        _driver = driver;
        _textures = textures;
    }

    /// <summary>True when the world renderer was made (its programs compiled) before the game was built.</summary>
    public bool WorldMade => _world != null;

    /// <summary>
    /// Makes what it can in the window opened with <paramref name="settings"/> (on the thread that opened it) until
    /// <paramref name="built"/> turns true. Null when no window is open.
    /// </summary>
    public static DrawingAhead? Make(HostSettings settings, Func<bool> built)
    {
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            return null;
        }

        var driver = new DriverClock(settings.ReportProcessorTime);
        driver.HandOverInParts(DriverClock.Renderer());
        var ahead = new DrawingAhead(driver, new PatternTextures());
        if (!built())
        {
            ahead._world = new WorldRenderer(ahead._textures!, driver);
            ahead._world.WarmUp(built);
        }

        return ahead;
    }

    /// <summary>The parts for a host's run; each is handed out once, and the host then owns it.</summary>
    internal (DriverClock? Driver, PatternTextures? Textures, WorldRenderer? World) Take()
    {
        var parts = (_driver, _textures, _world);
        _driver = null;
        _textures = null;
        _world = null;
        return parts;
    }

    /// <summary>Frees what was not taken; a window closed already took its graphics with it.</summary>
    public void Dispose()
    {
        if (Raylib_cs.Raylib.IsWindowReady())
        {
            _world?.Dispose();
            _textures?.Dispose();
        }

        Take();
    }
}
