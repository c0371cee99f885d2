using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Lays out and draws a line of UTF-8 text exactly as the window library's own text drawing does, letter for
/// letter, but finds each letter's glyph in a table made once per typeface: the library walks the typeface's
/// glyphs from the first for every letter, three times a letter when it draws, which is most of what the
/// interface's text costs a frame.
/// </summary>
internal static unsafe class GlyphRun
{
    // Every codepoint the game's typefaces hold is below this; any other is looked up the library's way.
    private const int TableSize = 0x2800;

    /// <summary>The glyph index of each codepoint below the table's size, chosen as the library chooses it.</summary>
    public static int[] IndexTable(Font font)
    {
        var table = new int[TableSize];
        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            if (font.Glyphs[i].Value == '?')
            {
                fallback = i;
            }
        }

        // A codepoint the typeface lacks is drawn as its question mark (or its first glyph without one).
        Array.Fill(table, fallback);
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            int value = font.Glyphs[i].Value;
            if ((uint)value < TableSize)
            {
                table[value] = i;
            }
        }

        return table;
    }

    /// <summary>The glyph the library draws for <paramref name="codepoint"/>.</summary>
    public static int Index(Font font, int[] table, int codepoint)
    {
        if ((uint)codepoint < TableSize)
        {
            return table[codepoint];
        }

        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int value = font.Glyphs[i].Value;
            if (value == codepoint)
            {
                return i;
            }

            if (value == '?')
            {
                fallback = i;
            }
        }

        return fallback;
    }

    /// <summary>The width of one line of zero-terminated text; what the library measures for it.</summary>
    public static float Measure(Font font, int[] table, byte* text, float fontSize, float spacing)
    {
        float width = 0f;
        int letters = 0;
        for (int i = 0; text[i] != 0;)
        {
            int codepoint = Next(text + i, out int bytes);
            i += bytes;
            letters++;
            int index = Index(font, table, codepoint);
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX > 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
        }

        return letters == 0 ? 0f : width * (fontSize / font.BaseSize) + (letters - 1) * spacing;
    }

    /// <summary>Draws one line of zero-terminated text with its top-left at <paramref name="position"/>.</summary>
    public static void Draw(Font font, int[] table, byte* text, Vector2 position, float fontSize, float spacing, RColor tint)
    {
        float scale = fontSize / font.BaseSize;
        float padding = font.GlyphPadding;
        float width = font.Texture.Width;
        float height = font.Texture.Height;
        float x = 0f;
        for (int i = 0; text[i] != 0;)
        {
            int codepoint = Next(text + i, out int bytes);
            i += bytes;
            int index = Index(font, table, codepoint);
            var glyph = font.Glyphs[index];
            var rec = font.Recs[index];
            if (codepoint != ' ' && codepoint != '\t')
            {
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding, rec.Height + 2f * padding);
                var dest = new Rectangle(
                    position.X + x + glyph.OffsetX * scale - padding * scale,
                    position.Y + glyph.OffsetY * scale - padding * scale,
                    (rec.Width + 2f * padding) * scale,
                    (rec.Height + 2f * padding) * scale);
                RL.DrawTexturePro(font.Texture, source, dest, Vector2.Zero, 0f, tint);
            }

            x += (glyph.AdvanceX == 0 ? rec.Width * scale : glyph.AdvanceX * scale) + spacing;
        }
    }

    /// <summary>Whether the text holds a line break (drawn by the library itself, which knows its line spacing).</summary>
    public static bool HasLineBreak(byte* text)
    {
        for (int i = 0; text[i] != 0; i++)
        {
            if (text[i] == '\n')
            {
                return true;
            }
        }

        return false;
    }

    // One UTF-8 sequence; a malformed one reads as a question mark of one byte, as the library reads it.
    private static int Next(byte* s, out int bytes)
    {
        int b0 = s[0];
        bytes = 1;
        if (b0 < 0x80)
        {
            return b0;
        }

        if ((b0 & 0xE0) == 0xC0 && (s[1] & 0xC0) == 0x80)
        {
            int c = ((b0 & 0x1F) << 6) | (s[1] & 0x3F);
            if (c >= 0x80)
            {
                bytes = 2;
                return c;
            }
        }
        else if ((b0 & 0xF0) == 0xE0 && (s[1] & 0xC0) == 0x80 && (s[2] & 0xC0) == 0x80)
        {
            int c = ((b0 & 0x0F) << 12) | ((s[1] & 0x3F) << 6) | (s[2] & 0x3F);
            if (c >= 0x800 && (c < 0xD800 || c > 0xDFFF))
            {
                bytes = 3;
                return c;
            }
        }
        else if ((b0 & 0xF8) == 0xF0 && (s[1] & 0xC0) == 0x80 && (s[2] & 0xC0) == 0x80 && (s[3] & 0xC0) == 0x80)
        {
            int c = ((b0 & 0x07) << 18) | ((s[1] & 0x3F) << 12) | ((s[2] & 0x3F) << 6) | (s[3] & 0x3F);
            if (c >= 0x10000 && c <= 0x10FFFF)
            {
                bytes = 4;
                return c;
            }
        }

        return '?';
    }
}
