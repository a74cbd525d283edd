using System.Collections.Concurrent;
using StbImageSharp;

namespace CupRacer.Engine.Resources;

/// <summary>
/// What asset files hold, read and decoded once for the whole process: a level bot or a test run makes
/// an engine per race, and each would otherwise read every file and decode every image again. A file
/// is known by its full path, its length and its last write time, so an edited file is read anew.
/// Entries never change once made and are safe to share between threads; a store hands out its own
/// copy of anything that can be changed (an image's pixels), so every engine's state stays its own.
/// </summary>
internal static class DecodedAssets
{
    static readonly ConcurrentDictionary<string, FileEntry> s_files = new(StringComparer.Ordinal);

    /// <summary>A file's bytes as read, and its image decoded on first need. Nobody may write into <see cref="Bytes"/>.</summary>
    internal sealed class FileEntry(long length, DateTime written, byte[] bytes)
    {
        readonly Lazy<ImageInfo?> header = new(() =>
        {
            using var stream = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(stream);
        }, LazyThreadSafetyMode.ExecutionAndPublication);

        readonly Lazy<ImageResult> image = new(() => ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha), LazyThreadSafetyMode.ExecutionAndPublication);

        public long Length { get; } = length;

        public DateTime Written { get; } = written;

        public byte[] Bytes { get; } = bytes;

        /// <summary>The image's header (null when the bytes are no image of a known kind).</summary>
        /// <exception cref="Exception">The decoder's, when the header cannot be read.</exception>
        public ImageInfo? Header => header.Value;

        /// <summary>The image decoded as RGBA8, row 0 at the top; the same object every time: copy it before changing it.</summary>
        /// <exception cref="Exception">The decoder's, when the bytes are no image it can read (the next call tries no more: it throws the same).</exception>
        public ImageResult Image => image.Value;
    }

    /// <summary>The file at <paramref name="fullPath"/>, read now unless it was read before as it is.</summary>
    /// <exception cref="IOException">It cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be read.</exception>
    public static FileEntry Read(string fullPath)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists) throw new FileNotFoundException("the file is gone", fullPath);
        long length = info.Length;
        var written = info.LastWriteTimeUtc;
        if (s_files.TryGetValue(fullPath, out var known) && known.Length == length && known.Written == written) return known;
        var entry = new FileEntry(length, written, File.ReadAllBytes(fullPath));
        // Read after the file was looked at: if it changed in between, the next look reads it again.
        s_files[fullPath] = entry;
        return entry;
    }
}
