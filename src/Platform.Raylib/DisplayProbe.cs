using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library does not stop when it finds no display: it goes
/// on to set up drawing without one and the process dies, so the host asks first. On Linux an X display is
/// tried by opening (and closing) a connection to it; with only a Wayland display named, or elsewhere, the
/// window library is left to try.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not, for the log.</summary>
    public static string? WhyNot(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "no display is named (DISPLAY and WAYLAND_DISPLAY are empty)" : null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) ||
            !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            return null;
        }

        nint name = Marshal.StringToCoTaskMemUTF8(x);
        try
        {
            nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (display == 0)
            {
                return $"the display {x} cannot be opened";
            }

            ((delegate* unmanaged[Cdecl]<nint, int>)close)(display);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
