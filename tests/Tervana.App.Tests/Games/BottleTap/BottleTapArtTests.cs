using Tervana.App.Games.BottleTap;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Games.BottleTap;

public sealed class BottleTapArtTests
{
    /// <summary>
    /// Whether the label's star points up as the bottle is seen: a five-pointed star pointing up has its
    /// middle (the mean of its pixels) below the middle of its bounding box.
    /// </summary>
    private static bool StarPointsUp(Sprite sprite, Color star, bool turnedHalfATurn)
    {
        var t = sprite.Texture;
        double sumY = 0;
        int n = 0, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                if (Math.Abs(c.R - star.R) > 8 || Math.Abs(c.G - star.G) > 8 || Math.Abs(c.B - star.B) > 8 || c.A < 250) continue;
                sumY += y;
                n++;
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        Assert.True(n > 50, "the star is painted");
        bool downInImage = sumY / n > (top + bottom) / 2.0;
        return downInImage != turnedHalfATurn;
    }

    [Fact]
    public void The_label_star_points_up_on_standing_and_on_hanging_bottles()
    {
        for (int color = 0; color < BTArt.Palette.Length; color++)
        {
            var cap = BTArt.Palette[color].Cap;
            Assert.True(StarPointsUp(BTArt.Bottle(color), cap, turnedHalfATurn: false), $"standing {color}");
            Assert.True(StarPointsUp(BTArt.Bottle(color, hanging: true), cap, turnedHalfATurn: true), $"hanging {color}");
        }
    }
}
