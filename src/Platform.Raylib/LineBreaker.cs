using System.Text.RegularExpressions;

namespace Trestlan.Platform.Raylib;

/// <summary>The width a line of text takes at one size.</summary>
internal interface ILineMeasure
{
    float Measure(ReadOnlySpan<char> line);
}

/// <summary>
/// Breaks a widget's text into the lines it is drawn as: rich-text tags taken out (as the log takes them out),
/// carriage returns dropped, a line at every line feed, and each paragraph wider than the room wrapped at spaces.
/// The lines are ranges of its own copy of the plain text, kept from one text to the next, so laying out a
/// text again allocates nothing once the copy and the list of lines have grown to its size.
/// </summary>
internal sealed partial class LineBreaker
{
    private char[] _plain = new char[256];
    private int _length;
    private (int Start, int Length)[] _lines = new (int, int)[8];

    /// <summary>Lines of the last text broken.</summary>
    public int Count { get; private set; }

    /// <summary>Line <paramref name="i"/> of the last text broken.</summary>
    public ReadOnlySpan<char> Line(int i) => _plain.AsSpan(_lines[i].Start, _lines[i].Length);

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> where spaces allow.</summary>
    public void Break<TMeasure>(string text, float maxWidth, ref TMeasure measure)
        where TMeasure : struct, ILineMeasure
    {
        Strip(text);
        Count = 0;
        int para = 0;
        while (true)
        {
            int end = Array.IndexOf(_plain, '\n', para, _length - para);
            if (end < 0)
            {
                end = _length;
            }

            Wrap(para, end, maxWidth, ref measure);
            if (end == _length)
            {
                break;
            }

            para = end + 1;
        }
    }

    // One paragraph: whole when it fits, else word by word, a word going to the next line when the line with it
    // would be too wide. Empty words (from spaces in a row) are kept inside a line and dropped at its start.
    private void Wrap<TMeasure>(int start, int end, float maxWidth, ref TMeasure measure)
        where TMeasure : struct, ILineMeasure
    {
        if (float.IsPositiveInfinity(maxWidth) || measure.Measure(_plain.AsSpan(start, end - start)) <= maxWidth)
        {
            Add(start, end - start);
            return;
        }

        // The line so far is [from, to); empty while from is -1.
        int from = -1, to = 0;
        int word = start;
        while (true)
        {
            int space = Array.IndexOf(_plain, ' ', word, end - word);
            int wordEnd = space < 0 ? end : space;
            if (from < 0)
            {
                if (wordEnd > word)
                {
                    from = word;
                    to = wordEnd;
                }
            }
            else if (measure.Measure(_plain.AsSpan(from, wordEnd - from)) > maxWidth)
            {
                Add(from, to - from);
                from = wordEnd > word ? word : -1;
                to = wordEnd;
            }
            else
            {
                to = wordEnd;
            }

            if (space < 0)
            {
                break;
            }

            word = space + 1;
        }

        Add(from < 0 ? start : from, from < 0 ? 0 : to - from);
    }

    private void Add(int start, int length)
    {
        if (Count == _lines.Length)
        {
            Array.Resize(ref _lines, Count * 2);
        }

        _lines[Count++] = (start, length);
    }

    // The text without its tags and carriage returns, into the plain copy.
    private void Strip(string text)
    {
        if (_plain.Length < text.Length)
        {
            _plain = new char[Math.Max(text.Length, _plain.Length * 2)];
        }

        _length = 0;
        int at = 0;
        if (text.Contains('<'))
        {
            foreach (var m in TagPattern().EnumerateMatches(text))
            {
                Copy(text.AsSpan(at, m.Index - at));
                at = m.Index + m.Length;
            }
        }

        Copy(text.AsSpan(at));
    }

    private void Copy(ReadOnlySpan<char> part)
    {
        foreach (char c in part)
        {
            if (c != '\r')
            {
                _plain[_length++] = c;
            }
        }
    }

    // The log's rich-text tags (Log.StripTags); a test keeps the two the same.
    [GeneratedRegex("</?(color|b|i|size)(=[^>]*)?>", RegexOptions.IgnoreCase)]
    private static partial Regex TagPattern();
}
