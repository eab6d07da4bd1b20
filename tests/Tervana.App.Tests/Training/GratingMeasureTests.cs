/*
 * Checks the grating in physical terms: cycles per degree, degrees per second, hertz and contrast,
 * and the limits put on its random draws. Each of the three classes builds a headless host on a
 * temp folder, signs an account in and spawns a grating through TrainingKit. Tests then change
 * GratingSettings, call InitSet, Settle or ApplyLimits, and read the figures or the recorded
 * drawing. The classes cover measured units and a doctor's limits, then what a screen can draw,
 * then the gentle mode. Settings and random numbers are static state, so settings and seeds have
 * to be in place before the call that uses them.
 */
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Training;

/// <summary>The grating in a doctor's units: physical figures, contrast and the limits on the random draws.</summary>
public sealed class GratingMeasureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-measure-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly RecordingRenderer _renderer = new();

    public GratingMeasureTests()
    {
        // xUnit makes a new instance for each test case, so each one gets its own host and folder
        // and signs in before it touches the settings.
        _host = new HeadlessHost(_dir) { Renderer = _renderer };
        AccountPrefs.SignIn("13900000042");
    }

    public void Dispose()
    {
        // The host goes first, as it may still have files open in the folder; a delete that fails
        // with an IOException doesn't fail the test.
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The list holds a single config, so the tests pass index 0 to InitSet, which then chooses
    /// among the given directions. No frame is run here: a test that looks at the drawing has to
    /// step the host itself.
    /// </summary>
    private RasterICanvas Grating(Sprite sprite, params int[] types)
    {
        var configs = new List<RasterConfigs> { new() { Sprite = sprite, BgTypeIds = types.ToList() } };
        RasterICanvas? grating = null;
        // Spawn wants the owner back, so the grating itself is handed out through the captured
        // local.
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        return grating!;
    }

    /// <summary>
    /// A 128-texel tile at 0.5 px per texel repeats every 64 px along an axis. The diagonal's
    /// stripes are slanted, so across them both figures shrink by the square root of 2: 64 becomes
    /// 45.2548 and 100 becomes 70.7107.
    /// </summary>
    [Theory]
    // 4 px/mm at 57.3 cm: one degree is 40.0 px. Screen scale 0.5 (540 x 960), 50 reference px per unit: 0.5 px per texel.
    // grating, direction, period across the stripes (px), speed across them (px/s)
    [InlineData("vertical", 2, 64.0, 100.0)]
    [InlineData("horizontal", 1, 64.0, 100.0)]
    [InlineData("diagonal", 3, 45.2548, 70.7107)]
    public void A_known_density_and_distance_give_the_figures_a_doctor_reads(string pattern, int type, double period, double speed)
    {
        var sprite = pattern switch { "vertical" => GratingArt.Vertical, "horizontal" => GratingArt.Horizontal, _ => GratingArt.Diagonal };
        var grating = Grating(sprite, type);
        grating.InitSet(0);
        // InitSet draws a speed and a scale of its own, so the known values have to be put in
        // after it.
        grating.BgSpeed = 100;
        grating.RCanvas!.ReferencePixelsPerUnit = 50;

        // At 57.3 cm one degree spans about 573 * pi / 180 = 10.0 mm, and 4 px/mm makes that 40
        // px.
        float ppd = GratingFigures.PixelsPerDegreeAt(4f, 57.3f);
        Assert.Equal(40.0, ppd, 2);
        var f = grating.FiguresAt(ppd);
        Assert.Equal(period, f.PeriodPx, 2);
        // In the vertical row this is 40 / 64 = 0.625 cycles per degree, and the speed is 100 / 40
        // = 2.5 degrees per second; their product is the 1.5625 Hz below.
        Assert.Equal(ppd / period, f.CyclesPerDegree, 3);
        Assert.Equal(speed / ppd, f.DegreesPerSecond, 3);
        // 200 canvas units a second along the axis is 100 px/s, over a 64 px period along it: 1.5625 Hz for all three.
        Assert.Equal(1.5625, f.TemporalHz, 3);
    }

    [Fact]
    public void The_density_in_use_is_the_card_checks_then_the_displays_then_an_estimate_and_the_log_line_reports_the_figures()
    {
        // Goes from the weakest source to the strongest: the estimate, then the display's own
        // figure, then the card check. The order of these steps matters, since a card value set
        // first would hide the other two.
        Assert.Equal((GratingSettings.AssumedPixelsPerMm, "assumed 96 dpi"), GratingSettings.PixelsPerMm);
        _host.PixelsPerMillimetre = 5f;
        Assert.Equal((5f, "display"), GratingSettings.PixelsPerMm);
        GratingSettings.CardPixelsPerMm = 4f;
        Assert.Equal((4f, "card check"), GratingSettings.PixelsPerMm);
        // A distance out of range is held to the nearest bound, not refused.
        GratingSettings.ViewingDistanceCm = 1000;
        Assert.Equal(GratingSettings.MaxDistanceCm, GratingSettings.ViewingDistanceCm);
        GratingSettings.ViewingDistanceCm = 57;

        var lines = new List<string>();
        // The handler has to be in place before InitSet, which writes the line looked for below.
        _host.Runtime.Log.Logged += (text, _, _) => lines.Add(text);
        var grating = Grating(GratingArt.Vertical, 2);
        grating.InitSet(0);
        var f = grating.Figures;
        Assert.Equal(GratingFigures.PixelsPerDegreeAt(4f, 57), f.PixelsPerDegree, 3);
        string line = Assert.Single(lines, l => l.StartsWith("Grating 0 set", StringComparison.Ordinal));
        // The expected numbers go through the same rounding as the log, so this checks which
        // figures are reported and not how they are rounded.
        Assert.Contains(RasterICanvas.Significant(f.CyclesPerDegree) + " cycles/degree", line);
        Assert.Contains(RasterICanvas.Significant(f.DegreesPerSecond) + " degrees/s", line);
        Assert.Contains(RasterICanvas.Significant(f.TemporalHz) + " Hz", line);
        // With no contrast chosen, the ink and paper reach 97 and a fraction percent, not 100; the
        // fraction is left open.
        Assert.Contains("contrast 97.", line);
        Assert.Contains("at 57 cm, 4.000 px/mm from card check", line);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(50)]
    [InlineData(30)]
    [InlineData(10)]
    public void A_contrast_level_is_the_michelson_contrast_of_the_drawn_ink_and_paper_around_one_mean(int percent)
    {
        // The level is set before InitSet, and one frame is run after it so that the renderer has
        // recorded stripes to look at.
        GratingSettings.Contrast = percent;
        var grating = Grating(GratingArt.Vertical, 2);
        grating.InitSet(0);
        _host.Step();
        var op = _renderer.Ops.Single(o => o.Kind == "stripes");
        var (ink, paper) = GratingArt.ColoursFor(percent);
        Assert.Equal((ink, paper), (op.Color, op.Paper));
        if (percent == 100) Assert.Equal((GratingArt.Ink, GratingArt.Paper), (ink, paper));

        // Michelson contrast is (light - dark) / (light + dark), taken on luminance and not on the
        // raw colour values. At 30 percent around a mean M the pair is 1.3 M and 0.7 M, and 0.6 M
        // / 2 M = 0.3.
        float li = Srgb.Luminance(ink), lp = Srgb.Luminance(paper);
        // Level 100 stands for the full ink and paper, whose contrast is FullMichelson and not
        // exactly 1.
        float expected = percent == 100 ? GratingArt.FullMichelson : percent / 100f;
        Assert.Equal(expected, (lp - li) / (lp + li), 2);
        Assert.Equal(grating.Michelson, (lp - li) / (lp + li), 4);
        // A lower level must lighten the ink as much as it darkens the paper, so that the average
        // brightness stays where it is at full contrast.
        float fullMean = (Srgb.Luminance(GratingArt.Ink) + Srgb.Luminance(GratingArt.Paper)) / 2;
        Assert.Equal(fullMean, (li + lp) / 2, 2);
        // The choice cards show the same pair.
        var card = GratingArt.Preview(GratingArt.Pattern.Vertical, percent).Texture;
        // Pixels 20 to 219 of row 120 cut across the upright stripes, so both exact colours have
        // to turn up among them.
        Assert.Contains(paper, Enumerable.Range(20, 200).Select(x => card.GetPixel(x, 120)));
        Assert.Contains(ink, Enumerable.Range(20, 200).Select(x => card.GetPixel(x, 120)));
    }

    [Fact]
    public void The_choice_cards_show_the_accounts_contrast()
    {
        // Set before the overlay is spawned: no frame is run before the pictures are read, so the
        // cards have to take the level as they are made.
        GratingSettings.Contrast = 30;
        TrainMainPanel? panel = null;
        _host.Runtime.Spawn(() => (panel = TrainingKit.AddTrainOverlay(openChoice: true)).Owner);
        var pictures = panel!.RasterToggles.Take(3).Select(t => t.Owner.GetChild(0).Get<UiImage>()!.Sprite).ToList();
        Assert.Equal(new[] { GratingArt.Pattern.Vertical, GratingArt.Pattern.Horizontal, GratingArt.Pattern.Diagonal }.Select(p => GratingArt.Preview(p, 30)), pictures);
        // Shows that the check above can fail: the card at the default contrast is a different
        // picture.
        Assert.NotEqual(GratingArt.Preview(GratingArt.Pattern.Vertical), pictures[0]);
    }

    [Fact]
    public void The_soft_mode_caps_contrast_at_half_and_keeps_a_lower_choice()
    {
        // The effective level is the lower of the account's choice and 50, so a choice of 30 comes
        // through unchanged.
        GratingSettings.Gentle = true;
        Assert.Equal(50, GratingSettings.EffectiveContrast);
        GratingSettings.Contrast = 30;
        Assert.Equal(30, GratingSettings.EffectiveContrast);
        // With no doctor's limit the gentle maximum stands; the limit of 2.5 Hz set next takes its
        // place.
        Assert.Equal(GratingSettings.GentleTfMax, GratingSettings.EffectiveLimits.TfMax);
        GratingSettings.Limits = new GratingLimits(null, null, 2.5f);
        Assert.Equal(2.5f, GratingSettings.EffectiveLimits.TfMax);
    }

    /// <summary>Speed and scale of many seeded settings, the direction drawn first as the canvas does.</summary>
    private List<(float Speed, float Ppu, GratingFigures Figures)> Draws(int count, GratingLimits? limits)
    {
        // Null leaves the settings as they are, while a given limit stays in force after the
        // return. A test that compares both therefore has to take its free draws first.
        if (limits is { } l) GratingSettings.Limits = l;
        var grating = Grating(GratingArt.Diagonal, 0, 1, 2, 3);
        var result = new List<(float, float, GratingFigures)>();
        for (int seed = 0; seed < count; seed++)
        {
            // Seeding before each InitSet ties an entry to its own seed, so two runs can be
            // compared entry by entry.
            GameRandom.Seed(seed);
            grating.InitSet(0);
            result.Add((grating.BgSpeed, grating.RCanvas!.ReferencePixelsPerUnit, grating.Figures));
        }
        return result;
    }

    [Fact]
    public void Without_limits_the_draws_are_exactly_the_random_draws_in_their_order()
    {
        var draws = Draws(200, null);
        for (int seed = 0; seed < 200; seed++)
        {
            GameRandom.Seed(seed);
            // The result is not needed, but the call is: it uses up the draw of the direction
            // among the four types, which comes before speed and scale.
            GameRandom.Range(0, 4);
            // Speed is drawn before scale; swapping these two lines would compare each with the
            // wrong number of the sequence.
            Assert.Equal(GameRandom.Range(50, 300), draws[seed].Speed);
            Assert.Equal(GameRandom.Range(20, 100), draws[seed].Ppu);
        }
    }

    [Fact]
    public void Limits_replace_a_draw_outside_the_range_by_the_nearest_allowed_value_and_keep_the_others()
    {
        var free = Draws(300, null);
        // The lowest and highest cycles per degree, then the highest temporal frequency in hertz.
        var limits = new GratingLimits(0.8f, 1.5f, 3f);
        var held = Draws(300, limits);
        int clampedScale = 0, clampedSpeed = 0;
        for (int i = 0; i < free.Count; i++)
        {
            var (f, h) = (free[i], held[i]);
            Assert.InRange(h.Figures.CyclesPerDegree, 0.8f - 1e-3f, 1.5f + 1e-3f);
            Assert.True(h.Figures.TemporalHz <= 3f + 1e-3f);
            float sf = f.Figures.CyclesPerDegree;
            // A scale already in range has to come through exactly, not just closely, which shows
            // that the limits leave the draw itself alone.
            if (sf is >= 0.8f and <= 1.5f) Assert.Equal(f.Ppu, h.Ppu);
            else
            {
                clampedScale++;
                // Nearest allowed: the bound on the side the draw fell.
                Assert.Equal(sf < 0.8f ? 0.8f : 1.5f, h.Figures.CyclesPerDegree, 3);
            }
            // Hertz is speed over period, so a changed scale changes it too. The free speed is
            // therefore judged at the limited scale: a speed within 3 Hz on wide stripes can
            // exceed it once the period is shortened.
            var atScale = held[i].Figures with { SpeedPxPerSecond = f.Figures.SpeedPxPerSecond };
            if (atScale.TemporalHz <= 3f) Assert.Equal(f.Speed, h.Speed);
            else
            {
                clampedSpeed++;
                Assert.Equal(3f, h.Figures.TemporalHz, 3);
            }
        }
        // Keeps the loop from passing on nothing: some scales and some speeds must have been held,
        // and some scales left alone.
        Assert.True(clampedScale > 0 && clampedSpeed > 0 && clampedScale < free.Count);
    }
}

/// <summary>What the screen can draw bounds every grating, a doctor's limits included.</summary>
public sealed class DrawableGratingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-drawable-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DrawableGratingTests()
    {
        _host = new HeadlessHost(_dir) { Renderer = new RecordingRenderer() };
        AccountPrefs.SignIn("13900000043");
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    // The cases the faults were seen in: a lowest 12 c/deg at 20 cm and at 40 cm, 6 c/deg at 40 cm (too fast for
    // 60 frames a second), and a range the screen draws as asked.
    [Theory]
    [InlineData(20, 12f, null, true)]
    [InlineData(40, 12f, null, true)]
    [InlineData(40, 6f, null, false)]
    [InlineData(40, 0.5f, 8f, false)]
    [InlineData(150, 4f, 20f, false)]
    public void Every_draw_keeps_a_period_of_three_pixels_and_a_quarter_of_the_frame_rate(int distanceCm, float sfMin, float? tfMax, bool unmeetable)
    {
        // 96 dpi is about 3.78 px/mm. At 20 cm a degree is then about 13 px and 12 cycles need a
        // period of 1.1 px; at 40 cm it is 2.2 px. Both are below the minimum of 3, while 6 cycles
        // at 40 cm get 4.4 px.
        GratingSettings.CardPixelsPerMm = 96f / 25.4f;
        GratingSettings.ViewingDistanceCm = distanceCm;
        GratingSettings.Limits = new GratingLimits(sfMin, null, tfMax);
        var configs = new List<RasterConfigs> { new() { Sprite = GratingArt.Vertical, BgTypeIds = new() { 2, 3 } } };
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        for (int seed = 0; seed < 60; seed++)
        {
            GameRandom.Seed(seed);
            grating!.InitSet(0);
            var f = grating.Figures;
            Assert.True(f.PeriodPx >= RasterICanvas.MinPeriodPx - 1e-3f, $"seed {seed}: a {f.PeriodPx} px period");
            // A quarter of 60 frames a second is 15 Hz; this holds with or without a doctor's own
            // limit, which is checked next.
            Assert.True(f.TemporalHz <= 15f + 1e-3f, $"seed {seed}: {f.TemporalHz} Hz at 60 frames a second");
            if (tfMax is { } tf) Assert.True(f.TemporalHz <= tf + 1e-3f);
            // When the asked density is too fine to draw, the period stops right at the minimum
            // and the doctor's lower bound gives way; otherwise that bound has to hold.
            if (unmeetable) Assert.Equal(RasterICanvas.MinPeriodPx, f.PeriodPx, 3);
            else Assert.True(f.CyclesPerDegree >= sfMin - 1e-3f, $"seed {seed}: {f.CyclesPerDegree} c/deg under {sfMin}");
        }
        // Applies the limits once more to the last grating for the sake of the returned text: null
        // when they could be met, otherwise a message with the period used instead.
        string? unmet = grating!.ApplyLimits(GratingSettings.Limits, 60f);
        Assert.Equal(unmeetable, unmet != null);
        if (unmet != null) Assert.Contains("drawn at 3.00 px", unmet, StringComparison.Ordinal);
    }

    [Fact]
    public void A_faster_screen_allows_a_faster_drift_and_a_slower_one_less()
    {
        // With no doctor's limits, the frame rate is what holds the speed down.
        GratingSettings.Limits = default;
        var configs = new List<RasterConfigs> { new() { Sprite = GratingArt.Vertical, BgTypeIds = new() { 3 } } };
        RasterICanvas? grating = null;
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating(configs)).Owner);
        grating!.InitSet(0);
        grating.BgSpeed = 5000;
        grating.ApplyLimits(default, 30f);
        // A quarter of the frame rate again: 30 / 4 = 7.5 Hz here and 144 / 4 = 36 Hz below. The
        // 40 px per degree has no effect on hertz, since it cancels out of speed over period.
        Assert.Equal(7.5f, grating.FiguresAt(40).TemporalHz, 2);
        // Put back to 5000 because ApplyLimits has lowered the speed itself; without this the
        // second call would start from 7.5 Hz and never reach 36.
        grating.BgSpeed = 5000;
        grating.ApplyLimits(default, 144f);
        Assert.Equal(36f, grating.FiguresAt(40).TemporalHz, 2);
    }

    /// <summary>
    /// The number of decimals has to follow from the rounded value: 9.996 becomes 10.0 and not
    /// 10.00, and 0.0009996 becomes 0.00100. Trailing zeros are kept, as they count as significant.
    /// </summary>
    [Theory]
    [InlineData(0.21347f, "0.213")]
    [InlineData(12f, "12.0")]
    [InlineData(173.38f, "173")]
    [InlineData(9.996f, "10.0")]
    [InlineData(598f, "598")]
    [InlineData(0.0009996f, "0.00100")]
    public void Figures_are_logged_to_three_significant_figures(float value, string text) =>
        Assert.Equal(text, RasterICanvas.Significant(value));
}

/// <summary>The gentle mode within the pattern guidance, through every setting a family or doctor can reach.</summary>
public sealed class GentleModeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-gentle-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public GentleModeTests()
    {
        _host = new HeadlessHost(_dir) { Renderer = new RecordingRenderer() };
        AccountPrefs.SignIn("13900000044");
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_reachable_setting_keeps_the_gentle_grating_within_the_guidance()
    {
        GratingSettings.Gentle = true;
        RasterICanvas? grating = null;
        // Called without configs, AddGrating brings a set of its own, and the loops below go
        // through each config and direction in it.
        _host.Runtime.Spawn(() => (grating = TrainingKit.AddGrating()).Owner);
        var screen = _host.Runtime.Platform.ScreenSize;
        // The largest window area allowed by the share of the screen, in square pixels.
        float quarter = GratingSettings.GentleMaxAreaShare * screen.X * screen.Y;
        // Every limit the settings panel offers, one bound at a time, and none.
        var limits = new List<GratingLimits> { default };
        // Steps that aren't above 0 are left out, as the case without a limit is already in the
        // list. Each remaining step is tried alone, once as the lower and once as the upper bound.
        foreach (var v in GratingSettingsPanel.SfSteps.Where(v => v > 0)) { limits.Add(new(v, null, null)); limits.Add(new(null, v, null)); }
        foreach (var v in GratingSettingsPanel.TfSteps.Where(v => v > 0)) limits.Add(new(null, null, v));
        limits.Add(new(2.5f, 3.5f, null));   // a range inside the band: the gentle mode wins
        int checkedSettings = 0, windows = 0;
        var failures = new List<string>();
        // Screen densities from coarse to fine, with 96 dpi among them, each combined with every
        // distance the panel can step to.
        foreach (var density in new[] { 2.5f, 96f / 25.4f, 6f, 10f })
            for (int distance = GratingSettings.MinDistanceCm; distance <= GratingSettings.MaxDistanceCm; distance += GratingSettingsPanel.DistanceStepCm)
                foreach (var limit in limits)
                {
                    GratingSettings.CardPixelsPerMm = density;
                    GratingSettings.ViewingDistanceCm = distance;
                    GratingSettings.Limits = limit;
                    for (int index = 0; index < grating!.Configs.Count; index++)
                        foreach (int direction in grating.Configs[index].BgTypeIds)
                            foreach (float ppu in new[] { 20f, 45f, 70f, 99f })
                                foreach (float speed in new[] { 50f, 299f })
                                {
                                    // Settle takes speed and scale as given where InitSet would
                                    // draw them, so the test can go straight to slow and fast
                                    // drifts on small and large tiles.
                                    grating.Settle(index, direction, speed, ppu);
                                    var f = grating.Figures;
                                    checkedSettings++;
                                    string at = $"{density} px/mm, {distance} cm, limits {limit}, grating {index}, ppu {ppu}, speed {speed}";
                                    // Failures are gathered and not asserted on the spot, so one
                                    // run tells how many settings break a rule and shows the first
                                    // ten.
                                    if (f.TemporalHz > GratingSettings.GentleTfMax + 1e-3f) failures.Add($"{at}: {f.TemporalHz} Hz");
                                    // The band is barred with both its ends: a gentle grating has
                                    // to lie wholly below or above it, even where a doctor's range
                                    // falls inside.
                                    if (f.CyclesPerDegree is >= GratingSettings.GentleBandLow and <= GratingSettings.GentleBandHigh) failures.Add($"{at}: {f.CyclesPerDegree} c/deg");
                                    if (f.PeriodPx < RasterICanvas.MinPeriodPx - 1e-3f) failures.Add($"{at}: {f.PeriodPx} px period");
                                    if (grating.PairsOnScreen(screen) > GratingSettings.GentleMaxPairs)
                                    {
                                        // More pairs than allowed: only through a window of a quarter of the screen, or of the allowed pairs.
                                        if (grating.WindowDiameterPx is not { } d || !grating.Window!.Owner.ActiveSelf) { failures.Add($"{at}: no window"); continue; }
                                        // Counted so that the test can show at the end that the
                                        // window rule was put to use.
                                        windows++;
                                        float area = MathF.PI * d * d / 4;
                                        // A window may pass by either measure: an area within the
                                        // allowed share, or no more periods across its diameter
                                        // than the allowed pairs. It fails only when it breaks
                                        // both; the small margins take up float rounding.
                                        if (area > quarter * 1.001f && d / f.PeriodPx > GratingSettings.GentleMaxPairs + 1e-3f) failures.Add($"{at}: a {d} px window");
                                    }
                                }
                }
        // The tally comes before the list, so a single odd setting can be told from a rule that is
        // broken throughout.
        Assert.True(failures.Count == 0, $"{failures.Count} of {checkedSettings}: " + string.Join("\n", failures.Take(10)));
        Assert.True(windows > 0);
        // Contrast: every level at most half.
        foreach (int level in GratingSettings.ContrastLevels)
        {
            GratingSettings.Contrast = level;
            // The grating takes up a new contrast when it is settled, so Settle has to follow each
            // change of level.
            grating!.Settle(0, 2, 100, 50);
            Assert.True(grating.Michelson <= GratingSettings.GentleContrast / 100f + 1e-3f, $"{level}%: {grating.Michelson}");
        }
        // Out of the gentle mode the window goes.
        GratingSettings.Gentle = false;
        // Settled again so that the grating takes in the change of mode; the window object stays
        // but is switched off, and its diameter turns null.
        grating!.Settle(0, 2, 100, 50);
        Assert.False(grating.Window!.Owner.ActiveSelf);
        Assert.Null(grating.WindowDiameterPx);
    }
}
