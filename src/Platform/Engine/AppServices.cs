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
    private static readonly string[] AllowedSchemes = ["http", "https", "market"];
    private readonly Engine _engine;

    internal AppServices(Engine engine) => _engine = engine;

    public string Version { get; set; } = "1.0.0";

    public string PackageIdentifier { get; set; } = "com.trestlan.skybus";

    public string ProductName { get; set; } = "Trestlan";

    public string DataDirectory { get; set; } = "";

    /// <summary>-1 means "never sleep" as on the devices the game came from; kept only as a setting here.</summary>
    public int SleepTimeout { get; set; } = -1;

    public int TargetFrameRate { get; set; } = 60;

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
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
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

    /// <summary>Opens an http, https or store link with the desktop opener, never through a shell. Returns false when refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsSafeUrl(url))
        {
            _engine.Log.Warning($"Refused to open \"{url}\": only http, https and market links are opened.");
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
            else if (OperatingSystem.IsMacOS())
            {
                psi.FileName = "open";
            }
            else
            {
                psi.FileName = "xdg-open";
            }

            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _engine.Log.Warning($"Could not open {url}: {e.Message}");
            return false;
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
            if (char.IsControl(ch) || ch == ' ')
            {
                return false;
            }
        }

        return Array.IndexOf(AllowedSchemes, uri.Scheme.ToLowerInvariant()) >= 0 && !url.StartsWith('-');
    }

    public void Quit()
    {
        _engine.Log.Info("Quit requested.");
        _engine.QuitRequested = true;
    }
}
