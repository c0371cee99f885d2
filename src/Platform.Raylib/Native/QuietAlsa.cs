using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Keeps the Linux sound library from printing its own error lines while the audio device is opened;
/// the default handler is put back afterwards. Does nothing where that library is absent.
/// </summary>
internal static unsafe class QuietAlsa
{
    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()
            || !NativeLibrary.TryLoad("libasound.so.2", out var lib)
            || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            return default;
        }

        var setHandler = (delegate* unmanaged[Cdecl]<nint, int>)set;
        setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        return new Scope(setHandler);
    }

    // The library's handler is variadic; the extra arguments are never read, so this fixed signature is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    public readonly struct Scope : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, int> _setHandler;

        public Scope(delegate* unmanaged[Cdecl]<nint, int> setHandler) => _setHandler = setHandler;

        public void Dispose()
        {
            if (_setHandler != null)
            {
                _setHandler(0);
            }
        }
    }
}
