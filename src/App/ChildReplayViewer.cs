using System.Diagnostics;
using Trestlan.Game;

namespace Trestlan.App;

/// <summary>
/// Shows a best run by playing its recording in a second run of this game with --replay (its own window, its own
/// temporary data folder), so the replay path is exactly the one the option takes and the player's files are never
/// touched. The program and its arguments are fixed here; the only outside value is our own recording's path, passed
/// as one argument without a shell.
/// </summary>
internal sealed class ChildReplayViewer(Trestlan.Platform.Log log) : IRunViewer, IDisposable
{
    private Process? _running;

    public bool Running
    {
        get
        {
            if (_running == null)
            {
                return false;
            }

            if (!_running.HasExited)
            {
                return true;
            }

            log.Info($"The best run was shown (exit code {_running.ExitCode}).");
            _running.Dispose();
            _running = null;
            return false;
        }
    }

    public bool Start(string recording, out string? problem)
    {
        problem = null;
        if (Running)
        {
            problem = "a best run is already being shown";
            return false;
        }

        if (!File.Exists(recording))
        {
            problem = $"{recording} does not exist";
            return false;
        }

        var psi = Command();
        if (psi == null)
        {
            problem = "this game's own program cannot be found";
            return false;
        }

        psi.ArgumentList.Add("--replay");
        psi.ArgumentList.Add(Path.GetFullPath(recording));
        try
        {
            _running = Process.Start(psi);
            return _running != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = e.Message;
            return false;
        }
    }

    public void Dispose()
    {
        _running?.Dispose();
        _running = null;
    }

    // The executable itself, or the runtime host with this assembly when started as "dotnet Trestlan.dll".
    private static ProcessStartInfo? Command()
    {
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self))
        {
            return null;
        }

        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(typeof(ChildReplayViewer).Assembly.Location);
        }

        return psi;
    }
}
