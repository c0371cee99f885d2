using System.Diagnostics;

namespace Trestlan.Tests;

/// <summary>A fact that sets the immutable flag, which only root may do: skipped with the reason otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!Immutable.CanSet)
        {
            Skip = "setting a file immutable (chattr +i) needs root on Linux";
        }
    }
}

/// <summary>Makes a file or folder immutable for the life of the object; the flag is always taken off again.</summary>
public sealed class Immutable : IDisposable
{
    private readonly string _path;

    public Immutable(string path)
    {
        _path = path;
        Chattr("+i", path);
    }

    public static bool CanSet => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;

    public void Dispose() => Chattr("-i", _path);

    /// <summary>Takes the flag off everything under <paramref name="folder"/> (cleanup after a failed test).</summary>
    public static void ClearAll(string folder)
    {
        if (CanSet && Directory.Exists(folder))
        {
            Chattr("-R", "-i", folder);
        }
    }

    private static void Chattr(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("chattr", args) { RedirectStandardError = true })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("chattr " + string.Join(' ', args) + " failed: " + error);
        }
    }
}
