namespace Tervana.App.Scripts.Vision;

/// <summary>
/// The tumbling E's sizes on this screen: a letter of logMAR L subtends 5′ × 10^L at the eye, so its height is
/// distance × tan(5′ × 10^L); its stroke (and every gap) is a fifth of that.
/// </summary>
public static class OptotypeSize
{
    /// <summary>Strokes thinner than this are not shown: coverage cannot make a finer line honest.</summary>
    public const double MinStrokePx = 2.0;
    /// <summary>The crowded E spans nine strokes each way: the letter's five, a gap and a bar on each side.</summary>
    public const double ArrayStrokes = 9;

    public static double HeightMm(double logMar, double distanceCm) =>
        distanceCm * 10.0 * Math.Tan(5.0 / 60.0 * Math.PI / 180.0 * Math.Pow(10, logMar));

    public static double HeightPx(double logMar, double distanceCm, double pixelsPerMm) => HeightMm(logMar, distanceCm) * pixelsPerMm;

    /// <summary>The smallest chart step whose stroke is at least <see cref="MinStrokePx"/>; null when even the largest is too thin.</summary>
    public static double? Finest(double distanceCm, double pixelsPerMm)
    {
        for (int i = -3; i <= 10; i++)
        {
            double l = i / 10.0;
            if (HeightPx(l, distanceCm, pixelsPerMm) / 5 >= MinStrokePx - 1e-9) return l;
        }
        return null;
    }

    /// <summary>The largest chart step whose crowded E fits in <paramref name="roomPx"/>; null when not even the smallest does.</summary>
    public static double? Largest(double distanceCm, double pixelsPerMm, double roomPx)
    {
        for (int i = 10; i >= -3; i--)
        {
            double l = i / 10.0;
            if (HeightPx(l, distanceCm, pixelsPerMm) / 5 * ArrayStrokes <= roomPx) return l;
        }
        return null;
    }
}

/// <summary>
/// Paints a crowded tumbling E with exact area coverage: every pixel's ink is the share of it that the letter and
/// its bars cover, blended in linear light, so the letter's size on screen is its formula's to a fraction of a
/// pixel at any size and position.
/// </summary>
public static class OptotypePainter
{
    // The E pointing right in strokes around its centre (x right, y down): the spine, three arms, then the four
    // crowding bars, one stroke wide at one stroke's distance. None overlap, so coverages add.
    private static readonly (double X0, double Y0, double X1, double Y1)[] PointingRight =
    {
        (-2.5, -2.5, -1.5, 2.5),
        (-1.5, -2.5, 2.5, -1.5), (-1.5, -0.5, 2.5, 0.5), (-1.5, 1.5, 2.5, 2.5),
        (-4.5, -2.5, -3.5, 2.5), (3.5, -2.5, 4.5, 2.5), (-2.5, -4.5, 2.5, -3.5), (-2.5, 3.5, 2.5, 4.5),
    };

    /// <summary>The shapes for an E pointing <paramref name="points"/>, turned from the one pointing right.</summary>
    public static IEnumerable<(double X0, double Y0, double X1, double Y1)> Shapes(Tumble points)
    {
        foreach (var (x0, y0, x1, y1) in PointingRight)
        {
            // Clockwise quarter turns on a y-down screen: right → down → left → up.
            var (a0, b0, a1, b1) = points switch
            {
                Tumble.Down => (-y1, x0, -y0, x1),
                Tumble.Left => (-x1, -y1, -x0, -y0),
                Tumble.Up => (y0, -x1, y1, -x0),
                _ => (x0, y0, x1, y1),
            };
            yield return (a0, b0, a1, b1);
        }
    }

    /// <summary>
    /// A picture of the crowded E whose centre lies at (<paramref name="centreX"/>, <paramref name="centreY"/>) on
    /// screen, and the whole-pixel screen position of the picture's top-left corner, where it is to be drawn 1:1.
    /// </summary>
    public static (Texture Picture, int Left, int Top) Paint(double heightPx, Tumble points, double centreX, double centreY)
    {
        double stroke = heightPx / 5, half = stroke * OptotypeSize.ArrayStrokes / 2;
        int left = (int)Math.Floor(centreX - half) - 1, top = (int)Math.Floor(centreY - half) - 1;
        int w = (int)Math.Ceiling(centreX + half) + 1 - left, h = (int)Math.Ceiling(centreY + half) + 1 - top;
        var ink = new float[w * h];
        foreach (var (x0, y0, x1, y1) in Shapes(points))
            AddCoverage(ink, w, h, centreX - left + x0 * stroke, centreY - top + y0 * stroke, centreX - left + x1 * stroke, centreY - top + y1 * stroke);

        var pixels = new byte[w * h * 4];
        for (int i = 0; i < ink.Length; i++)
        {
            byte v = LinearToSrgbByte(1 - Math.Clamp(ink[i], 0f, 1f));
            pixels[i * 4] = pixels[i * 4 + 1] = pixels[i * 4 + 2] = v;
            pixels[i * 4 + 3] = 255;
        }
        // Drawn 1:1 at whole pixels: filtering would only blur the coverage already in the picture.
        return (new Texture(w, h, pixels) { Smooth = false, Name = "Optotype" }, left, top);
    }

    private static void AddCoverage(float[] ink, int w, int h, double x0, double y0, double x1, double y1)
    {
        int i0 = Math.Max(0, (int)Math.Floor(x0)), i1 = Math.Min(w - 1, (int)Math.Ceiling(x1) - 1);
        int j0 = Math.Max(0, (int)Math.Floor(y0)), j1 = Math.Min(h - 1, (int)Math.Ceiling(y1) - 1);
        for (int j = j0; j <= j1; j++)
        {
            double cy = Math.Min(y1, j + 1) - Math.Max(y0, j);
            if (cy <= 0) continue;
            for (int i = i0; i <= i1; i++)
            {
                double cx = Math.Min(x1, i + 1) - Math.Max(x0, i);
                if (cx > 0) ink[j * w + i] += (float)(cx * cy);
            }
        }
    }

    /// <summary>The sRGB code of a linear light level in [0, 1].</summary>
    public static byte LinearToSrgbByte(double linear)
    {
        double s = linear <= 0.0031308 ? 12.92 * linear : 1.055 * Math.Pow(linear, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp(Math.Round(s * 255), 0, 255);
    }

    /// <summary>The linear light level of an sRGB code.</summary>
    public static double SrgbByteToLinear(byte code)
    {
        double s = code / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}

/// <summary>
/// The E on screen: its size in screen pixels and its direction are set by the check; it paints itself again
/// only when one of them, or where it lands, changes.
/// </summary>
public sealed class OptotypeView : UiGraphic
{
    public double HeightPx { get; set; }
    public Tumble Points { get; set; }
    /// <summary>Where the last picture was drawn (screen pixels, top-left), for tests.</summary>
    public (int Left, int Top, int Width, int Height) Drawn { get; private set; }

    private Texture? _picture;
    private (double H, Tumble P, double X, double Y) _key;

    public override void Draw(UiPainter p)
    {
        if (HeightPx <= 0) return;
        var c = p.ToScreen(Rect, Rect.LocalRect).Center;
        var key = (HeightPx, Points, (double)c.X, (double)c.Y);
        if (_picture == null || key != _key)
        {
            var (picture, left, top) = OptotypePainter.Paint(HeightPx, Points, c.X, c.Y);
            _picture = picture;
            _key = key;
            Drawn = (left, top, picture.Width, picture.Height);
        }
        p.Renderer.DrawTexture(_picture, new RectF(0, 0, _picture.Width, _picture.Height),
            new RectF(Drawn.Left, Drawn.Top, _picture.Width, _picture.Height), Vector2.Zero, 0, p.Fade(Color.White));
    }
}
