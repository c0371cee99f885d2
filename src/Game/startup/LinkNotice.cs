using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// When no browser can take an address (the privacy policy, a store page), the address is shown on screen
/// instead, so that the button was not pressed for nothing. One notice at a time, on top of every screen.
/// </summary>
public static class LinkNotice
{
    public const string ObjectName = "LinkNotice";
    public const string Heading = "No browser could be opened";
    public const string Note = "To visit the page, type this address into a browser:";

    /// <summary>Shows a notice for every address that could not be opened, from now on.</summary>
    public static void Attach(Engine engine) => engine.App.OpenFailed += url => Show(engine, url);

    /// <summary>Shows <paramref name="url"/> with a short note and an OK button, replacing a notice already up.</summary>
    public static void Show(Engine engine, string url)
    {
        var old = engine.Find(ObjectName);
        if (old != null)
        {
            engine.Destroy(old);
        }

        var root = engine.CreateObject(ObjectName);
        engine.Scenes.MarkPersistent(root);
        root.AddComponent(new Canvas { SortOrder = 900, BackButton = "LinkNoticeOk" });

        // A solid card over a dimmed screen: nothing under it shows through or takes a click meant for it.
        root.AddComponent(new UiImage { Stretch = true, Color = new Color(0, 0, 0, 150), Sprite = new Sprite("LinkNoticeDim") });
        var panel = StartupWidgets.Image(root, "LinkNoticePanel", new Color(22, 30, 44), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(760f, 190f), SpriteShape.RoundedRect, new Vector2(0.5f, 0.5f));
        FitToCanvas.Add(panel);
        var top = new Vector2(0.5f, 0f);
        StartupWidgets.Text(panel.Object, "LinkNoticeHeading", Heading, top, new Vector2(0f, 14f), 26f, StartupWidgets.Accent, 720f, top);
        StartupWidgets.Text(panel.Object, "LinkNoticeNote", Note, top, new Vector2(0f, 52f), 19f, new Color(200, 212, 230), 720f, top);
        StartupWidgets.Text(panel.Object, "LinkNoticeUrl", url, top, new Vector2(0f, 84f), 22f, Color.White, 720f, top);
        var ok = StartupWidgets.Button(panel.Object, "LinkNoticeOk", "OK", new Vector2(0.5f, 1f), new Vector2(0f, -14f),
            new Vector2(160f, 48f), new Color(46, 150, 84, 240), new Vector2(0.5f, 1f));
        ok.OnClick = () =>
        {
            if (!root.IsDestroyed)
            {
                engine.Destroy(root);
            }
        };
    }
}
