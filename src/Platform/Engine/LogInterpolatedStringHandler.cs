using System.Runtime.CompilerServices;

namespace Trestlan.Platform;

/// <summary>
/// Builds a log line from an interpolated string in a buffer the calling thread keeps, so a line made of texts and
/// numbers costs no string. The text is the one the same interpolation would make as a string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogInterpolatedStringHandler
{
    // One buffer per thread, taken while a line is built: a line logged while another is being built (from a
    // ToString) gets a buffer of its own.
    [ThreadStatic]
    private static char[]? s_spare;

    private const int SpareLength = 512;

    private char[] _chars;
    private int _length;

    public LogInterpolatedStringHandler(int literalLength, int formattedCount, Log log)
    {
        _ = log;
        _chars = s_spare ?? new char[Math.Max(SpareLength, literalLength + (formattedCount * 16))];
        s_spare = null;
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    /// <summary>Gives the calling thread its buffer now, so its first line in play costs nothing.</summary>
    internal static void Prepare() => s_spare ??= new char[SpareLength];

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Reserve(value.Length);
        value.CopyTo(_chars.AsSpan(_length));
        _length += value.Length;
    }

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) =>
        AppendFormatted<string?>(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null)
    {
        _ = format;
        int start = _length;
        AppendFormatted(value);
        Align(start, alignment);
    }

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) =>
        AppendFormatted<object?>(value, alignment, format);

    // Numbers the log writes often, formatted through a constrained call: code that runs rarely stays unoptimised,
    // and there the unconstrained path boxes its value.
    public void AppendFormatted(int value) => AppendNumber(value, null);

    public void AppendFormatted(int value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(long value) => AppendNumber(value, null);

    public void AppendFormatted(long value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(float value) => AppendNumber(value, null);

    public void AppendFormatted(float value, string? format) => AppendNumber(value, format);

    public void AppendFormatted(double value) => AppendNumber(value, null);

    public void AppendFormatted(double value, string? format) => AppendNumber(value, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, 0, null);

    public void AppendFormatted<T>(T value, string? format) => AppendFormatted(value, 0, format);

    public void AppendFormatted<T>(T value, int alignment) => AppendFormatted(value, alignment, null);

    /// <summary>As string interpolation formats a value: the current culture, the format given, then the alignment.</summary>
    public void AppendFormatted<T>(T value, int alignment, string? format)
    {
        int start = _length;
        if (value is ISpanFormattable)
        {
            int written;
            while (!((ISpanFormattable)value).TryFormat(_chars.AsSpan(_length), out written, format, null))
            {
                Grow(_chars.Length * 2);
            }

            _length += written;
        }
        else if (value is IFormattable)
        {
            AppendFormatted(((IFormattable)value).ToString(format, null).AsSpan());
        }
        else
        {
            AppendFormatted(value?.ToString());
        }

        Align(start, alignment);
    }

    private void AppendNumber<T>(T value, string? format)
        where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_chars.AsSpan(_length), out written, format, null))
        {
            Grow(_chars.Length * 2);
        }

        _length += written;
    }

    /// <summary>Gives the buffer back to the thread; the text is not to be read after this.</summary>
    internal void Release()
    {
        if (s_spare == null || s_spare.Length < _chars.Length)
        {
            s_spare = _chars;
        }

        _chars = [];
        _length = 0;
    }

    private void Align(int start, int alignment)
    {
        int width = Math.Abs(alignment);
        int written = _length - start;
        if (written >= width)
        {
            return;
        }

        int pad = width - written;
        Reserve(pad);
        var chars = _chars.AsSpan();
        if (alignment > 0)
        {
            // Right-aligned: the text moves to the end of the field.
            chars.Slice(start, written).CopyTo(chars.Slice(start + pad));
            chars.Slice(start, pad).Fill(' ');
        }
        else
        {
            chars.Slice(_length, pad).Fill(' ');
        }

        _length += pad;
    }

    private void Reserve(int more)
    {
        if (_length + more > _chars.Length)
        {
            Grow(Math.Max(_chars.Length * 2, _length + more));
        }
    }

    private void Grow(int size)
    {
        var bigger = new char[size];
        _chars.AsSpan(0, _length).CopyTo(bigger);
        _chars = bigger;
    }
}
