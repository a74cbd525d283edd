/*
 * Builds a temporary folder of assets for a test and makes the stores that read it. Write fills
 * Root and returns the folder itself, Store opens a new ResourceStore on Root with the shared Log,
 * and Dispose deletes Parent with everything below it. Png makes real image bytes with the help of
 * Chunk and Crc32, so tests need no binary files.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using CupRacer.Engine.Logging;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

/// <summary>A throw-away asset folder inside a throw-away parent (so paths that climb have something to find).</summary>
sealed class AssetFolder : IDisposable
{
    public AssetFolder()
    {
        Parent = Path.Combine(Path.GetTempPath(), "cupracer-res-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "assets");
        Directory.CreateDirectory(Root);
    }

    public string Parent { get; }

    public string Root { get; }

    public Log Log { get; } = new();

    public AssetFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public AssetFolder Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>
    /// Each call gives a store with an empty cache, so a test of caching must hold on to one.
    /// </summary>
    public ResourceStore Store() => new(Root, Log);

    public void Dispose()
    {
        try { Directory.Delete(Parent, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>An uncompressed-filter RGBA PNG of <paramref name="width"/> × <paramref name="height"/>, rows from the top.</summary>
    public static byte[] Png(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for none, so it takes 1 + 4 × width bytes:
            // 33 at a width of 8.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var deflated = new MemoryStream();
        // The stream must be disposed before deflated is read, because that writes the last block
        // and the checksum.
        using (var z = new ZLibStream(deflated, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", deflated.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// Works from the lowest bit up, hence the right shifts and the bit-reversed form of the
    /// polynomial.
    /// </summary>
    static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
