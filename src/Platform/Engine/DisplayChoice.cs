namespace Trestlan.Platform;

/// <summary>
/// How the player wants the window: fullscreen or a window of a given size, and what limits the frame rate. The
/// game decides it; the window backend applies a choice when it differs from the one it applied last.
/// </summary>
public readonly record struct DisplayChoice(bool Fullscreen, int Width, int Height, int FrameCap, bool VSync)
{
    /// <summary><see cref="FrameCap"/>: the game's own target frame rate limits the frames.</summary>
    public const int GameRate = 0;

    /// <summary><see cref="FrameCap"/>: nothing limits the frames.</summary>
    public const int NoLimit = -1;

    /// <summary>What the window did before there was a choice: a 1280×720 window, the game's rate, in step with the display.</summary>
    public static readonly DisplayChoice Default = new(false, 1280, 720, GameRate, true);

    /// <summary>The frames per second to keep to for a game whose own target is <paramref name="gameRate"/>; 0 for no limit.</summary>
    public int FrameLimit(int gameRate) => FrameCap switch
    {
        GameRate => Math.Max(0, gameRate),
        < 0 => 0,
        _ => FrameCap,
    };
}
