namespace Trestlan.Platform;

/// <summary>
/// The lines kept in memory and the lines written out. Kept lines share one character buffer, so a line logged costs
/// no string; a reader gets strings made on its own call. Everything here runs under the log's lock.
/// </summary>
public sealed partial class Log
{
    private readonly int _keep;
    private readonly List<KeptLine> _kept;
    private char[] _keptChars = new char[32 * 1024];
    private int _keptLength;
    private char[] _plain = new char[512];
    private char[] _line = new char[640];

    /// <summary>A copy of the messages kept in memory.</summary>
    public List<LogEntry> Snapshot()
    {
        lock (_gate)
        {
            var copy = new List<LogEntry>(_kept.Count);
            foreach (var k in _kept)
            {
                copy.Add(new LogEntry(k.Level, new string(_keptChars, k.Start, k.Length)));
            }

            return copy;
        }
    }

    public bool Contains(string exactMessage)
    {
        lock (_gate)
        {
            foreach (var k in _kept)
            {
                if (_keptChars.AsSpan(k.Start, k.Length).SequenceEqual(exactMessage))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _kept.Clear();
            _keptLength = 0;
        }
    }

    private void Keep(LogLevel level, ReadOnlySpan<char> message)
    {
        if (_keep <= 0)
        {
            return;
        }

        if (_kept.Count >= _keep)
        {
            // The older half goes, as one move of the characters that stay.
            int drop = _keep / 2;
            int from = drop < _kept.Count ? _kept[drop].Start : _keptLength;
            Array.Copy(_keptChars, from, _keptChars, 0, _keptLength - from);
            _keptLength -= from;
            _kept.RemoveRange(0, drop);
            for (int i = 0; i < _kept.Count; i++)
            {
                _kept[i] = _kept[i] with { Start = _kept[i].Start - from };
            }
        }

        if (_keptLength + message.Length > _keptChars.Length)
        {
            Array.Resize(ref _keptChars, Math.Max(_keptChars.Length * 2, _keptLength + message.Length));
        }

        message.CopyTo(_keptChars.AsSpan(_keptLength));
        _kept.Add(new KeptLine(level, _keptLength, message.Length));
        _keptLength += message.Length;
    }

    /// <summary>
    /// The message without its rich-text tags. Plain ASCII is stripped in place; other text goes through the pattern,
    /// whose case rules reach beyond ASCII.
    /// </summary>
    private ReadOnlySpan<char> Plain(ReadOnlySpan<char> message, ref string? text)
    {
        int first = message.IndexOf('<');
        if (first < 0)
        {
            return message;
        }

        if (!System.Text.Ascii.IsValid(message))
        {
            text ??= new string(message);
            return StripTags(text);
        }

        if (_plain.Length < message.Length)
        {
            _plain = new char[Math.Max(_plain.Length * 2, message.Length)];
        }

        int length = StripAsciiTags(message, _plain);
        return _plain.AsSpan(0, length);
    }

    /// <summary>What <see cref="StripTags"/> makes of ASCII text, written into <paramref name="plain"/>; returns its length.</summary>
    internal static int StripAsciiTags(ReadOnlySpan<char> message, Span<char> plain)
    {
        int written = 0;
        int i = 0;
        while (i < message.Length)
        {
            int tag = message[i] == '<' ? TagLength(message, i) : 0;
            if (tag > 0)
            {
                i += tag;
                continue;
            }

            plain[written++] = message[i++];
        }

        return written;
    }

    // The length of a tag "</?(color|b|i|size)(=[^>]*)?>" starting at the '<' at at, or 0 when none starts there.
    private static int TagLength(ReadOnlySpan<char> s, int at)
    {
        int j = at + 1;
        if (j < s.Length && s[j] == '/')
        {
            j++;
        }

        int name = NameLength(s[j..]);
        if (name == 0)
        {
            return 0;
        }

        j += name;
        if (j >= s.Length)
        {
            return 0;
        }

        if (s[j] == '>')
        {
            return j + 1 - at;
        }

        if (s[j] == '=')
        {
            int close = s[j..].IndexOf('>');
            return close < 0 ? 0 : j + close + 1 - at;
        }

        return 0;
    }

    private static int NameLength(ReadOnlySpan<char> s)
    {
        if (s.StartsWith("color", StringComparison.OrdinalIgnoreCase))
        {
            return 5;
        }

        if (s.StartsWith("size", StringComparison.OrdinalIgnoreCase))
        {
            return 4;
        }

        return s.Length > 0 && (s[0] | 0x20) is 'b' or 'i' ? 1 : 0;
    }

    private void WriteConsole(LogLevel level, ReadOnlySpan<char> plain)
    {
        var w = level == LogLevel.Info && !_fileLost ? _stdout ?? System.Console.Out : _stderr ?? System.Console.Error;
        var label = Label(level).AsSpan().Trim();
        var line = LineBuffer(label.Length + plain.Length + 3);
        line[0] = '[';
        label.CopyTo(line[1..]);
        int at = label.Length + 1;
        line[at++] = ']';
        line[at++] = ' ';
        plain.CopyTo(line[at..]);
        w.WriteLine(line[..(at + plain.Length)]);
    }

    private void WriteFileLine(LogLevel level, ReadOnlySpan<char> plain)
    {
        if (_file == null)
        {
            return;
        }

        var label = Label(level);
        var line = LineBuffer(40 + label.Length + plain.Length);
        DateTime.UtcNow.TryFormat(line, out int at, "O", System.Globalization.CultureInfo.InvariantCulture);
        line[at++] = ' ';
        label.CopyTo(line[at..]);
        at += label.Length;
        line[at++] = ' ';
        plain.CopyTo(line[at..]);
        _file.WriteLine(line[..(at + plain.Length)]);
    }

    private Span<char> LineBuffer(int length)
    {
        if (_line.Length < length)
        {
            _line = new char[Math.Max(_line.Length * 2, length)];
        }

        return _line;
    }

    private readonly record struct KeptLine(LogLevel Level, int Start, int Length);
}
