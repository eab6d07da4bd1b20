using Tervana.Engine.Net;

namespace Tervana.App.Tests.Window;

/// <summary>
/// The grating's contrast on screen, in the real window, while a bottle tap level is played and on its win
/// and lost cards: a card may cover part of the grating but must not wash out the rest.
/// </summary>
[Collection(RealWindow.Name)]
public class BottleTapContrastTests
{
    /// <summary>
    /// Michelson contrast of the luma across the window in a band of rows (top, bottom) that the cards leave
    /// clear, from the 5th and 95th percentiles, so the odd bottle or sparkle in the band does not count.
    /// </summary>
    private static double Contrast(WindowSmokeTests.Shot shot, int top, int bottom)
    {
        Assert.True(shot.ExitCode == 0 && shot.Picture != null, $"{shot.Name}: exit {shot.ExitCode}, no picture.\n{shot.Output}");
        var t = MediaDecoders.DecodeTexture(shot.Picture);
        var luma = new List<double>();
        for (int y = top; y < bottom; y++)
            for (int x = 4; x < t.Width - 4; x++)
            {
                int i = (y * t.Width + x) * 4;
                luma.Add(0.299 * t.Pixels[i] + 0.587 * t.Pixels[i + 1] + 0.114 * t.Pixels[i + 2]);
            }
        luma.Sort();
        double low = luma[luma.Count * 5 / 100], high = luma[luma.Count * 95 / 100];
        return (high - low) / (high + low);
    }

    [WindowFact]
    public async Task The_win_and_lost_cards_keep_the_grating_at_its_playing_contrast()
    {
        // Level 1 is won by its one bottle; on level 66 the bottle over the monster feeds it a cap and loses.
        var shots = await Task.WhenAll(
            WindowSmokeTests.Run("playing-1", 1f, "--scene", "1"),
            WindowSmokeTests.Run("won-1", 6f, "--scene", "1", "--tap", "Bottle0@0.5"),
            WindowSmokeTests.Run("playing-66", 1f, "--scene", "66"),
            WindowSmokeTests.Run("lost-66", 5f, "--scene", "66", "--tap", "Bottle1@0.6"));
        // Below the win card and above the floor on level 1; below the lost card on level 66.
        var c = shots.ToDictionary(s => s.Name, s => s.Name.EndsWith("-1", StringComparison.Ordinal) ? Contrast(s, 720, 860) : Contrast(s, 645, 700));
        string figures = string.Join(", ", c.Select(kv => $"{kv.Key} {kv.Value:0.000}"));
        Console.WriteLine("Grating contrast on screen: " + figures);
        Assert.True(c["playing-1"] > 0.5 && c["playing-66"] > 0.5, "no grating to measure: " + figures);
        Assert.True(c["won-1"] >= 0.9 * c["playing-1"], figures);
        Assert.True(c["lost-66"] >= 0.9 * c["playing-66"], figures);
    }
}
