using System.Numerics;
using Tervana.App.Games.BottleTap;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Games.BottleTap;

public sealed class BottleTapArtTests
{
    /// <summary>
    /// Whether the label's star points up once the picture is turned by the given angle (degrees,
    /// counter-clockwise): a five-pointed star's middle (the mean of its pixels) lies away from its tip,
    /// past the middle of its bounding box.
    /// </summary>
    private static bool StarPointsUp(Sprite sprite, Color star, float turn)
    {
        var t = sprite.Texture;
        double sumX = 0, sumY = 0;
        int n = 0, left = int.MaxValue, right = -1, top = int.MaxValue, bottom = -1;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                if (Math.Abs(c.R - star.R) > 8 || Math.Abs(c.G - star.G) > 8 || Math.Abs(c.B - star.B) > 8 || c.A < 250) continue;
                sumX += x;
                sumY += y;
                n++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        Assert.True(n > 50, "the star is painted");
        // From the box's middle to the star's, with y upwards, then turned as the bottle is.
        var d = new Vector2((float)(sumX / n - (left + right) / 2.0), -(float)(sumY / n - (top + bottom) / 2.0));
        // Mostly downwards, not merely a little: a star lying on its side has its middle beside the box's.
        return BTLevels.Rotate(d, turn).Y < -0.7f * d.Length();
    }

    [Fact]
    public void The_label_star_points_up_however_the_bottle_is_held()
    {
        for (int color = 0; color < BTArt.Palette.Length; color++)
        {
            var cap = BTArt.Palette[color].Cap;
            Assert.True(StarPointsUp(BTArt.Bottle(color), cap, 0), $"standing {color}");
            Assert.True(StarPointsUp(BTArt.Bottle(color, hanging: true), cap, 180), $"hanging {color}");
            foreach (float lying in new[] { 90f, -90f })
                Assert.True(StarPointsUp(BTArt.BottleAt(color, lying), cap, lying), $"lying at {lying} {color}");
        }
    }
}
