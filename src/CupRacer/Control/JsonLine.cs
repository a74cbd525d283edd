using System.Globalization;

namespace CupRacer.Control;

/// <summary>
/// One line of JSON built in a reused buffer and written with one call, so the per-step lines of
/// the control interface allocate nothing. Numbers are written invariantly; a number that is not
/// finite is written as null (JSON has no NaN).
/// </summary>
sealed class JsonLine
{
    char[] buffer = new char[512];
    int length;

    public void Clear() => length = 0;

    public JsonLine Raw(string text)
    {
        Ensure(text.Length);
        text.CopyTo(0, buffer, length, text.Length);
        length += text.Length;
        return this;
    }

    public JsonLine Raw(char c)
    {
        Ensure(1);
        buffer[length++] = c;
        return this;
    }

    /// <summary>A JSON string; only for our own names and numbers' text, which need no escaping.</summary>
    public JsonLine Quoted(string text) => Raw('"').Raw(text).Raw('"');

    public JsonLine Number(float value)
    {
        if (!float.IsFinite(value)) return Raw("null");
        Ensure(32);
        value.TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
        return this;
    }

    /// <summary>A number rounded to <paramref name="format"/> (for game times counted in physics steps).</summary>
    public JsonLine Number(double value, string format)
    {
        Ensure(32);
        value.TryFormat(buffer.AsSpan(length), out int n, format, CultureInfo.InvariantCulture);
        length += n;
        return this;
    }

    public JsonLine Number(int value)
    {
        Ensure(12);
        value.TryFormat(buffer.AsSpan(length), out int n, default, CultureInfo.InvariantCulture);
        length += n;
        return this;
    }

    public JsonLine Bool(bool value) => Raw(value ? "true" : "false");

    /// <summary>Writes the line and a line feed, then flushes: the other side is waiting for it.</summary>
    public void WriteTo(TextWriter writer)
    {
        Raw('\n');
        writer.Write(buffer, 0, length);
        writer.Flush();
        length = 0;
    }

    void Ensure(int more)
    {
        if (length + more > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
