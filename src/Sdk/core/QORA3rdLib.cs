using Trestlan.Platform;

namespace QORA;

/// <summary>Root of the service tree: application-wide settings and a few utility operations.</summary>
public sealed class QORA3rdLib : Singleton<QORA3rdLib>
{
    public const string ServicesJsonName = "platform-services.json";
    public const string ServicesXmlName = "platform-services.xml";

    /// <summary>Keep the root, and the whole tree below it, alive across scene loads.</summary>
    public bool _isDontDestroyOnLoad;

    /// <summary>The rate-us pop-up.</summary>
    public SceneObject? _popupRate;

    /// <summary><see cref="MasterLib"/> starts the children by itself when it is created.</summary>
    public bool _isAutoInit;

    /// <summary>Start the children one after another (true) or all at once (false).</summary>
    public bool _isInitByOrder;

    /// <summary>The child libraries in start order; each carries one <see cref="IChildLib"/>.</summary>
    public List<SceneObject> _childLibs = new();

    /// <summary>The orchestrator below the root; filled from the descendants when missing.</summary>
    public MasterLib? _masterLib;

    public bool isAutoInit => _isAutoInit;

    public bool isInitByOrder => _isInitByOrder;

    public List<SceneObject> ChildLibs => _childLibs;

    protected override void Start()
    {
        Engine.App.SleepTimeout = -1;
        Engine.App.TargetFrameRate = 120;
        if (_isDontDestroyOnLoad)
        {
            Engine.Scenes.MarkPersistent(Object);
        }
    }

    /// <summary>Opens or closes the rate pop-up; opening does nothing once the player has rated.</summary>
    public void ShowPopUpRate(bool isShow = true)
    {
        if (isShow && Engine.Store.HasKey(RateController.RateKey))
        {
            return;
        }

        _popupRate?.SetActive(isShow);
    }

    /// <summary>Opens this app's page in the device store.</summary>
    public void GotoMarket() => Engine.App.OpenUrl(MarketUrl(Engine.App.PackageIdentifier));

    internal static string MarketUrl(string packageIdentifier) =>
        "market://details?id=" + Uri.EscapeDataString(packageIdentifier);

    public void CloseApplication() => Engine.App.Quit();

    /// <summary>True when the device reports any network reachability, as the ad component sees it.</summary>
    public bool CheckInternetConnection() => Singleton<AdVIrurIdiziv>.Instant!.CheckInternetConnection();

    /// <summary>
    /// Applies the player's consent answer to the layer: agreed lets ad requests be personalised and analytics
    /// events carry the app's instance identifier; declined (and no answer yet) asks for non-personalised ads and
    /// writes no identifiers.
    /// </summary>
    public static void ApplyUserConsent(bool agreed)
    {
        if (Singleton<AdVIrurIdiziv>.Registered is AdVIrurIdiziv_Mediation ads)
        {
            ads.SetUserConsent(agreed);
        }

        if (Singleton<AnalyticsManager>.Registered is { } analytics)
        {
            analytics.Platform.AllowIdentifiers = agreed;
        }
    }

    /// <summary>Authoring: rebuilds the child list from the direct children of <see cref="MasterLib"/>.</summary>
    public void GetSubLib()
    {
        _masterLib ??= Object.GetComponentInChildren<MasterLib>(includeInactive: true);
        if (_masterLib == null)
        {
            return;
        }

        var masterObject = _masterLib.Object;
        for (int i = masterObject.ChildCount - 1; i >= 0; i--)
        {
            var child = masterObject.GetChild(i);
            if (child.GetComponent<IChildLib>() == null)
            {
                // At once, so the count below sees the children that stay.
                child.SetParent(null, keepWorld: false);
                Engine.Destroy(child);
            }
        }

        var libs = new List<IChildLib>();
        int n = Object.GetComponentsInChildren(libs);
        var list = new List<SceneObject>();
        for (int i = 0; i < masterObject.ChildCount && list.Count < n; i++)
        {
            list.Add(masterObject.GetChild(i));
        }

        _childLibs = list;
    }

    /// <summary>Authoring diagnostic: exactly one platform-services.json must be in the data folder.</summary>
    public bool CheckServicesJson()
    {
        var found = new List<string>();
        foreach (var f in ListFiles("*.json*"))
        {
            if (f.EndsWith(ServicesJsonName, StringComparison.Ordinal))
            {
                found.Add(f);
            }
        }

        if (found.Count == 0)
        {
            Engine.Log.Error("==>Project doesnt contain platform-services.json. Analytics may not work!!!!!<==");
            return false;
        }

        if (found.Count > 1)
        {
            Engine.Log.Error($"==>Project contain more than one file platform-services.json: \n" +
                $"{found[0]} \n{found[1]} . Analytics may not work wrong!!!!!<==");
            return false;
        }

        return true;
    }

    /// <summary>Authoring diagnostic: the path of the one platform-services.xml, or null.</summary>
    public string? CheckServicesXml()
    {
        var found = ListFiles("*" + ServicesXmlName);
        if (found.Count == 1)
        {
            return found[0];
        }

        Engine.Log.Error("==>Project error platform-services.xml. Analytics may not work wrong!!!!!<==");
        return null;
    }

    private List<string> ListFiles(string pattern)
    {
        var result = new List<string>();
        var dir = Engine.App.DataDirectory;
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return result;
        }

        try
        {
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                IgnoreInaccessible = true,
                AttributesToSkip = FileAttributes.ReparsePoint
            };
            result.AddRange(Directory.EnumerateFiles(dir, pattern, options));
            result.Sort(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning(ServiceStatics.Tag + "==> Cannot list " + dir + ": " + e.Message + " <==");
        }

        return result;
    }
}
