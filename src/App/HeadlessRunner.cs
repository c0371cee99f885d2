using Trestlan.Platform;

namespace Trestlan.App;

/// <summary>Runs the engine without a window at a steady 60 frames per second, for replays on machines with no display.</summary>
public static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Steps until the source ends, the game quits or <paramref name="maxFrames"/> (0: no limit) have run.</summary>
    public static int Run(Engine engine, IFrameSource frames, int maxFrames = 0)
    {
        int n = 0;
        try
        {
            while (!engine.QuitRequested && (maxFrames <= 0 || n < maxFrames))
            {
                if (!frames.Advance(engine, FrameTime, out var dt))
                {
                    break;
                }

                engine.Step(dt);
                n++;
            }
        }
        finally
        {
            frames.Finish(engine);
        }

        return n;
    }
}
