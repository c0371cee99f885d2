/*
 * Draws ad posters from user-interface widgets and restyles them from a fixed table of creatives.
 * A builder, strip or tall, hangs the child widgets under a given object and returns a Poster that
 * keeps references to them. Titles, taglines and accent colours stay unset until the first Apply,
 * which looks the creative up by number and copies its texts and colours into those widgets. The
 * icon sprites are shared by the posters and sit in an array parallel to the table, so one index
 * serves both. AdOverlay owns the posters and calls Apply from its main-thread update.
 */
using System.Numerics;
using Trestlan.Platform;

namespace QORA;

/// <summary>
/// The network's creatives: house-ad posters for made-up games of this maker, drawn from shapes, stripes and
/// text. A poster's widgets are built once per view and restyled for each creative.
/// </summary>
public static class AdPosters
{
    /// <summary>
    /// Accent colours the stripes, sun, icon and play button, while Ink reaches only the title.
    /// Glyph is drawn on the icon and also ends the icon sprite's name, so different glyphs give
    /// differently named sprites.
    /// </summary>
    public readonly record struct Creative(string Title, string Tagline, string Glyph, Color Back, Color Accent, Color Ink);

    /// <summary>
    /// The position in this array is the creative's number, so reordering entries changes which
    /// poster a number shows. It must stay declared above the icon array: static fields initialise
    /// in textual order, and the icons are made from these entries.
    /// </summary>
    public static readonly Creative[] All =
    [
        new("Harbour Crane Master", "Stack the containers before the tide turns", "H", new Color(22, 70, 130), new Color(250, 150, 40),
            Color.White),
        new("Night Tram Express", "Run the last tram through a sleeping city", "T", new Color(60, 30, 100), new Color(250, 210, 60),
            Color.White),
        new("Cable Car Summit", "Carry the skiers up, one cabin at a time", "C", new Color(20, 120, 130), new Color(240, 245, 250),
            Color.White),
        new("Canal Boat Courier", "Deliver parcels through a city of locks", "B", new Color(30, 110, 60), new Color(230, 70, 60),
            Color.White),
        new("Ferry Dock Rush", "Dock the ferry, load the cars, beat the horn", "F", new Color(16, 36, 80), new Color(60, 200, 230),
            Color.White),
        new("Monorail Tycoon", "Build the line, then ride it", "M", new Color(150, 30, 40), new Color(250, 200, 80), Color.White),
    ];

    /// <summary>
    /// Only the tall poster shows this line; the strip puts a short "AD" badge in the same slot.
    /// </summary>
    public const string Maker = "From the makers of Trestlan";

    // Made once, so that restyling a poster for a new creative allocates nothing.
    private static readonly Sprite[] s_icons = Array.ConvertAll(All, c => new Sprite("AdIcon" + c.Glyph, SpriteShape.Circle, c.Glyph));

    /// <summary>The widgets of one poster.</summary>
    public sealed class Poster
    {
        internal Poster(UiImage back, UiImage band, UiImage sun, UiImage icon, UiText title, UiText tagline, UiImage cta, UiText maker)
        {
            Back = back;
            Band = band;
            Sun = sun;
            Icon = icon;
            Title = title;
            Tagline = tagline;
            Cta = cta;
            MakerText = maker;
        }

        public UiImage Back { get; }

        public UiImage Band { get; }

        public UiImage Sun { get; }

        public UiImage Icon { get; }

        public UiText Title { get; }

        public UiText Tagline { get; }

        public UiImage Cta { get; }

        /// <summary>
        /// Apply leaves this widget alone, so it keeps the text and colour its builder gave it.
        /// </summary>
        public UiText MakerText { get; }

        /// <summary>
        /// Holds the index as it was asked for, before wrapping. Starting at -1 lets the first
        /// Apply(0) through, while Apply(-1) on a new poster changes nothing.
        /// </summary>
        public int Shown { get; private set; } = -1;

        /// <summary>Restyles the poster for creative <paramref name="index"/> (nothing changes when it already shows it).</summary>
        public void Apply(int index)
        {
            // The empty-table test has to come before the remainder below, which would otherwise
            // divide by zero.
            if (index == Shown || All.Length == 0)
            {
                return;
            }

            // Wraps any index into the table. The remainder in C# keeps the sign of the left
            // operand, hence the second step: with six creatives, 7 gives 1, and -2 gives -2, then
            // 4.
            int i = ((index % All.Length) + All.Length) % All.Length;
            var c = All[i];
            // Because the unwrapped index is kept, going from 1 to 7 restyles once more, with the
            // same look.
            Shown = index;
            Back.Color = c.Back;
            // The stripes take the accent's red, green and blue but a fixed fourth component of
            // 70, whatever the accent's own is.
            Band.Color = new Color((int)c.Accent.R, c.Accent.G, c.Accent.B, 70);
            Sun.Color = c.Accent;
            Icon.Sprite = s_icons[i];
            Icon.Color = c.Accent;
            Title.Text = c.Title;
            Title.Color = c.Ink;
            // Only the text changes here; the tagline's colour comes from the builder and has to
            // be readable on every Back colour in the table.
            Tagline.Text = c.Tagline;
            Cta.Color = c.Accent;
        }
    }

    /// <summary>A strip poster (banner): icon at the left, title and tagline, a play button at the right.</summary>
    public static Poster BuildStrip(SceneObject parent)
    {
        var scene = parent.Scene;
        // The images give up pointer hits so that a press reaches the button AdOverlay puts on the
        // parent object.
        var back = Child(scene, parent, "Back",
            new UiImage { Stretch = true, Sprite = new Sprite("AdStrip", SpriteShape.RoundedRect), RaycastTarget = false });
        var band = Child(scene, parent, "Band", new UiImage
        {
            Stretch = true,
            Sprite = new Sprite("AdStripes", SpriteShape.Rect, null, TexturePattern.Stripes),
            RaycastTarget = false
        });
        var sun = Child(scene, parent, "Sun", new UiImage
        {
            Anchor = new Vector2(0, 0.5f),
            Pivot = new Vector2(0, 0.5f),
            Offset = new Vector2(2, 0),
            Size = new Vector2(60, 60),
            Sprite = new Sprite("AdSun", SpriteShape.Ring),
            RaycastTarget = false
        });
        // Shares its centre with the ring: 8 + 48 / 2 and 2 + 60 / 2 are both 32. Changing one
        // offset or size means changing the other.
        var icon = Child(scene, parent, "Icon", new UiImage
        {
            Anchor = new Vector2(0, 0.5f),
            Pivot = new Vector2(0, 0.5f),
            Offset = new Vector2(8, 0),
            Size = new Vector2(48, 48),
            RaycastTarget = false
        });
        // The left offset of 64 clears the ring, which ends at 2 + 60 = 62; the tagline uses the
        // same offset to line up.
        var title = Child(scene, parent, "Title", new UiText
        {
            Anchor = new Vector2(0, 0.3f),
            Pivot = new Vector2(0, 0.5f),
            Offset = new Vector2(64, 0),
            Size = new Vector2(240, 24),
            FontSize = 19,
            Align = TextAlign.Left
        });
        var tagline = Child(scene, parent, "Tagline", new UiText
        {
            Anchor = new Vector2(0, 0.72f),
            Pivot = new Vector2(0, 0.5f),
            Offset = new Vector2(64, 0),
            Size = new Vector2(250, 18),
            FontSize = 12,
            Align = TextAlign.Left,
            Color = new Color(230, 235, 245)
        });
        var cta = Child(scene, parent, "Play", new UiImage
        {
            Anchor = new Vector2(1, 0.5f),
            Pivot = new Vector2(1, 0.5f),
            Offset = new Vector2(-8, 0),
            Size = new Vector2(78, 34),
            Sprite = new Sprite("AdPlay", SpriteShape.RoundedRect),
            RaycastTarget = false
        });
        // Parented to the play button, so it stretches over that and not over the strip. No
        // reference is kept, since its text and dark colour suit every creative.
        Child(scene, cta.Object, "PlayText", new UiText { Stretch = true, Text = "PLAY", FontSize = 16, Color = new Color(20, 20, 30) });
        var maker = Child(scene, parent, "Badge", new UiText
        {
            Anchor = new Vector2(0, 0),
            Pivot = new Vector2(0, 0),
            Offset = new Vector2(
            2, 1),
            Size = new Vector2(40, 12),
            FontSize = 10,
            Text = "AD",
            Align = TextAlign.Left,
            Color = new Color(255, 255, 255, 200)
        });
        return new Poster(back, band, sun, icon, title, tagline, cta, maker);
    }

    /// <summary>A tall poster (MREC and full screen): a sun over stripes, the icon, title, tagline and a play button.</summary>
    public static Poster BuildTall(SceneObject parent, float scale)
    {
        // Sizes and font sizes are multiplied by scale, while anchors are fractions of the parent
        // and need none. At 1.4, the full-screen value, the 300-unit rows become 420 wide and fit
        // the 440-unit poster.
        var scene = parent.Scene;
        var back = Child(scene, parent, "Back",
            new UiImage { Stretch = true, Sprite = new Sprite("AdPoster", SpriteShape.RoundedRect), RaycastTarget = false });
        var band = Child(scene, parent, "Band", new UiImage
        {
            Anchor = new Vector2(0.5f, 0.62f),
            Size = new Vector2(300 * scale,
            70 * scale),
            Sprite = new Sprite("AdStripes", SpriteShape.Rect, null, TexturePattern.Stripes),
            RaycastTarget = false
        });
        var sun = Child(scene, parent, "Sun", new UiImage
        {
            Anchor = new Vector2(0.5f, 0.33f),
            Size = new Vector2(120 * scale, 120 * scale),
            Sprite = new Sprite("AdSun", SpriteShape.Circle),
            RaycastTarget = false
        });
        var icon = Child(scene, parent, "Icon",
            new UiImage { Anchor = new Vector2(0.5f, 0.33f), Size = new Vector2(70 * scale, 70 * scale), RaycastTarget = false });
        // Uses the band's anchor so that the title lies on the stripes; move the two together.
        var title = Child(scene, parent, "Title",
            new UiText { Anchor = new Vector2(0.5f, 0.62f), Size = new Vector2(300 * scale, 30 * scale), FontSize = 24 * scale });
        var tagline = Child(scene, parent, "Tagline", new UiText
        {
            Anchor = new Vector2(0.5f, 0.74f),
            Size = new Vector2(300 * scale, 20 * scale),
            FontSize = 12 * scale,
            Color = new Color(230, 235, 245)
        });
        var cta = Child(scene, parent, "Play", new UiImage
        {
            Anchor = new Vector2(0.5f, 0.87f),
            Size = new Vector2(130 * scale, 30 * scale),
            Sprite = new Sprite("AdPlay", SpriteShape.RoundedRect),
            RaycastTarget = false
        });
        Child(scene, cta.Object, "PlayText",
            new UiText { Stretch = true, Text = "PLAY FREE", FontSize = 15 * scale, Color = new Color(20, 20, 30) });
        var maker = Child(scene, parent, "Maker", new UiText
        {
            Anchor = new Vector2(0.5f, 0.08f),
            Size = new Vector2(300 * scale, 16 * scale),
            FontSize = 10 * scale,
            Text = Maker,
            Color = new Color(255, 255, 255, 210)
        });
        return new Poster(back, band, sun, icon, title, tagline, cta, maker);
    }

    private static T Child<T>(Scene scene, SceneObject parent, string name, T widget)
        where T : Widget
    {
        // The object is created under its parent before the widget is attached, and the widget
        // comes back with its own type, ready for the Poster constructor.
        var o = scene.Create(name, parent);
        return o.AddComponent(widget);
    }
}
