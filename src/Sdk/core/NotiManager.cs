using Trestlan.Platform;

namespace QORA;

/// <summary>An on-screen log panel; the last one created is the one reached through <see cref="Instant"/>.</summary>
public sealed class NotiManager : Component
{
    public static NotiManager? instant;

    /// <summary>The panel itself.</summary>
    public Widget? _panelNoti;

    /// <summary>The log text: the first text widget below this object, inactive ones included.</summary>
    public UiText? Context;

    public static NotiManager? Instant => instant;

    protected override void Awake()
    {
        instant = this;
        Context = Object.GetComponentInChildren<UiText>(includeInactive: true);
    }

    public void Log(string S)
    {
        if (Context != null)
        {
            Context.Text += "\n" + S;
        }
    }
}
