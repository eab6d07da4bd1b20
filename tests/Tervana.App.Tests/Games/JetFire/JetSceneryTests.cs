/*
 * Checks how the jet game fits its picture to the window and keeps its scrolling scenery going.
 * The first test calls the ratio calculation directly; the others start a `JetRun`, find scenery
 * by owner name and step the host frame by frame. Scenery moves left and is put back on the right,
 * so the tests compare positions and visibility before and after a wrap. Random tree pictures are
 * checked as shares of many seeded draws.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetSceneryTests
{
    /// <summary>
    /// The longer side is cut and the rest split evenly: 2000 x 1000 has ratio 2, so 16:9 takes
    /// (16/9)/2 = 8/9 of the width, leaving bars of 1/18 each side.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 16, 9, 0, 0, 1, 1)]
    [InlineData(2000, 1000, 16, 9, 1 / 18f, 0, 8 / 9f, 1)]
    [InlineData(540, 960, 4, 3, 0, 0.2890625f, 1, 0.421875f)]
    [InlineData(1000, 1000, 2, 1, 0, 0.25f, 1, 0.5f)]
    public void The_viewport_keeps_the_target_ratio_with_bars(float w, float h, float tw, float th, float x, float y, float vw, float vh)
    {
        var v = JetFireAdjustCameraRatio.ViewportFor(new Vector2(w, h), new JetFireAdjustCameraRatio.TargetScreenSize(tw, th));
        Assert.Equal(x, v.X, 5);
        Assert.Equal(y, v.Y, 5);
        Assert.Equal(vw, v.Width, 5);
        Assert.Equal(vh, v.Height, 5);
    }

    [Fact]
    public void The_play_camera_is_set_to_a_square_band_on_the_portrait_window()
    {
        using var run = new JetRun();
        var camera = WorldCamera.Main!;
        Assert.Equal(1f, camera.Aspect, 3);
        // 540 / 960 of the height, centred.
        Assert.Equal(new RectF(0, 0.21875f, 1, 0.5625f), camera.Viewport);
    }

    [Fact]
    public void The_ground_copies_leapfrog_into_a_strip_without_a_gap()
    {
        using var run = new JetRun();
        run.Invulnerable();
        var grounds = run.App.Runtime.FindAll<JetFireMoveToLeftSide>().Where(m => m.Owner.Name == "Ground").ToList();
        Assert.Equal(2, grounds.Count);
        var view = WorldCamera.Main!.ViewBounds;
        float width = grounds[0].m_boundLayerSize;
        Assert.Equal(16f, width, 3);
        float start = grounds[0].Owner.Position.X;
        bool wrapped = false;
        // The view is read once before these 480 steps, so the check relies on a camera that
        // stands still.
        for (int i = 0; i < 60 * 8; i++)
        {
            run.App.Host.Step();
            var xs = grounds.Select(g => g.Owner.Position.X).OrderBy(x => x).ToList();
            // Movement is leftwards, so a position right of the start can come only from a wrap.
            wrapped |= grounds[0].Owner.Position.X > start;
            Assert.Equal(width, xs[1] - xs[0], 1);
            Assert.True(xs[0] - width / 2 <= view.X + 0.01f && xs[1] + width / 2 >= view.XMax, $"gap at frame {i}: {xs[0]}, {xs[1]}");
        }
        Assert.True(wrapped, "the first copy never wrapped round");
    }

    [Fact]
    public void A_wrapped_tree_is_drawn_seven_times_in_ten_with_its_picture_by_chance()
    {
        using var run = new JetRun();
        var tree = run.App.Runtime.FindAll<JetFireMoveToLeftSide>().First(m => m.Owner.Name == "Tree");
        GameRandom.Seed(42);
        int drawn = 0;
        var pictures = new int[3];
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            tree.SetUpTree();
            if (tree.treeRenderer!.Visible) drawn++;
            // A sprite missing from the list gives index -1, which throws here instead of being
            // miscounted.
            pictures[tree.TreeSprites.IndexOf(tree.treeRenderer.Sprite!)]++;
        }
        Assert.InRange(drawn / (double)n, 0.67, 0.73);
        // 0: its second draw under 0.3; 1: the next pair of draws, 0.7 × 0.6 × 0.6; 2: the rest.
        Assert.InRange(pictures[0] / (double)n, 0.28, 0.32);
        // The expected share is 0.7 × 0.6 × 0.6 = 0.252, and the last picture gets 1 - 0.3 - 0.252
        // = 0.448; both allow 0.02 either way.
        Assert.InRange(pictures[1] / (double)n, 0.232, 0.272);
        Assert.InRange(pictures[2] / (double)n, 0.428, 0.468);

        // This is just short of the wrap edge, so a single step carries the tree over it.
        tree.Owner.Position = new Vector3(-10.99f, -3.1f, 0);
        run.App.Host.Step();
        Assert.Equal(JetFireMoveToLeftSide.TreeEntryX, tree.Owner.Position.X, 1);
    }

    [Fact]
    public void Scenery_out_of_view_is_not_drawn_and_only_the_start_flag_stays_away_for_good()
    {
        using var run = new JetRun();
        run.Invulnerable();
        var flag = run.App.Find("Layer 3").Get<SpriteDrawer>()!;
        var ground = run.App.Runtime.FindAll<JetFireMoveToLeftSide>().Where(m => m.Owner.Name == "Ground").Select(m => m.Owner.Get<SpriteDrawer>()!).ToList();
        var camera = WorldCamera.Main!;
        Assert.True(flag.Visible);
        var off = ground.First(g => !camera.Sees(g.Bounds));
        run.App.Host.Step();
        Assert.False(off.Visible);

        // The flag must leave first, or the later wait for its return would be met by its starting
        // position.
        run.RunUntil(() => !flag.Visible, 5f, "the start flag to leave the view");
        run.RunUntil(() => camera.Sees(off.Bounds), 5f, "the far ground copy to come into view");
        run.App.Host.Step();
        Assert.True(off.Visible);
        // The flag wraps round like any layer and comes back into the view, but is not drawn again.
        run.RunUntil(() => camera.Sees(flag.Bounds), 5f, "the flag to come round");
        run.Run(0.5f);
        Assert.False(flag.Visible);
    }
}
