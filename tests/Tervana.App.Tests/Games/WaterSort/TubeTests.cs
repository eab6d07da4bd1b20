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
        Assert.Equal(WaterSortArt.CapSize, band.LocalPosition.Y, 4);
        Assert.Equal(2 * unit, band.LocalPosition.Y + band.LocalScale.Y, 4);
        Assert.Equal(2 * unit, h.Liquids[1].Owner.LocalPosition.Y, 4);
        Assert.Equal(WaterSortArt.LiquidColors[1], h.Liquids[1].Renderer!.Tint);
        var top = h.GetTopPoint();
        Assert.Equal(new System.Numerics.Vector3(10, 3 + 4 * unit, 0), top);
        Assert.Equal(new System.Numerics.Vector2(10, 3.5f), h.PendingPoint);
        Assert.Equal(new System.Numerics.Vector3(10, 3, 0), h.OriginalPoint);

        h.Init(new[] { new LiquidData { groupId = 0, value = 4 } });
        Assert.Equal(2, h.Liquids.Count);
    }

    [Fact]
    public void A_bottom_segment_of_little_liquid_drops_its_cap_and_a_colour_without_a_tint_is_refused()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube();
        var first = h.AddLiquid(2, 0f);
        Assert.True(first.IsBottomLiquid);
        Assert.False(first._bottomRenderer!.Owner.ActiveSelf);
        first.Value = 1f;
        Assert.True(first._bottomRenderer.Owner.ActiveSelf);
        first.Value = 0.9f;
        Assert.False(first._bottomRenderer.Owner.ActiveSelf);
        Assert.Equal(0.9f * WaterSortArt.UnitSize, first._renderer!.Owner.LocalScale.Y, 4);

        Assert.Throws<ArgumentOutOfRangeException>(() => h.AddLiquid(WaterSortArt.LiquidColors.Length, 1f));
    }

    [Fact]
    public void The_front_layer_takes_every_shown_sprite_of_the_tube_but_the_stream()
    {
        using var app = WaterSortKit.Play(WaterSortKit.MakeLevel(2, new[] { 0 }));
        var h = Tube((0, 2f));
        h.IsFront = true;
        var sprites = h.Owner.GetAllInChildren<Tervana.Engine.Rendering.SpriteDrawer>(includeInactive: true).ToList();
        foreach (var s in sprites)
        {
            bool shown = s.Owner.ActiveInHierarchy && s != h._liquidLine;
            Assert.Equal(shown ? "Front" : "Default", s.SortingLayer);
        }
        h.IsFront = false;
        Assert.All(sprites, s => Assert.Equal("Default", s.SortingLayer));
    }
}
