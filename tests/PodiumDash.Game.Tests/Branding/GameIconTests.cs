/*
 * Checks the generated icon's pixels at several sizes: its outline through the alpha channel, and
 * its look by counting colours and bright pixels.
 */
using PodiumDash.Game.Branding;
using Xunit;

namespace PodiumDash.Game.Tests.Branding;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(GameIcon.WindowSize)]
    [InlineData(GameIcon.FileSize)]
    [InlineData(17)]
    public void The_icon_is_a_rounded_badge_clear_in_the_corners_and_solid_inside(int size)
    {
        var icon = GameIcon.Create(size);

        Assert.Equal(size, icon.Width);
        Assert.Equal(size, icon.Height);
        Assert.Equal(0, Alpha(icon, 0, 0));
        Assert.Equal(0, Alpha(icon, size - 1, size - 1));
        Assert.Equal(255, Alpha(icon, size / 2, size / 2));
        // A tenth of the size up from the bottom edge must already be solid; at size 17 that is
        // row 15 of 0 to 16.
        Assert.Equal(255, Alpha(icon, size / 2, size - 1 - (size / 10)));
    }

    [Fact]
    public void The_icon_is_bright_and_colourful_not_a_flat_fill()
    {
        var icon = GameIcon.Create(GameIcon.FileSize);
        var colours = new HashSet<int>();
        var bright = 0;
        for (var i = 0; i < icon.Rgba.Length; i += 4)
        {
            if (icon.Rgba[i + 3] == 255)
            {
                // Four bits per channel are packed into one 12-bit key, so near shades such as 200
                // and 207 (both 12) count as one colour.
                colours.Add((icon.Rgba[i] >> 4 << 8) | (icon.Rgba[i + 1] >> 4 << 4) | (icon.Rgba[i + 2] >> 4));
                bright += Math.Max(icon.Rgba[i], Math.Max(icon.Rgba[i + 1], icon.Rgba[i + 2])) > 200 ? 1 : 0;
            }
        }

        Assert.True(colours.Count > 40, $"only {colours.Count} distinct colours");
        Assert.True(bright > icon.Width * icon.Height / 3, "the badge should be mostly bright");
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last, so pixel (1, 0) has its alpha at
    /// byte 7.
    /// </summary>
    private static int Alpha(Engine.Window.WindowIcon icon, int x, int y) => icon.Rgba[(((y * icon.Width) + x) * 4) + 3];
}
