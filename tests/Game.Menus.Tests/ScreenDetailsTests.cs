/*
 * Checks three details of the screens against the rectangles and panels the engine reports: the
 * key list opened over a running level, the notice shown for a link, and the accent lines on
 * dialogue cards. The level test runs on GameplayHarness and the others on MenuRig, and both send
 * keys through the engine's input, followed by a frame that handles them.
 */
using Trestlan.Platform;

namespace Trestlan.Game.Tests;

/// <summary>Small things that looked broken: the key list over a level, the no-browser notice, the cards' accent lines.</summary>
[Collection("LevelSelection statics")]
public sealed class ScreenDetailsTests
{
    /// <summary>
    /// True only for a real overlap; touching edges do not count.
    /// </summary>
    private static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void F1OverALevelPausesItAndTheListClearsTheClockAndBackClosesTheListFirst(float scale)
    {
        var h = GameplayHarness.Start();
        // Set before the list opens, so its card is laid out at this scale; at 2 it has the least
        // room to stay inside the window.
        h.Engine.Ui.UserScale = scale;
        h.Throttle(5);
        h.StepSeconds(0.5f);
        h.Engine.Input.TapKey(Key.F1);
        h.Step();
        var overlay = h.Engine.FindComponent<KeyOverlay>()!;
        Assert.True(overlay.Shown);
        Assert.Equal(0f, h.Engine.Time.TimeScale);
        Assert.True(h.Shown(GameManager.PausePanel));
        // The level had been driving for half a second, so a clock that still ran would show a
        // change over the next 30 frames.
        float clock = h.Clock.time;
        h.Step(30);
        Assert.Equal(clock, h.Clock.time);

        // The list's card (its title with it) sits inside the window and off the clock.
        var card = h.Engine.Find("KeyListCard")!.GetComponent<Widget>()!.ScreenRect;
        var title = h.Engine.Find("KeyListCard")!.FindChild("Title")!.GetComponent<Widget>()!.ScreenRect;
        var clockPanel = h.Engine.FindIncludingInactive("ClockPanel")!;
        var clockRect = clockPanel.GetComponent<Widget>()!.ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= h.Engine.ScreenWidth && card.YMax <= h.Engine.ScreenHeight,
            $"the key list {card} leaves the window");
        // A hidden clock cannot collide with anything, so the overlap counts only while its panel
        // is active.
        Assert.True(!clockPanel.ActiveInHierarchy || !Meets(title, clockRect), $"the title {title} meets the clock {clockRect}");

        // Back closes the list, then resumes from the pause panel.
        h.Engine.Input.TapKey(Key.Escape);
        h.Step();
        Assert.False(overlay.Shown);
        Assert.True(h.Shown(GameManager.PausePanel));
        h.Engine.Input.TapKey(Key.Escape);
        h.Step();
        Assert.False(h.Shown(GameManager.PausePanel));
        Assert.Equal(1f, h.Engine.Time.TimeScale);
        h.AssertNoErrors();
    }

    [Fact]
    public void TheNoBrowserNoticeIsASolidCardThatTakesThePointerAndTheBackKey()
    {
        // A stored level of 2 gives the plain main menu; with 0 the first start's help would be
        // open over it.
        using var rig = MenuRig.Load(GameScenes.MainMenu, s => s.SetInt(PrefKeys.LevelNumber, 2));
        var e = rig.Engine;
        var play = rig.Button("Play");
        LinkNotice.Show(e, "https://example.test/page");
        rig.Step();
        var panel = rig.Find("LinkNoticePanel").GetComponent<UiImage>()!;
        // Full alpha, so the menu beneath cannot show through the card.
        Assert.Equal(255, panel.Color.A);

        // Whatever lies under the card or the dimmed screen around it is out of reach until it closes.
        var hit = e.Ui.HitTest(play.ScreenRect.Center);
        Assert.NotNull(hit);
        // The hit may be any part of the notice, so its topmost parent is compared. The point
        // tested is the centre of Play, which the pointer would reach if the notice let it
        // through.
        Assert.Equal(LinkNotice.ObjectName, Root(hit.Object).Name);
        e.Input.TapKey(Key.Escape);
        rig.Step(2);
        Assert.Null(e.Find(LinkNotice.ObjectName));
        Assert.True(rig.Shown("MainPanel"));
    }

    [Theory]
    [InlineData(GameScenes.MainMenu, "ExitCard")]
    [InlineData(GameScenes.MainMenu, "HelpCard")]
    [InlineData(GameScenes.LevelSelect, "LockedDialogueCard")]
    public void ACardsAccentLineLiesOnItsStraightTopEdgeNotOverItsRoundedCorners(int scene, string cardName)
    {
        using var rig = MenuRig.Load(scene);
        // These cards belong to dialogues that may still be closed, which is why the lookup
        // includes inactive objects.
        var card = rig.Find(cardName);
        var rect = card.GetComponent<UiImage>()!.CanvasRect;
        var edge = card.FindChild(cardName + "Edge")!.GetComponent<UiImage>()!.CanvasRect;
        // The radius follows from the card's size, so the allowed span is worked out for each
        // card.
        float corner = MenuKit.CornerRadius(new System.Numerics.Vector2(rect.Width, rect.Height));
        Assert.True(edge.Y >= rect.Y - 0.01f && edge.YMax <= rect.YMax, $"the line {edge} is off the card {rect}");
        // For a card from x = 100 to 500 with radius 20, the line must lie between 119.5 and
        // 480.5; the half unit allows for rounding.
        Assert.True(edge.X >= rect.X + corner - 0.5f && edge.XMax <= rect.XMax - corner + 0.5f,
            $"the line {edge} runs over the corners of {rect} (radius {corner})");
    }

    /// <summary>
    /// Climbs to the object without a parent; an object that has none is returned itself.
    /// </summary>
    private static SceneObject Root(SceneObject o)
    {
        while (o.Parent != null)
        {
            o = o.Parent;
        }

        return o;
    }
}
