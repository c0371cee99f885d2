namespace Trestlan.Platform.Raylib;

/// <summary>The player's window and frame limit, as the game chose them.</summary>
public sealed partial class RaylibHost
{
    private DisplayApplier _display = null!;

    // The player's frame limit, or the game's own target frame rate when the player left it to the game.
    private int FrameLimit() => _engine.App.Display.FrameLimit(_engine.App.TargetFrameRate);
}
