using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Writes a <see cref="Picture"/> to a PNG with the window library's image functions, which work in memory and
/// need no window. Text is drawn glyph by glyph from the game's typeface rasterised for each size used; without a
/// typeface on the machine the text is left out and the rest is drawn. The file is written whole, through the safe writer.
/// </summary>
public static unsafe class PictureFile
{
    /// <summary>Writes <paramref name="picture"/> to <paramref name="path"/>; null on success, else why not.</summary>
    public static string? WritePng(Picture picture, string path)
    {
        var image = RL.GenImageColor(picture.Width, picture.Height, Convert(picture.Background));
        var fonts = new Dictionary<int, FontPreparation.Prepared?>();
        byte[]? typeface = TextDrawer.FindFont() is { } f ? File.ReadAllBytes(f) : null;
        try
        {
            foreach (var item in picture.Items)
            {
                Draw(&image, item, typeface, fonts);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var written = PngFile.Write(image, path);
            return written.Done ? null : written.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            RL.UnloadImage(image);
            foreach (var p in fonts.Values)
            {
                p?.Free();
            }
        }
    }

    private static void Draw(Image* image, in PictureItem item, byte[]? typeface, Dictionary<int, FontPreparation.Prepared?> fonts)
    {
        var c = Convert(item.Color);
        switch (item.Kind)
        {
            case PictureItemKind.Rect:
                RL.ImageDrawRectangle(image, (int)MathF.Round(item.X), (int)MathF.Round(item.Y), Math.Max(1, (int)MathF.Round(item.W)),
                    Math.Max(1, (int)MathF.Round(item.H)), c);
                break;
            case PictureItemKind.Line:
                RL.ImageDrawLineEx(image, new Vector2(item.X, item.Y), new Vector2(item.W, item.H), 2, c);
                break;
            case PictureItemKind.Dot:
                RL.ImageDrawCircle(image, (int)MathF.Round(item.X), (int)MathF.Round(item.Y), Math.Max(1, (int)MathF.Round(item.W)), c);
                break;
            case PictureItemKind.Text when typeface != null && item.Text != null:
                int px = Math.Clamp((int)MathF.Round(item.Size), 6, 96);
                if (!fonts.TryGetValue(px, out var font))
                {
                    font = FontPreparation.Rasterise(typeface, px);
                    fonts[px] = font;
                }

                if (font != null)
                {
                    DrawText(image, font, item.Text, item.X, item.Y, c);
                }

                break;
        }
    }

    private static void DrawText(Image* image, FontPreparation.Prepared font, string text, float x, float y, Raylib_cs.Color tint)
    {
        float pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            int index = -1;
            for (int i = 0; i < font.Count; i++)
            {
                if (font.Glyphs[i].Value == rune.Value)
                {
                    index = i;
                    break;
                }
            }

            if (index < 0)
            {
                index = 0;
            }

            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (rune.Value != ' ' && glyph.Image.Width > 0)
            {
                var source = new Rectangle(0, 0, glyph.Image.Width, glyph.Image.Height);
                var target = new Rectangle(pen + glyph.OffsetX, y + glyph.OffsetY, rec.Width, rec.Height);
                RL.ImageDraw(image, glyph.Image, source, target, tint);
            }

            pen += glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width;
        }
    }

    /// <summary>Reads a picture file back as colours, row by row (for checks of what was written).</summary>
    internal static (int Width, int Height, Trestlan.Platform.Color[] Pixels) ReadPixels(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            var colours = RL.LoadImageColors(image);
            var pixels = new Trestlan.Platform.Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = colours[i];
                pixels[i] = new Trestlan.Platform.Color(c.R, c.G, c.B, c.A);
            }

            RL.UnloadImageColors(colours);
            return (image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color Convert(Trestlan.Platform.Color c) => new(c.R, c.G, c.B, c.A);
}
