/*
 * Follows a consent answer from the main menu's panel to the places that depend on it. A press on
 * Agree or Decline has to reach the stored preferences, the ad network, the analytics platform and
 * the texts on the menu, all without a restart. Two preferences work together: UserConsent says
 * that an answer was given, and IsUserConsent holds the answer itself, 1 for yes and 0 for no. The
 * rigs are loaded with services on, because Layer reads the network and analytics objects from the
 * running scene.
 */
using QORA;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The consent answer changed later from the main menu, through the live service layer.</summary>
[Collection("LevelSelection statics")]
public sealed class MenuConsentTests
{
    private static string Text(MenuRig rig, string name) => rig.Find(name).GetComponent<UiText>()!.Text;

    /// <summary>
    /// Both parts are taken as present, so call this only on a rig loaded with services: true.
    /// </summary>
    private static (AdNetwork Network, AnalyticsPlatform Analytics) Layer(MenuRig rig) =>
        (rig.Engine.FindComponent<AdVIrurIdiziv_Mediation>()!.Network!, rig.Engine.FindComponent<AnalyticsManager>()!.Platform);

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void ThePanelSaysTheAnswerInForceAndWhatItDoesAndEitherAnswerCanBeGivenAgain(int stored, bool agreed)
    {
        // UserConsent is 1 in both cases, so a stored 0 means declined and not unanswered.
        using var rig = MenuRig.Load(GameScenes.MainMenu, s =>
        {
            s.SetInt(PrefKeys.LevelNumber, 2);
            s.SetInt(PrefKeys.UserConsent, 1);
            s.SetInt(PrefKeys.IsUserConsent, stored);
        }, services: true);
        var (network, analytics) = Layer(rig);
        // Brings the services in line with the stored answer, as nothing has been pressed yet.
        UserConsent.ApplyStored(rig.Engine);
        Assert.Equal(agreed ? ConsentChoice.AgreedSummary : ConsentChoice.DeclinedSummary, Text(rig, "ConsentSummary"));

        Assert.True(rig.Press("Consent"));
        Assert.True(rig.Shown("ConsentPanel"));
        Assert.False(rig.Shown("MainPanel"));
        Assert.Equal("Close", rig.Engine.FindComponent<MainMenu>()!.BackButton);
        Assert.Equal(agreed ? ConsentChoice.AgreedState : ConsentChoice.DeclinedState, Text(rig, "ConsentState"));
        Assert.Equal<string[]>(agreed ? ConsentChoice.AgreedEffect : ConsentChoice.DeclinedEffect,
            [Text(rig, "ConsentEffect0"), Text(rig, "ConsentEffect1")]);

        // The other answer, then the first again: each is stored as the consent screen stores it and applied at once.
        foreach (bool answer in new[] { !agreed, agreed })
        {
            Assert.True(rig.Press(answer ? "Consent_Agree" : "Consent_Decline"));
            Assert.Equal(1, rig.Store.GetInt(PrefKeys.UserConsent));
            Assert.Equal(answer ? 1 : 0, rig.Store.GetInt(PrefKeys.IsUserConsent));
            Assert.Equal(answer, network.HasUserConsent);
            Assert.Equal(answer, analytics.AllowIdentifiers);
            Assert.Equal(answer ? ConsentChoice.AgreedState : ConsentChoice.DeclinedState, Text(rig, "ConsentState"));
            Assert.Equal(answer ? ConsentChoice.AgreedSummary : ConsentChoice.DeclinedSummary, Text(rig, "ConsentSummary"));
        }

        Assert.True(rig.Press("Close"));
        Assert.True(rig.Shown("MainPanel"));
        Assert.False(rig.Shown("ConsentPanel"));
        // One click for each press: Consent, the two answers and Close.
        Assert.Equal(4, rig.Clicks());
    }

    [Fact]
    public void APlayerWhoDeclinedAtTheFirstStartTurnsPersonalisedAdsOnFromTheMenuAndIsNotAskedAgain()
    {
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 2), services: true);
        var (network, analytics) = Layer(rig);
        // Takes the place of declining on the start-up screen, which this test does not visit
        // before the menu.
        UserConsent.SetAnswer(rig.Engine, false);
        Assert.False(network.HasUserConsent);
        Assert.False(analytics.AllowIdentifiers);

        Assert.True(rig.Press("Consent"));
        Assert.True(rig.Press("Consent_Agree"));
        Assert.True(network.HasUserConsent);
        Assert.True(analytics.AllowIdentifiers);

        Assert.True(rig.Press("PrivacyPolicy"));
        // The list must hold exactly this one address, so a press that opened it twice would fail.
        Assert.Equal([UserConsent.DefaultPrivacyPolicyUrl], rig.Engine.App.OpenedUrls);

        // The start-up scene again (as a later start has it): no question, and the new answer applied.
        network.SetHasUserConsent(false);
        // The network was just set to false by hand, so a true after this load can only come from
        // the stored answer being applied again.
        rig.Engine.Scenes.LoadNow(GameScenes.Startup);
        rig.Step();
        Assert.False(rig.Find("Dialog").ActiveInHierarchy);
        Assert.True(network.HasUserConsent);
    }
}
