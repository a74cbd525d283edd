using CupRacer.Engine.Rendering;
using CupRacer.Engine.Resources;

namespace CupRacer.Engine.Tests.Resources;

/// <summary>The stores of one process read a file and decode an image once, yet each keeps its own textures.</summary>
public class SharedDecodeTests
{
    static byte[] Image(byte red) => AssetFolder.Png(4, 2, (x, _) => (red, (byte)(x * 40), 0, 255));

    [Fact]
    public void Two_stores_share_what_a_file_decodes_to_and_each_texture_keeps_its_own_pixels()
    {
        using var assets = new AssetFolder();
        assets.Write("Textures/sea.png", Image(10));
        var path = Path.Combine(assets.Root, "Textures", "sea.png");

        var first = assets.Store().Load<Texture2D>("Textures/sea")!;
        var second = assets.Store().Load<Texture2D>("Textures/sea")!;
        Assert.Same(DecodedAssets.Read(path), DecodedAssets.Read(path)); // read once for the process
        Assert.Same(DecodedAssets.Read(path).Image, DecodedAssets.Read(path).Image); // and decoded once
        Assert.Equal(first.Pixels, second.Pixels);

        // One engine's water rewriting its height map leaves the other's as it was read.
        first.SetPixel(1, 0, new Color(1f, 1f, 1f, 1f));
        Assert.Equal(40, second.Pixels[4 + 1]);
        Assert.Equal(40, assets.Store().Load<Texture2D>("Textures/sea")!.Pixels[4 + 1]);
        Assert.NotSame(first.Pixels, second.Pixels);
    }

    [Fact]
    public void A_file_written_again_is_read_anew()
    {
        using var assets = new AssetFolder();
        assets.Write("Textures/sea.png", Image(10));
        var path = Path.Combine(assets.Root, "Textures", "sea.png");
        Assert.Equal(10, assets.Store().Load<Texture2D>("Textures/sea")!.Pixels[0]);
        var before = DecodedAssets.Read(path);

        assets.Write("Textures/sea.png", Image(200));
        File.SetLastWriteTimeUtc(path, before.Written.AddSeconds(1)); // the same length: the time tells them apart

        Assert.NotSame(before, DecodedAssets.Read(path));
        Assert.Equal(200, assets.Store().Load<Texture2D>("Textures/sea")!.Pixels[0]);
    }

    [Fact]
    public void A_text_asset_s_bytes_are_its_own()
    {
        using var assets = new AssetFolder();
        assets.Write("Shaders/flat.fs", "void main() {}");
        var first = assets.Store().Load<TextAsset>("Shaders/flat.fs")!;
        first.Bytes[0] = (byte)'X';
        Assert.Equal("void main() {}", assets.Store().Load<TextAsset>("Shaders/flat.fs")!.Text);
    }
}
