using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Counts left-button presses as the windowing layer delivers them. The window keeps only the button's latest
/// state, so a press and release that arrive between two frames (a touchpad tap, a quick click) would leave no
/// trace; this puts a counting callback in front of the window's own mouse-button callback and passes every
/// event on. The windowing functions are not exported by the native library, so they are looked up in its
/// symbol table; where that is not possible (another platform, a stripped build) nothing is hooked and the
/// bridge falls back to the button state.
/// </summary>
internal static unsafe class MouseClickHook
{
    private const int LeftButton = 0;
    private const int ActionPress = 1;

    // The callback is called from native code without an instance, so its state is static; only the main
    // thread touches it (callbacks run inside the window's event poll).
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static int s_presses;

    public static bool Installed { get; private set; }

    /// <summary>Presses counted since the last call.</summary>
    public static int TakePresses()
    {
        int n = s_presses;
        s_presses = 0;
        return n;
    }

    // The symbol lookup reads the library file; it needs no window, so it can run on a worker while one opens.
    private static readonly Lazy<Task<Lookup>> s_lookup = new(() => Task.Run(Find));

    /// <summary>Starts looking up the windowing functions on a worker thread.</summary>
    public static void BeginLookup() => _ = s_lookup.Value;

    /// <summary>Installs the hook once the window exists; false (with the reason) when it cannot be.</summary>
    public static bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed)
        {
            return true;
        }

        var found = s_lookup.Value.GetAwaiter().GetResult();
        if (found.Reason != null)
        {
            reason = found.Reason;
            return false;
        }

        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found.SetCallback;
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found.CurrentContext;
        var window = currentContext();
        if (window == IntPtr.Zero)
        {
            reason = "no window is current";
            return false;
        }

        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
        Installed = true;
        return true;
    }

    private static Lookup Find()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Lookup(0, 0, "only on Linux");
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib) ||
                !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor))
            {
                return new Lookup(0, 0, "the window library was not found");
            }

            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == IntPtr.Zero)
            {
                return new Lookup(0, 0, "the window library's file is unknown");
            }

            string path = Marshal.PtrToStringUTF8(info.dli_fname)!;
            var symbols = ElfSymbols.Find(path, "glfwSetMouseButtonCallback", "glfwGetCurrentContext");
            if (symbols[0] == 0 || symbols[1] == 0)
            {
                return new Lookup(0, 0, "the window library has no symbol table");
            }

            return new Lookup(info.dli_fbase + (nint)symbols[0], info.dli_fbase + (nint)symbols[1], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or BadImageFormatException)
        {
            return new Lookup(0, 0, e.Message);
        }
    }

    private readonly record struct Lookup(nint SetCallback, nint CurrentContext, string? Reason);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && action == ActionPress)
        {
            s_presses++;
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}
