namespace CupRacer.Engine.Resources;

/// <summary>A file that is neither a template, a material nor an image: shader sources and other data.</summary>
public sealed class TextAsset : ISharedAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>The file's raw contents.</summary>
    public byte[] Bytes { get; }

    /// <summary>The contents read as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => text ??= DecodeUtf8(Bytes);

    string? text;

    static string DecodeUtf8(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"{Name} ({Bytes.Length} bytes)";
}
