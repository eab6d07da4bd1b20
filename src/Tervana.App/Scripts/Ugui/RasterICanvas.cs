namespace Tervana.App.Scripts.Ugui;

/// <summary>One grating: its striped sprite and the drift directions it may use.</summary>
[Serializable]
public sealed class RasterConfigs
{
    public string Name = "";
    public int Type;
    public Sprite? Sprite;
    public List<int> BgTypeIds = new();
}

/// <summary>A grating choice as a record; kept beside the configurations, nothing reads it.</summary>
[Serializable]
public sealed class Raster
{
    public int BgTypeId;
}

/// <summary>
/// The drifting grating behind a game. A configuration is set with a random allowed direction, speed and
/// stripe scale; each frame one edge of the target rectangle moves, and the rectangle is mirrored so that
/// the moving edge is its own lower or left side, where the tiled pattern starts. The pattern therefore
/// travels with that edge; once the edge is three reference sizes out it is brought back by whole tiles, so
/// the stripes on screen do not jump.
/// </summary>
public sealed class RasterICanvas : MonoSingleton<RasterICanvas>
{
    public UiRect? RasterRectTransform;
    public Canvas? RCanvas;
    public UiRect? TrageRect;
    public UiImage? ImageRun;
    public int BgTypeId;
    public float BgSpeed = 100f;
    public List<RasterConfigs> Configs = new();
    /// <summary>The soft-edged window over the stripes in the gentle mode; hidden when not needed.</summary>
    public UiImage? Window;

    /// <summary>The configuration set last; the image draws its sprite at the account's contrast.</summary>
    public RasterConfigs? Config { get; private set; }

    /// <summary>The last grating set, in a doctor's units, as it was drawn on the screen at that moment.</summary>
    public GratingFigures Figures { get; private set; }

    /// <summary>The Michelson contrast of the drawn ink and paper (0 to 1).</summary>
    public float Michelson { get; private set; }

    protected override void OnFirstFrame() => InitSet(GameStatic.BgTypeId);

    public void InitSet(int index)
    {
        var config = Configs[index];
        int direction = config.BgTypeIds[GameRandom.Range(0, config.BgTypeIds.Count)];
        float speed = GameRandom.Range(50, 300);
        float ppu = GameRandom.Range(20, 100);
        string? unmet = Settle(index, direction, speed, ppu);
        var (ppmm, source) = GratingSettings.PixelsPerMm;
        int distance = GratingSettings.ViewingDistanceCm;
        // The draws decide what the child sees; the log keeps them, in a doctor's units too, for anyone checking a session.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        GameLog.Info(string.Format(inv,
            "Grating {0} set: direction {1}, speed {2}, {3} px per unit; {4} cycles/degree, {5} degrees/s, {6} Hz, period {7} px, contrast {8:0.0}% (at {9} cm, {10:0.000} px/mm from {11}){12}",
            index, BgTypeId, Significant(BgSpeed), Significant(RCanvas!.ReferencePixelsPerUnit), Significant(Figures.CyclesPerDegree),
            Significant(Figures.DegreesPerSecond), Significant(Figures.TemporalHz), Significant(Figures.PeriodPx),
            Michelson * 100f, distance, ppmm, source, unmet == null ? "" : "; " + unmet));
        TrainingRecord.GratingSet(index, BgTypeId, BgSpeed, RCanvas.ReferencePixelsPerUnit, Figures, Michelson);
    }

    /// <summary>
    /// Sets a grating from its draws, then brings them within the doctor's range, the screen and the gentle mode,
    /// and figures what is drawn. Returns what of the doctor's range could not be drawn, as <see cref="ApplyLimits"/>.
    /// </summary>
    internal string? Settle(int index, int direction, float speed, float pixelsPerUnit)
    {
        var config = Configs[index];
        Config = config;
        BgTypeId = direction;
        BgSpeed = speed;
        RCanvas!.ReferencePixelsPerUnit = pixelsPerUnit;
        TrageRect!.OffsetMin = Vector2.Zero;
        TrageRect.OffsetMax = Vector2.Zero;
        TrageRect.Owner.LocalScale = ScaleFor(BgTypeId);
        ImageRun!.Sprite = config.Sprite == null ? null : GratingArt.ForCanvas(config.Sprite, GratingSettings.EffectiveContrast, TrageRect.Owner.LocalScale);
        string? unmet = ApplyLimits(GratingSettings.EffectiveLimits, Runtime.Current?.Platform.FrameRate ?? 60f, GratingSettings.Gentle);
        Michelson = ImageRun.Sprite?.Texture.Stripes is { } s ? GratingArt.Michelson(s.Ink, s.Paper) : 0f;
        Figures = FiguresAt(GratingFigures.PixelsPerDegreeAt(GratingSettings.PixelsPerMm.PixelsPerMm, GratingSettings.ViewingDistanceCm));
        WindowDiameterPx = GentleWindow(GratingSettings.Gentle);
        return unmet;
    }

    /// <summary>The mirroring that puts the moving edge at the rectangle's own lower-left side.</summary>
    public static Vector3 ScaleFor(int bgTypeId) => bgTypeId switch
    {
        0 => new Vector3(1, -1, 1),
        3 => new Vector3(-1, 1, 1),
        _ => Vector3.One,
    };

    /// <summary>The axis the pattern travels along for a direction type (x for 2 and 3, else y).</summary>
    private static Vector2 Axis(int bgTypeId) => bgTypeId is 2 or 3 ? Vector2.UnitX : Vector2.UnitY;

    /// <summary>Canvas units per second that the pattern travels along its axis.</summary>
    private float AxisSpeed => BgTypeId is >= 0 and <= 3 ? 2f * BgSpeed : BgSpeed;

    /// <summary>Screen pixels per texel of the drawn tile.</summary>
    private float PixelsPerTexel(Sprite sprite) => RCanvas!.ReferencePixelsPerUnit / sprite.PixelsPerUnit * RCanvas.ScaleFactor;

    /// <summary>The drawn period across the stripes and the speed across them, in screen pixels, at this pixel density per degree.</summary>
    internal GratingFigures FiguresAt(float pixelsPerDegree)
    {
        if (ImageRun?.Sprite is not { Texture.Stripes: { } stripes } sprite) return new GratingFigures(0, 0, pixelsPerDegree);
        float k = PixelsPerTexel(sprite);
        float period = stripes.Period * k;
        // Stripes move, to the eye, across themselves: only the part of the travel along their normal counts.
        float speed = AxisSpeed * RCanvas!.ScaleFactor * MathF.Abs(Vector2.Dot(stripes.Across, Axis(BgTypeId)));
        return new GratingFigures(period, speed, pixelsPerDegree);
    }

    /// <summary>Narrower stripes break up into moiré on the pixel grid.</summary>
    public const float MinPeriodPx = 3f;

    /// <summary>
    /// Above a quarter of the frame rate a drift is sampled too coarsely: at half of it and beyond the stripes
    /// are seen moving slowly, or the wrong way.
    /// </summary>
    public const float MaxHzPerFrameRate = 0.25f;

    /// <summary>
    /// A doctor's range and what the screen can draw: a stripe scale or speed outside the range is replaced by
    /// the nearest value inside, the period is kept at <see cref="MinPeriodPx"/> or more and the temporal
    /// frequency at <see cref="MaxHzPerFrameRate"/> of <paramref name="frameRate"/> or less. The scale is settled
    /// first, since the temporal frequency depends on it. Returns what of the doctor's range could not be drawn
    /// here (null when all of it was), for the log.
    /// </summary>
    internal string? ApplyLimits(GratingLimits limits, float frameRate, bool gentle = false)
    {
        if (ImageRun?.Sprite is not { Texture.Stripes: { } stripes } sprite) return null;
        float ppd = GratingFigures.PixelsPerDegreeAt(GratingSettings.PixelsPerMm.PixelsPerMm, GratingSettings.ViewingDistanceCm);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string? unmet = null;
        // Period across the stripes in screen pixels per unit of reference pixels per unit.
        float perUnit = stripes.Period / sprite.PixelsPerUnit * RCanvas!.ScaleFactor;
        if (perUnit > 0)
        {
            var (min, max) = limits.SfRange;
            float ppu = RCanvas.ReferencePixelsPerUnit;
            // A higher spatial frequency is a narrower period, so the bounds swap over.
            if (max is float hi) ppu = MathF.Max(ppu, ppd / (hi * perUnit));
            if (min is float lo) ppu = MathF.Min(ppu, ppd / (lo * perUnit));
            // The gentle mode keeps out of the band the most pattern-sensitive children react to, on the nearer side
            // (the finer one only if the screen can draw it); it overrides a doctor's range.
            float sf = ppd / (ppu * perUnit);
            if (gentle && InGentleBand(sf))
            {
                float finer = GratingSettings.GentleBandHigh * 1.05f, coarser = GratingSettings.GentleBandLow / 1.05f;
                bool finerDrawable = ppd / finer >= MinPeriodPx;
                float target = finerDrawable && GratingSettings.GentleBandHigh - sf < sf - GratingSettings.GentleBandLow ? finer : coarser;
                ppu = ppd / (target * perUnit);
            }
            float floor = MinPeriodPx / perUnit;
            if (ppu < floor)
            {
                if (min is float wanted && ppd / (wanted * perUnit) < floor)
                    unmet = string.Format(inv, "the doctor's lowest {0} cycles/degree needs a {1} px period here, drawn at {2} px ({3} cycles/degree)",
                        Significant(wanted), Significant(ppd / wanted), Significant(MinPeriodPx), Significant(ppd / MinPeriodPx));
                ppu = floor;
            }
            // On a coarse screen the finest drawable stripes can fall in the band: then the coarser side.
            float drawn = ppd / (ppu * perUnit);
            if (gentle && InGentleBand(drawn))
                ppu = ppd / (GratingSettings.GentleBandLow / 1.05f * perUnit);
            RCanvas.ReferencePixelsPerUnit = ppu;
        }
        float cap = frameRate > 0 && float.IsFinite(frameRate) ? frameRate * MaxHzPerFrameRate : 15f;
        if (limits.TfMax is float tf && tf < cap) cap = tf;
        if (FiguresAt(ppd) is { TemporalHz: > 0 } f && f.TemporalHz > cap)
            BgSpeed *= cap / f.TemporalHz;
        return unmet;
    }

    // With a margin, so a bound the doctor set on the band's edge does not land in it by rounding.
    private static bool InGentleBand(float sf) => sf >= GratingSettings.GentleBandLow * 0.99f && sf <= GratingSettings.GentleBandHigh * 1.01f;

    /// <summary>The gentle mode's window, in screen pixels across, when the stripes on screen needed one; null otherwise.</summary>
    public float? WindowDiameterPx { get; private set; }

    /// <summary>Light-dark pairs of the stripes across the whole screen, along their normal.</summary>
    public float PairsOnScreen(Vector2 screenPx)
    {
        if (ImageRun?.Sprite is not { Texture.Stripes: { } stripes } || Figures.PeriodPx <= 0) return 0;
        return (MathF.Abs(screenPx.X * stripes.Across.X) + MathF.Abs(screenPx.Y * stripes.Across.Y)) / Figures.PeriodPx;
    }

    /// <summary>
    /// In the gentle mode, stripes that fill the screen with more pairs than the guidance allows are seen only
    /// through a round window with a soft edge, fading to the stripes' mean grey: as wide as the allowed pairs,
    /// or as the allowed share of the screen if that is wider. Returns its diameter, null when none is needed.
    /// </summary>
    private float? GentleWindow(bool gentle)
    {
        var screen = Runtime.Current?.Platform.ScreenSize ?? Vector2.Zero;
        float? diameter = null;
        if (gentle && screen.X > 0 && screen.Y > 0 && PairsOnScreen(screen) > GratingSettings.GentleMaxPairs)
        {
            float byArea = 2f * MathF.Sqrt(GratingSettings.GentleMaxAreaShare * screen.X * screen.Y / MathF.PI);
            diameter = MathF.Max(byArea, GratingSettings.GentleMaxPairs * Figures.PeriodPx);
        }
        if (Window != null)
        {
            Window.Owner.SetActive(diameter != null);
            if (diameter is float d && RCanvas != null)
            {
                float side = MathF.Max(screen.X, screen.Y);
                Window.Sprite = GratingArt.SoftWindow(d / side, GratingArt.MeanColour(GratingSettings.EffectiveContrast));
                Window.Owner.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(side, side) / RCanvas.ScaleFactor);
            }
        }
        return diameter;
    }

    /// <summary>Three significant figures, as a doctor's figures are logged.</summary>
    public static string Significant(float value)
    {
        if (!float.IsFinite(value) || value == 0) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        int decimals = Math.Max(0, 2 - (int)Math.Floor(Math.Log10(Math.Abs(value))));
        double rounded = Math.Round(value, Math.Min(decimals, 15));
        // Rounding may carry into a new digit (9.996 to 10.0): one decimal fewer then.
        if (decimals > 0 && Math.Abs(rounded) >= Math.Pow(10, 3 - decimals)) decimals--;
        return rounded.ToString("F" + decimals.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnFrame() => Move(GameTime.DeltaTime);

    /// <summary>One frame's drift of <paramref name="dt"/> seconds of game time, then the snap-back test.</summary>
    internal void Move(float dt)
    {
        var rect = TrageRect!;
        var size = RasterRectTransform!.Size;
        float step = 2f * BgSpeed * dt;
        switch (BgTypeId)
        {
            case 0:
                rect.OffsetMax += new Vector2(0, step);
                if (rect.OffsetMax.Y > 3f * size.Y) SnapBack(rect, max: new Vector2(0, Back(rect.OffsetMax.Y, size.Y, Tile.Y)));
                break;
            case 1:
                rect.OffsetMin -= new Vector2(0, step);
                if (rect.OffsetMin.Y < -3f * size.Y) SnapBack(rect, min: new Vector2(0, Back(rect.OffsetMin.Y, size.Y, Tile.Y)));
                break;
            case 2:
                rect.OffsetMin -= new Vector2(step, 0);
                if (rect.OffsetMin.X < -3f * size.X) SnapBack(rect, min: new Vector2(Back(rect.OffsetMin.X, size.X, Tile.X), 0));
                break;
            case 3:
                rect.OffsetMax += new Vector2(step, 0);
                if (rect.OffsetMax.X > 3f * size.X) SnapBack(rect, max: new Vector2(Back(rect.OffsetMax.X, size.X, Tile.X), 0));
                break;
            default:
                // Outside the table: a slow downward drift that never snaps back.
                rect.OffsetMin -= new Vector2(0, BgSpeed * dt);
                break;
        }
    }

    /// <summary>Back to the anchors but for what the moved edge keeps.</summary>
    private static void SnapBack(UiRect rect, Vector2 min = default, Vector2 max = default)
    {
        rect.OffsetMin = min;
        rect.OffsetMax = max;
    }

    private Vector2 Tile => ImageRun?.Sprite == null ? Vector2.Zero : ImageRun.TileSize(RCanvas!);

    /// <summary>
    /// The moved edge brought back toward its anchor by whole tiles: the tiled pattern repeats every tile, so
    /// the stripes on screen stay where they were. Without a tile to keep (or a reference size of zero, where
    /// nothing may drift) it goes all the way back.
    /// </summary>
    private static float Back(float offset, float size, float tile) =>
        tile > 0 && size > 0 ? offset % tile : 0f;
}
