/*
 * Adds key badges to the driving controls and builds the hidden note for a refused gear change.
 * Add reads the labels from the player's bindings and places each badge through Badge, with Corner
 * as the shortcut for buttons. KeyboardControls shows the returned note and hides it again after a
 * short wait.
 */
using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>Small key badges on the gameplay controls, and the note shown when the gear refuses to change.</summary>
public static class KeyLabels
{
    private static readonly Color s_plate = new(10, 14, 22, 225);
    private static readonly Color s_ink = new(255, 230, 150);

    /// <summary>Puts each control's keys beside it; returns the hidden "slow down" note for the keyboard controls.</summary>
    public static SceneObject Add(DrivingWidgets widgets, UiButton pause)
    {
        // Labels are read once, as the badges are built; nothing here refreshes them afterwards.
        var bindings = PlayerBindings.Of(widgets.Controls.Engine);
        string Label(GameAction action) => bindings.Get(action).Label;
        string throttle = Label(GameAction.ThrottleUp) + "/" + Label(GameAction.ThrottleDown);
        string steer = Label(GameAction.SteerLeft) + "/" + Label(GameAction.SteerRight);

        // Below the throttle (the speed dial sits above it), above the other slider panels (their own labels
        // fill the top), on the corner of the buttons.
        Badge(widgets.Speed.Object.Parent!, "ThrottleKeys", throttle, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(0.5f, 1f));
        // Anchor and pivot lie on opposite edges, so this badge sits wholly outside its panel, 6
        // units away. The throttle badge uses the same edge for both and stays inside.
        Badge(widgets.Gear.Object.Parent!, "GearKeys", Label(GameAction.Gear), new Vector2(0.5f, 0f), new Vector2(0f, -6f),
            new Vector2(0.5f, 1f));
        Badge(widgets.Steer.Object.Parent!, "SteerKeys", steer, new Vector2(1f, 0f), new Vector2(-8f, -6f), new Vector2(1f, 1f));
        Corner(widgets.HornButton, "HornKeys", Label(GameAction.Horn));
        Corner(widgets.CameraButton, "CameraKeys", Label(GameAction.Camera));
        Corner(widgets.OpenDoors, "OpenDoorsKeys", Label(GameAction.OpenDoors));
        Corner(widgets.CloseDoors, "CloseDoorsKeys", Label(GameAction.CloseDoors));
        Corner(pause, "PauseKeys", Label(GameAction.Pause));

        // A child of the driving controls, so hiding those hides the note too, even while it is
        // active.
        var note = widgets.Controls.Scene.Create("GearHint", widgets.Controls);
        note.AddComponent(new UiImage
        {
            Color = new Color(16, 22, 34, 220),
            Sprite = new Sprite("GearHint", SpriteShape.RoundedRect),
            RaycastTarget = false
        })
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -196f), new Vector2(440f, 56f), new Vector2(0.5f, 1f));
        var text = note.Scene.Create("GearHintText", note);
        text.AddComponent(
            new UiText { Text = KeyboardControls.GearHintText, FontSize = 28f, Color = new Color(255, 220, 60), Stretch = true });
        // Starts hidden; KeyboardControls.ShowGearHint activates it when the gear slider returns
        // to its old value on release.
        note.SetActive(false);
        return note;
    }

    /// <summary>
    /// The centred pivot makes the badge straddle the button's corner, whatever its width.
    /// </summary>
    private static void Corner(UiButton button, string name, string label) =>
        Badge(button.Object, name, label, new Vector2(1f, 0f), new Vector2(-4f, 4f), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Builds a plate with the text as its child. The plate is no raycast target, so a click on a
    /// badge still reaches the control beneath.
    /// </summary>
    private static void Badge(SceneObject parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 pivot)
    {
        // Width grows with the label: one character gives 14 + 11 = 25 units, three give 47.
        float width = 14f + 11f * label.Length;
        var o = parent.Scene.Create(name, parent);
        o.AddComponent(new UiImage { Color = s_plate, Sprite = new Sprite("KeyBadge", SpriteShape.RoundedRect), RaycastTarget = false })
            .Place(anchor, offset, new Vector2(width, 24f), pivot);
        var t = o.Scene.Create(name + "Text", o);
        t.AddComponent(new UiText { Text = label, FontSize = 16f, Color = s_ink, Stretch = true });
    }
}
