/*
 * Builds a debug panel in its own persistent object tree and keeps its text in step with an
 * AdNetwork. Open makes the canvas, text lines and buttons and adds the component last, or
 * reactivates a panel that was hidden. Enabling the component starts Refresh, which calls Fill
 * again and again; Fill reads the network's state and has Describe make one line per ad unit. The
 * panel itself only reads the network, so changes come from the actions given to Open.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The network's mediation debugger: a panel listing the start-up state, whether requests are personalised and
/// every ad unit with its state, with buttons to try ads. Refreshed twice a second of real time while open.
/// </summary>
public sealed class AdDebugger : Component
{
    public const string RootName = "AdDebugger";
    // Under the ads it tries: an ad put up from here covers it as it covers everything else.
    public const int SortOrder = AdOverlay.SortOrder - 50;
    /// <summary>
    /// Three lines go to the heading, the start-up state and the consent, which leaves six for ad
    /// units; a seventh unit is not listed.
    /// </summary>
    private const int Lines = 9;

    private readonly UiText[] _lines = new UiText[Lines];
    private AdNetwork _network = null!;

    /// <summary>Opens the debugger (or brings the open one back).</summary>
    public static AdDebugger Open(Engine engine, AdNetwork network, IReadOnlyList<(string Label, Action Run)> actions)
    {
        // Hide only deactivates the tree, so the search has to include inactive objects or a
        // second panel would be built. A panel found here keeps its first network and buttons;
        // this call's arguments are not used.
        if (engine.FindComponent<AdDebugger>(includeInactive: true) is { IsDestroyed: false } open)
        {
            open.Object.SetActive(true);
            return open;
        }

        var root = engine.CreateObject(RootName);
        engine.Scenes.MarkPersistent(root);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var scene = root.Scene;
        var panel = scene.Create("Panel", root);
        panel.AddComponent(new UiImage
        {
            Anchor = new Vector2(0, 0),
            Pivot = new Vector2(0, 0),
            Offset = new Vector2(8, 110),
            Size = new Vector2(660, 330),
            Color = new Color(10, 12, 20, 225),
            Sprite = new Sprite("DebugPanel", SpriteShape.RoundedRect)
        });
        var debugger = new AdDebugger { _network = network };
        for (int i = 0; i < Lines; i++)
        {
            debugger._lines[i] = scene.Create("Line" + i, panel).AddComponent(new UiText
            {
                Anchor = new Vector2(0, 0),
                Pivot = new Vector2(0, 0),
                Offset = new Vector2(14, 10 + (i * 26)),
                Size = new Vector2(640, 24),
                FontSize = i == 0 ? 20 : 16,
                Align = TextAlign.Left,
                Color = i == 0 ? new Color(250, 190, 60) : new Color(220, 225, 235),
            });
        }

        float x = 14;
        var buttons = new List<(string Label, Action Run)>(actions) { ("Hide", () => root.SetActive(false)) };
        foreach (var (label, run) in buttons)
        {
            var b = scene.Create("Debug" + label.Replace(" ", "", StringComparison.Ordinal), panel);
            b.AddComponent(new UiButton
            {
                Anchor = new Vector2(0, 1),
                Pivot = new Vector2(0, 1),
                Offset = new Vector2(x, -10),
                Size = new Vector2(150, 40),
                Label = label,
                FontSize = 16,
                OnClick = run
            });
            // A width of 150 and a gap of 10: buttons start at 14, 174, 334 and 494, and the
            // fourth ends at 644 of the panel's 660.
            x += 160;
        }

        // Comes last because Fill, once the component is enabled, needs _network and every entry
        // of _lines.
        root.AddComponent(debugger);
        return debugger;
    }

    /// <summary>The text of each line as shown now.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var l in _lines)
        {
            yield return l.Text;
        }
    }

    protected override void OnEnable() => StartRoutine(Refresh());

    private IEnumerator Refresh()
    {
        var wait = new WaitRealSeconds(0.5f);
        while (true)
        {
            // Filled before the first wait, so a reopened panel does not show old text for half a
            // second.
            Fill();
            yield return wait;
        }
    }

    /// <summary>Rewrites the lines from the network's state (dev only: this formats text).</summary>
    internal void Fill()
    {
        var n = _network;
        _lines[0].Text = "Mediation debugger";
        _lines[1].Text = "SDK: " + (n.IsInitialized ? "ready" : "starting") + "   key " + AdNetwork.MaskKey(n.Settings.SdkKey);
        _lines[2].Text = n.HasUserConsent ? "Consent: agreed - requests are personalised"
            : "Consent: declined - requests are NOT personalised";
        // Units builds a new list on each call, so sorting it does not disturb the network. The
        // sort is not stable: units of one format have no fixed order among themselves.
        var units = n.Units();
        units.Sort((a, b) => a.Format.CompareTo(b.Format));
        for (int i = 3; i < Lines; i++)
        {
            int u = i - 3;
            _lines[i].Text = u < units.Count ? Describe(units[u]) : "";
        }
    }

    private static string Describe(AdUnitStatus u)
    {
        var sb = new StringBuilder();
        sb.Append(AdInfo.FormatText(u.Format).PadRight(9)).Append(' ');
        // An identifier such as 0123456789abcdef becomes 0123..cdef; eight characters or fewer are
        // shown whole.
        sb.Append(u.AdUnitIdentifier.Length > 8 ? u.AdUnitIdentifier[..4] + ".." + u.AdUnitIdentifier[^4..] : u.AdUnitIdentifier)
            .Append("  ");
        sb.Append(u.State);
        // LastError outlives the state that set it: a failed display, for instance, leaves the
        // unit NotLoaded with its error. It is shown only for a failed load.
        if (u.LastError is { } e && u.State == AdUnitState.Failed)
        {
            sb.Append(" (").Append(e).Append(')');
        }

        if (u.Visible)
        {
            sb.Append(" visible");
        }

        if (u.NetworkName.Length > 0)
        {
            sb.Append("  ").Append(u.NetworkName);
        }

        sb.Append("  shown ").Append(u.Impressions.ToString(CultureInfo.InvariantCulture));
        sb.Append("  $").Append(u.Revenue.ToString("0.0000", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
