using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Trestlan.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Colours of the sky gradient the renderer paints behind the world, and how much of it is cloud.</summary>
public sealed record SkyMaterial(string Name, Color Top, Color Horizon, Color Fog)
{
    /// <summary>0 a clear sky, 1 a sky covered by cloud; the backend draws the clouds.</summary>
    public float Cloudiness { get; init; }
}

/// <summary>Application-level services: URLs, quitting, identity, screen and frame-rate settings.</summary>
public sealed class AppServices
{
    private static readonly string[] s_allowedSchemes = ["http", "https", "market"];
    private readonly Engine _engine;

    // Filled by the opener's watcher thread, emptied at the start of each frame on the main thread.
    private readonly ConcurrentQueue<string> _failedOpens = new();

    // A recorded or replayed run: its frame source decides which failures each frame reports.
    private readonly List<string> _settledOpens = new();
    private bool _framesSettleOpens;

    internal AppServices(Engine engine) => _engine = engine;

    public string Version { get; set; } = "1.0.0";

    public string PackageIdentifier { get; set; } = "com.trestlan.skybus";

    public string ProductName { get; set; } = "Trestlan";

    public string DataDirectory { get; set; } = "";

    /// <summary>-1 means "never sleep" as on the devices the game came from; kept only as a setting here.</summary>
    public int SleepTimeout { get; set; } = -1;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The window and frame rate the player chose; the window backend applies it.</summary>
    public DisplayChoice Display { get; set; } = DisplayChoice.Default;

    public SkyMaterial Sky { get; set; } = new("Day", new Color(110, 165, 230), new Color(200, 225, 245), new Color(200, 225, 245));

    /// <summary>Overrides the reachability the machine reports (tests, and the --offline style settings).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    public NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } r)
            {
                return r;
            }

            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public int ScreenWidth => _engine.ScreenWidth;

    public int ScreenHeight => _engine.ScreenHeight;

    /// <summary>URLs handed to the desktop opener, most recent last (kept for tests and the log).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (tests, headless runs) URLs are recorded but no program is started.</summary>
    public bool LaunchExternal { get; set; }

    /// <summary>The desktop program that opens an address; it gets the address as its one argument.</summary>
    public string OpenerCommand { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Raised on the main thread, at the start of a frame, for an address that no program could open: the
    /// opener was missing or reported failure (no browser). The game shows the address instead.
    /// </summary>
    public event Action<string>? OpenFailed;

    /// <summary>Opens an http, https or store link with the desktop opener, never through a shell. Returns false when refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsSafeUrl(url))
        {
            _engine.Log.Warning($"Refused to open \"{Printable(url)}\": only http, https and market links are opened.");
            return false;
        }

        OpenedUrls.Add(url);
        _engine.Log.Info($"Opening {url}");
        if (!LaunchExternal)
        {
            return true;
        }

        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            if (OperatingSystem.IsWindows())
            {
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else
            {
                psi.FileName = OpenerCommand;
            }

            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null)
            {
                ReportOpenFailure(url, "the opener did not start");
                return false;
            }

            _ = WatchOpener(p, url);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            ReportOpenFailure(url, e.Message);
            return false;
        }
    }

    /// <summary>Queues <paramref name="url"/> for <see cref="OpenFailed"/>; safe from any thread.</summary>
    public void ReportOpenFailure(string url, string why)
    {
        _engine.Log.Warning($"Could not open {url}: {why}");
        _failedOpens.Enqueue(url);
    }

    /// <summary>
    /// From now on the frames decide what each frame reports: the failures reported so far go into
    /// <paramref name="into"/> (dropped when null) and are reported at the start of the coming frame. Main thread.
    /// </summary>
    public void SettleOpenFailures(List<string>? into)
    {
        _framesSettleOpens = true;
        while (_failedOpens.TryDequeue(out var url))
        {
            into?.Add(url);
            _settledOpens.Add(url);
        }

        if (into == null)
        {
            _settledOpens.Clear();
        }
    }

    /// <summary>Reports <paramref name="url"/> at the start of the coming frame (a replay's recorded failure). Main thread.</summary>
    public void ReportOpenFailureAtFrameStart(string url)
    {
        _framesSettleOpens = true;
        _settledOpens.Add(url);
    }

    /// <summary>Raises <see cref="OpenFailed"/> for every failure reported since the last frame.</summary>
    internal void RaiseOpenFailures()
    {
        if (_framesSettleOpens)
        {
            for (int i = 0; i < _settledOpens.Count; i++)
            {
                OpenFailed?.Invoke(_settledOpens[i]);
            }

            _settledOpens.Clear();
            return;
        }

        while (_failedOpens.TryDequeue(out var url))
        {
            OpenFailed?.Invoke(url);
        }
    }

    // xdg-open starts at once and only later finds that no browser can take the address; its exit code says so.
    private async Task WatchOpener(Process p, string url)
    {
        using (p)
        {
            try
            {
                var drainOut = p.StandardOutput.ReadToEndAsync();
                var drainErr = p.StandardError.ReadToEndAsync();
                await p.WaitForExitAsync().ConfigureAwait(false);
                await Task.WhenAll(drainOut, drainErr).ConfigureAwait(false);
                if (p.ExitCode != 0)
                {
                    ReportOpenFailure(url, $"the opener exited with code {p.ExitCode}");
                }
            }
            catch (Exception e) when (e is InvalidOperationException or IOException)
            {
                ReportOpenFailure(url, e.Message);
            }
        }
    }

    public static bool IsSafeUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048 || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        foreach (char ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || IsDirectionControl(ch) || IsInvisible(ch))
            {
                return false;
            }
        }

        return Array.IndexOf(s_allowedSchemes, uri.Scheme.ToLowerInvariant()) >= 0 && !url.StartsWith('-');
    }

    /// <summary>Marks that reorder the text around them, so that a link can read as going somewhere else.</summary>
    internal static bool IsDirectionControl(char ch) =>
        ch is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069') or '\u200E' or '\u200F' or '\u061C';

    /// <summary>Marks of no width and the soft hyphen: an address with one reads as another.</summary>
    internal static bool IsInvisible(char ch) => ch is '\u200B' or '\u200C' or '\u200D' or '\u2060' or '\uFEFF' or '\u00AD';

    // A refused address goes to the log as escapes, so that it can neither break the line nor turn the text around.
    private static string Printable(string? url)
    {
        if (url == null)
        {
            return "";
        }

        var sb = new System.Text.StringBuilder(url.Length);
        foreach (char ch in url)
        {
            if (char.IsControl(ch) || IsDirectionControl(ch) || IsInvisible(ch) || (char.IsWhiteSpace(ch) && ch != ' '))
            {
                sb.Append("\\u").Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(ch);
            }
        }

        return sb.ToString();
    }

    public void Quit()
    {
        _engine.Log.Info("Quit requested.");
        _engine.QuitRequested = true;
    }
}
