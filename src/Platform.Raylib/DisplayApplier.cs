using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Applies the player's <see cref="DisplayChoice"/> to the open window when it changes: borderless fullscreen or a
/// window of the chosen size, and the display's vertical sync. The first frame leaves a window opened as the host's
/// settings asked alone while the choice is still the default, so a size given on the command line stands.
/// </summary>
internal sealed class DisplayApplier(Log log, bool uncapped)
{
    private DisplayChoice? _applied;

    /// <summary>Called once a frame, before the frame's input is read.</summary>
    public void Update(Engine engine)
    {
        var want = engine.App.Display;
        if (_applied == want)
        {
            return;
        }

        var before = _applied ?? DisplayChoice.Default;
        bool first = _applied == null;
        _applied = want;
        if (first && want == DisplayChoice.Default)
        {
            return;
        }

        bool fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (want.Fullscreen != fullscreen)
        {
            RL.ToggleBorderlessWindowed();
        }

        if (!want.Fullscreen && (first || want.Width != before.Width || want.Height != before.Height || fullscreen))
        {
            RL.SetWindowSize(Math.Max(320, want.Width), Math.Max(180, want.Height));
        }

        // A run measuring the frame rate keeps the display's sync off whatever was chosen.
        if (!uncapped && (first || want.VSync != before.VSync))
        {
            if (want.VSync)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        log.Info(want.Fullscreen
            ? $"Display: fullscreen, vertical sync {(want.VSync ? "on" : "off")}."
            : $"Display: a {want.Width}×{want.Height} window, vertical sync {(want.VSync ? "on" : "off")}.");
    }
}
