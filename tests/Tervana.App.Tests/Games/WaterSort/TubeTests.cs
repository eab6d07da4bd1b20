/*
 * Checks a single tube: how its segments add up, where their sprites sit, which marks they show
 * and which layer they are drawn in. Each test but the one on mark shapes starts a play scene with
 * a small level and spawns a loose tube beside it through Tube, then reads the segments' sprites
 * directly. Heights follow from the amount times UnitSize, with the lowest CapSize of the bottom
 * segment drawn by a round cap. Changing a segment's Value or GroupId, or the tube's IsFront, must
 * update the sprites at once, as no frames are run in between.
 */
using Tervana.App.Games.WaterSort;
using Tervana.Engine;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class TubeTests
{
    /// <summary>A loose tube in the play scene, filled with these segments.</summary>
    private static WSPHolder Tube(params (int Group, float Amount)[] segments)
    {
        var o = WSPPlayScene.HolderTemplate().Spawn(new System.Numerics.Vector3(10, 3, 0));
        var h = o.Get<WSPHolder>()!;
        h.Init(segments.Select(s => new LiquidData { groupId = s.Group, value = s.Amount }));
        return h;
    }

    /// <summary>
    /// Amounts, expected total, expected fullness. A tube is full when its rounded total reaches 4:
    /// 3.5 rounds to 4 and counts as full, while 3 and 2.5 do not get there.
    /// </summary>
    public static TheoryData<float[], float, bool> Totals => new()
    {
        { new[] { 2f, 2f }, 4f, true },
        { new[] { 3f }, 3f, false },
        { new[] { 1f, 2f }, 3f, false },
        { new[] { 3.5f }, 3.5f, true },
        { new[] { 2.5f }, 2.5f, false },
        { Array.Empty<float>(), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void The_total_sums_the_segments_and_fullness_rounds_it_to_even(float[] amounts, float total, bool full)
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        // Colours alternate between 0 and 1, so neighbouring amounts stay separate segments.
        var h = Tube(amounts.Select((a, i) => (i % 2, a)).ToArray());
        Assert.Equal(total, h.CurrentTotal, 4);
        Assert.Equal(full, h.IsFull);
        Assert.Equal(amounts.Length == 0, h.TopLiquid == null);
    }

    [Fact]
    public void Filling_puts_the_first_segment_at_the_bottom_with_its_cap_and_stacks_the_rest_edge_to_edge()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube((3, 2f), (1, 2f));
        float unit = WaterSortArt.UnitSize;

        Assert.Equal(new[] { 3, 1 }, h.Liquids.Select(l => l.GroupId));
        Assert.Same(h.Liquids[1], h.TopLiquid);
        Assert.True(h.Liquids[0].IsBottomLiquid);
        Assert.True(h.Liquids[0]._bottomRenderer!.Owner.ActiveSelf);
        Assert.False(h.Liquids[1]._bottomRenderer!.Owner.ActiveSelf);
        // The bottom band sits on its cap; together they are exactly the segment's height.
        var band = h.Liquids[0]._renderer!.Owner;
        // The band starts at CapSize and ends at two units, so its own height is two units less
        // the cap. Scaling it to the full two units would make the segment too tall.
        Assert.Equal(WaterSortArt.CapSize, band.LocalPosition.Y, 4);
        Assert.Equal(2 * unit, band.LocalPosition.Y + band.LocalScale.Y, 4);
        Assert.Equal(2 * unit, h.Liquids[1].Owner.LocalPosition.Y, 4);
        Assert.Equal(WaterSortArt.LiquidColors[1], h.Liquids[1].Renderer!.Tint);
        var top = h.GetTopPoint();
        // The tube stands at y = 3 and holds 2 + 2 units, so the liquid's surface is four units
        // higher. A lifted tube waits half a world unit above its place, at 3.5.
        Assert.Equal(new System.Numerics.Vector3(10, 3 + 4 * unit, 0), top);
        Assert.Equal(new System.Numerics.Vector2(10, 3.5f), h.PendingPoint);
        Assert.Equal(new System.Numerics.Vector3(10, 3, 0), h.OriginalPoint);

        // A second Init on a filled tube changes nothing: replacing would leave one segment and
        // appending would give three.
        h.Init(new[] { new LiquidData { groupId = 0, value = 4 } });
        Assert.Equal(2, h.Liquids.Count);
    }

    public static TheoryData<float> LowAmounts => new() { 0f, 0.3f, 0.6f, 0.9f, 1f };

    /// <summary>
    /// However little liquid a tube's bottom holds (a pour into an empty tube starts from nothing), it is
    /// drawn inside the round bottom: a shrunken round drop below the cap's height, never a square band.
    /// </summary>
    [Theory]
    [MemberData(nameof(LowAmounts))]
    public void A_bottom_segment_of_little_liquid_stays_inside_the_round_bottom(float amount)
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube();
        // Added empty and then given its amount, the way a pour into an empty tube grows its
        // segment.
        var first = h.AddLiquid(2, 0f);
        first.Value = amount;
        float height = amount * WaterSortArt.UnitSize, cap = WaterSortArt.CapSize;
        var band = first._renderer!.Owner;
        var drop = first._bottomRenderer!.Owner;

        Assert.True(drop.ActiveSelf);
        if (height < cap)
        {
            // Below the cap's height the band vanishes and the drop shrinks by the same factor
            // both ways, which keeps it round: at half the cap's height its scale is 0.5, and at
            // amount 0 it is 0 though the object stays active.
            Assert.Equal(0f, band.LocalScale.Y, 4);
            Assert.Equal(height / cap, drop.LocalScale.X, 4);
            Assert.Equal(height / cap, drop.LocalScale.Y, 4);
        }
        else
        {
            // From the cap's height on, the drop keeps its full size and the band alone makes up
            // the rest.
            Assert.Equal(1f, drop.LocalScale.Y, 4);
            Assert.Equal(cap, band.LocalPosition.Y, 4);
            Assert.Equal(height, band.LocalPosition.Y + band.LocalScale.Y, 4);
        }
    }

    [Fact]
    public void A_colour_without_a_tint_is_refused()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        // Colour indexes start at 0, so the length of the tint table is the first one without a
        // tint.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tube().AddLiquid(WaterSortArt.LiquidColors.Length, 1f));
    }

    [Fact]
    public void Each_unit_carries_its_colours_own_mark_and_a_cell_shows_it_once_three_quarters_full()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube((3, 2f), (5, 1f));
        var bottom = h.Liquids[0];
        // Marks can also hold hidden ones, so only the visible are counted.
        var shown = (WSPLiquid l) => l.Marks.Where(m => m.Visible).ToList();

        Assert.Equal(2, shown(bottom).Count);
        Assert.All(bottom.Marks, m => Assert.Same(WaterSortArt.LiquidMark(3), m.Sprite));
        Assert.Single(shown(h.Liquids[1]));
        Assert.NotSame(WaterSortArt.LiquidMark(3), WaterSortArt.LiquidMark(5));
        // Marks sit in the middle of their unit cells, above the band.
        Assert.Equal(1.5f * WaterSortArt.UnitSize, bottom.Marks[1].Owner.LocalPosition.Y, 4);
        Assert.True(bottom.Marks[0].OrderInLayer > bottom.Renderer!.OrderInLayer);

        // At 1.7 the second cell is 0.7 full, below the 0.75 limit, and its mark hides; at 1.8 it
        // is 0.8 full and shows again.
        bottom.Value = 1.7f;
        Assert.Single(shown(bottom));
        bottom.Value = 1.8f;
        Assert.Equal(2, shown(bottom).Count);

        // A tube lifted to the front layer keeps its marks there, also ones a pour adds while it is up.
        h.IsFront = true;
        // Growing from one unit to three needs marks for two more cells while the tube is already
        // in front, so they must take its layer too.
        h.Liquids[1].Value = 3f;
        Assert.All(h.Liquids[1].Marks, m => Assert.Equal("Front", m.SortingLayer));
        Assert.Equal(3, shown(h.Liquids[1]).Count);

        // Changing the colour must change the sprite of marks that already exist.
        h.Liquids[1].GroupId = 0;
        Assert.All(h.Liquids[1].Marks, m => Assert.Same(WaterSortArt.LiquidMark(0), m.Sprite));
    }

    [Fact]
    public void Every_colour_has_a_mark_of_its_own()
    {
        // Painted shapes compared pixel by pixel: no two colours may share a silhouette.
        const int s = 32;
        var masks = Enumerable.Range(0, WaterSortArt.LiquidColors.Length).Select(g =>
        {
            var d = WaterSortArt.MarkShape(g, s);
            // A negative value of the shape function means inside. Each pixel is sampled at its
            // centre, with i % s as the column and i / s as the row.
            return Enumerable.Range(0, s * s).Select(i => d(i % s + 0.5f, i / s + 0.5f) < 0).ToArray();
        }).ToList();
        for (int a = 0; a < masks.Count; a++)
        {
            // Of 1024 pixels, integer division gives 85 here and 64 below, so a mark must cover at
            // least 86 and two marks must differ in at least 65.
            Assert.True(masks[a].Count(x => x) > s * s / 12, $"mark {a} is too small to read");
            for (int b = a + 1; b < masks.Count; b++)
            {
                int differ = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                Assert.True(differ > s * s / 16, $"marks {a} and {b} look alike ({differ} pixels differ)");
            }
        }
    }

    [Fact]
    public void The_front_layer_takes_every_shown_sprite_of_the_tube_but_the_stream()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube((0, 2f));
        h.IsFront = true;
        // The kept-tap mark keeps its own layer, over every tube.
        h.TapKept = true;
        // Hidden sprites are included on purpose, to prove that they stay in the default layer
        // while the tube is in front.
        var sprites = h.Owner.GetAllInChildren<Tervana.Engine.Rendering.SpriteDrawer>(includeInactive: true).Where(s => s != h._tapMark).ToList();
        Assert.Equal("Effects", h._tapMark!.SortingLayer);
        foreach (var s in sprites)
        {
            // The stream sprite is left out even when active, so it is expected in the default
            // layer.
            bool shown = s.Owner.ActiveInHierarchy && s != h._liquidLine;
            Assert.Equal(shown ? "Front" : "Default", s.SortingLayer);
        }
        h.IsFront = false;
        Assert.All(sprites, s => Assert.Equal("Default", s.SortingLayer));
        Assert.Equal("Effects", h._tapMark.SortingLayer);
    }
}
