using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// The consent answer as the main menu shows it and changes it later: a one-line summary under the main panel's
/// "Consent" button and, on the consent panel, the answer in force and what it does. A change is stored and
/// applied at once to the ads and the analytics (<see cref="UserConsent.SetAnswer"/>).
/// </summary>
public sealed class ConsentChoice : Component
{
    public const string AgreedSummary = "Personalised ads: on";
    public const string DeclinedSummary = "Personalised ads: off";
    public const string AgreedState = "You agreed.";
    public const string DeclinedState = "You declined.";

    /// <summary>What each answer does, in two lines, as the consent screen says it.</summary>
    public static readonly string[] AgreedEffect = ["Ads may be picked for you, and the play events",
        "carry a random identifier of this session."];
    public static readonly string[] DeclinedEffect = ["Ads are not personalised, and the play events", "carry no identifier."];

    public UiText? summary;
    public UiText? state;
    public UiText[] effect = [];

    public bool Agreed => UserConsent.HasAgreed(Engine);

    protected override void Start() => Refresh();

    /// <summary>The "Consent_Agree" and "Consent_Decline" buttons.</summary>
    public void Answer(bool agreed)
    {
        UserConsent.SetAnswer(Engine, agreed);
        Refresh();
    }

    public void Refresh()
    {
        bool agreed = Agreed;
        if (summary != null)
        {
            summary.Text = agreed ? AgreedSummary : DeclinedSummary;
        }

        if (state != null)
        {
            state.Text = agreed ? AgreedState : DeclinedState;
        }

        var lines = agreed ? AgreedEffect : DeclinedEffect;
        for (int i = 0; i < effect.Length; i++)
        {
            effect[i].Text = i < lines.Length ? lines[i] : "";
        }
    }
}
