/*
 * Checks the bytes that MipmappedTextures.AddMipmaps writes for a tiny image whose averages can be
 * worked out by hand.
 */
using PodiumDash.Engine.Rendering.Backend;
using Raylib_cs;
using Xunit;

namespace PodiumDash.Engine.Tests.Rendering.Backend;

public sealed unsafe class MipmappedTexturesTests
{
    [Fact]
    public void The_chain_goes_down_to_one_pixel_each_level_the_mean_of_the_pixels_it_covers()
    {
        // 4×2 grey-alpha: alpha 0, 100, 200, 40 on the top row, 255 everywhere on the bottom row.
        byte[] pixels = [9, 0, 9, 100, 9, 200, 9, 40, 9, 255, 9, 255, 9, 255, 9, 255];
        var image = Raylib.GenImageColor(4, 2, Color.White);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedGrayAlpha);
        // The array is pinned only for the copy into the image's native memory; both hold 4×2×2 =
        // 16 bytes.
        fixed (byte* source = pixels)
        {
            Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
        }

        MipmappedTextures.AddMipmaps(ref image);
        try
        {
            Assert.Equal(3, image.Mipmaps);
            var data = (byte*)image.Data;

            // Level 1 (2×1) starts after the 16 bytes of level 0; level 2 (1×1) after its 4.
            Assert.Equal(9, data[16]);
            // Adding 2 before dividing by 4 rounds to nearest: 612 / 4 = 153 here, 752 / 4 = 188
            // for the right half.
            Assert.Equal((0 + 100 + 255 + 255 + 2) / 4, data[17]);
            Assert.Equal((200 + 40 + 255 + 255 + 2) / 4, data[19]);
            // (153 + 188 + 1) / 2 = 171, give or take one for rounding.
            Assert.Equal((data[17] + data[19] + 1) / 2, data[21], tolerance: 1);
            Assert.Equal(pixels[3], data[3]);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
