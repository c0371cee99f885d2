using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library does not stop when it finds no display: it goes
/// on to set up drawing without one and the process dies, so the host asks first. On Linux an X display is
/// tried by opening a connection to it, kept until the window is open: an X server with no other client
/// resets itself when its last one leaves, and the window would wait for that. With only a Wayland display
/// named, or elsewhere, the window library is left to try.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>
    /// Null when a window can be tried; otherwise why not, for the log. <paramref name="held"/> is the test
    /// connection, to be given to <see cref="Release"/> once the window is open.
    /// </summary>
    public static string? WhyNot(Func<string, string?> environment, out Held held)
    {
        held = default;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")) ? "no display is named (DISPLAY and WAYLAND_DISPLAY are empty)"
                : null;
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

            held = new Held(display, close);
            return null;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>
    /// Whether the window will most likely be drawn by a software renderer: the GL library is told so, or the
    /// X server offers no direct rendering (no DRI2 or DRI3, and no vendor GLX of its own), as a virtual screen
    /// does. A guess from outside the GL context, made before it exists: multisampling is chosen at that point.
    /// </summary>
    public static bool DrawsInSoftware(Func<string, string?> environment, Held held) =>
        DrawsInSoftware(environment, held.Display != 0 ? name => HasExtension(held.Display, name) : null);

    /// <summary>The guess from the environment and, where an X connection is known, its extensions.</summary>
    internal static bool DrawsInSoftware(Func<string, string?> environment, Func<string, bool>? hasExtension)
    {
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0"
            && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (environment("GALLIUM_DRIVER") is "llvmpipe" or "softpipe")
        {
            return true;
        }

        return hasExtension != null && !hasExtension("DRI3") && !hasExtension("DRI2") && !hasExtension("NV-GLX");
    }

    private static bool HasExtension(nint display, string name)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
        {
            // Unknown: not a reason to give up smoothing.
            return true;
        }

        nint text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            int opcode, firstEvent, firstError;
            return ((delegate* unmanaged[Cdecl]<nint, nint, int*, int*, int*, int>)query)(display, text, &opcode, &firstEvent, &firstError)
                != 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    /// <summary>Closes the test connection.</summary>
    public static void Release(Held held)
    {
        if (held.Display != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)held.Close)(held.Display);
        }
    }

    /// <summary>An open test connection and the function that closes it.</summary>
    public readonly record struct Held(nint Display, nint Close);
}
