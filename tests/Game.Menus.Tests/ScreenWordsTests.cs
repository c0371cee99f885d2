/*
 * Compares text taken from loaded scenes with values read from the running game, so a caption
 * cannot drift from what it describes. One test walks the levels on the selection screen and
 * starts each level's gameplay scene beside it to read the weather. The other collects each km/h
 * figure from the gameplay texts and checks it against limits worked out from the driving
 * constants. Both gather texts through one helper, and both rely on scenes built afresh inside the
 * test.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>The words on the screens say what the screens show: the weather, the pointer, the real speed limits.</summary>
[Collection("LevelSelection statics")]
public sealed partial class ScreenWordsTests
{
    [GeneratedRegex(@"(\d+) km/h")]
    private static partial Regex KmH();

    private static List<UiText> Texts(Engine engine)
    {
        var texts = new List<UiText>();
        // Inactive objects are included, so wording on panels that are closed at the start is
        // checked too.
        engine.FindComponents(texts, includeInactive: true);
        return texts;
    }

    [Fact]
    public void TheMapsSeriesWordsMatchTheWeatherEachLevelIsDrivenInAndSayClick()
    {
        using var rig = MenuRig.Load(GameScenes.LevelSelect, s => s.SetInt(PrefKeys.LevelNumber, 19));
        foreach (var t in Texts(rig.Engine))
        {
            Assert.DoesNotContain("night", t.Text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotMatch(@"\b[Tt]ap\b", t.Text);
        }

        var screen = rig.Engine.FindComponent<LevelSelection>()!;
        var series = rig.Find("Series").GetComponent<UiText>()!;
        for (int g = 0; g < LevelMap.LevelCount; g++)
        {
            screen.LevelSelect(g);
            rig.Step();
            string shown = series.Text;

            // What the gameplay scene of that level shows.
            var h = GameplayHarness.AtLevel(g);
            bool clear = h.Engine.App.Sky == WeatherBuilder.ClearDay;
            // Snow is tested before rain and rain before the sky, so a level with both objects
            // active would count as SNOW. OVERCAST is what remains when the sky is not the clear
            // one.
            string weather = h.IsActive("Snow") ? "SNOW" : h.IsActive("Rain") ? "RAIN" : clear ? "CLEAR" : "OVERCAST";
            Assert.Equal((g < 10 ? "SERIES 1 · " : "SERIES 2 · ") + weather, shown);
            // Layouts repeat every ten levels: g = 13 belongs to SERIES 2 and takes its district
            // from layout 3.
            string name = RingLine.Layouts[g % 10].District;
            if (!clear || h.IsActive("Snow") || h.IsActive("Rain"))
            {
                Assert.DoesNotContain("sunny", name, StringComparison.OrdinalIgnoreCase);
            }

            Assert.DoesNotContain("night", name, StringComparison.OrdinalIgnoreCase);
        }
    }

    [Fact]
    public void EverySpeedTheGameplayScreensNameIsTheReadoutOfARealLimit()
    {
        var h = GameplayHarness.Start();
        var said = new HashSet<int>();
        foreach (var t in Texts(h.Engine))
        {
            foreach (Match m in KmH().Matches(t.Text))
            {
                said.Add(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        // The readout is 8 × |3 × step|; a spot holds the bus below the holding speed, a turn is confirmed within the band.
        int Readout(int step) => 8 * 3 * step;
        int parkStep = 10;
        // Finds the highest step whose speed, 3 × step, is strictly below the holding speed; a
        // speed equal to it is stepped down once more.
        while (3 * parkStep >= StopAssist.HoldingSpeed)
        {
            parkStep--;
        }

        int turnStep = 10;
        while (3 * turnStep > VehicleControls.TurnBand)
        {
            turnStep--;
        }

        Assert.Contains(Readout(parkStep) + " km/h", StopAssist.TooFastText, StringComparison.Ordinal);
        // Also proves that figures were collected, since the loop below would pass on an empty
        // set.
        Assert.Contains(Readout(parkStep), said);
        foreach (int speed in said)
        {
            bool park = speed == Readout(parkStep);
            // Accepts figures above the last allowed step's readout, up to the next one: with
            // turnStep 1 that is 25 to 48.
            bool turnUnder = speed > Readout(turnStep) && speed <= Readout(turnStep + 1);
            Assert.True(park || turnUnder, $"a screen names {speed} km/h, which is no limit of the game");
        }

        // Must come before the parse, which would throw on the empty group of a failed match.
        Assert.Matches(KmH(), TurnSymbol.SlowDownText);
        int warned = int.Parse(KmH().Match(TurnSymbol.SlowDownText).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(warned, Readout(turnStep) + 1, Readout(turnStep + 1));

        // The game's own instruction stays as written.
        Assert.Equal("Keep Speed Below 30 KMH To Park", GameManager.KeepSpeedForParking);
    }
}
