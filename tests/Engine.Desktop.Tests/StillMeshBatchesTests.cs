/*
 * Drives StillMeshBatches frame by frame over a tower of cubes and checks which blocks are drawn
 * alone and which from merged pieces. Build fills the tower, and Frame lists the blocks in view,
 * sorts them by depth and hands them to Take, which leaves the unmerged ones in the list and puts
 * the merged pieces in another. Merging needs blocks to stay still for a number of frames, so the
 * tests first run enough frames, then change, hide or destroy a block. The host, batches and lists
 * are fields, so state carries over from frame to frame within a test.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Desktop.Tests;

public class StillMeshBatchesTests
{
    private readonly HeadlessHost _host = new();
    private readonly StillMeshBatches _batches = new();
    private readonly List<MeshRenderer> _tower = new();
    private readonly List<SortedDraw> _opaque = new();
    private readonly List<StillMeshBatches.PieceDraw> _pieces = new();

    /// <summary>
    /// Blocks are 0.25 high and 0.25 apart, so they stack without gaps. Each has a material and hue
    /// of its own, so a test can recolour one block without touching the rest, and differing
    /// colours must not prevent merging.
    /// </summary>
    private void Build(int blocks)
    {
        for (var i = 0; i < blocks; i++)
        {
            var block = _host.Scene.CreateObject($"block {i}");
            block.Transform.LocalPosition = new Vector3(0f, i * 0.25f, 0f);
            block.Transform.LocalScale = new Vector3(2f, 0.25f, 2f);
            var renderer = block.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Cube;
            renderer.Material = new Material("Block", Color.HsvToRgb(i / (float)blocks, 1f, 1f)) { Glossiness = 0.55f };
            _tower.Add(renderer);
        }
    }

    // One frame with the given blocks in view; returns what is drawn, each block once, merged or alone.
    private (List<MeshRenderer> Alone, List<MeshRenderer> Merged) Frame(Func<MeshRenderer, bool>? inView = null)
    {
        _opaque.Clear();
        for (var i = 0; i < _tower.Count; i++)
        {
            var renderer = _tower[i];
            if (renderer.IsActiveAndEnabled && (inView?.Invoke(renderer) ?? true))
            {
                // The depth is made up, not taken from a camera: it falls by 0.1 a block, so
                // higher blocks count as nearer and the sort below puts the top of the tower
                // first.
                _opaque.Add(new SortedDraw(renderer, 30f - i * 0.1f, i));
            }
        }

        _opaque.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        // Take changes both lists: draws it has merged leave _opaque, and _pieces receives what to
        // draw instead. Both are read straight after, before another frame refills them.
        _batches.Take(_opaque, _pieces);
        var merged = _pieces.SelectMany(p => p.Piece.Members).Select(m => m.Renderer).ToList();
        return ([.. _opaque.Select(d => d.Renderer)], merged);
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    [Fact]
    public void A_still_tower_is_drawn_in_a_few_merged_pieces_that_are_not_built_again()
    {
        Build(40);
        var (alone, merged) = Frame();
        Assert.Equal(40, alone.Count);
        Assert.Empty(merged);

        Frames(StillMeshBatches.STILL_FRAMES);
        (alone, merged) = Frame();
        Assert.Empty(alone);
        // The sets show that no block is missing, and the count of 40 that none is in two pieces.
        Assert.Equal(_tower.ToHashSet(), merged.ToHashSet());
        Assert.Equal(40, merged.Count);
        Assert.Equal(2, _pieces.Count);

        // Builds is compared before and after 100 unchanged frames, so a batch rebuilt with the
        // same result would still be caught.
        var builds = _batches.Builds;
        Frames(100);
        Assert.Equal(builds, _batches.Builds);
        Assert.Equal(2, _batches.Count);
    }

    [Fact]
    public void Blocks_that_stood_still_out_of_view_are_drawn_merged_as_soon_as_they_show_again()
    {
        // The camera follows the top while the tower is built, then backs off over all of it.
        Build(64);
        Func<MeshRenderer, bool> top = r => _tower.IndexOf(r) >= 32;
        Func<MeshRenderer, bool> bottom = r => _tower.IndexOf(r) < 32;
        // The lower 32 blocks are shown alone first, long enough to be merged. The 600 frames of
        // the upper half then test that their pieces outlast a long time out of view.
        for (var i = 0; i < StillMeshBatches.STILL_FRAMES + 1; i++)
        {
            Frame(bottom);
        }

        for (var i = 0; i < 600; i++)
        {
            Frame(top);
        }

        // Read before the whole tower shows, so the equal count below proves that the old pieces
        // were reused and not rebuilt in that frame.
        var builds = _batches.Builds;
        var (alone, merged) = Frame();
        Assert.Empty(alone);
        Assert.Equal(64, merged.Count);
        Assert.Equal(builds, _batches.Builds);

        // One of them moved while out of view: it is never drawn from its old piece, and has to stand still first.
        for (var i = 0; i < 600; i++)
        {
            Frame(top);
        }

        var moved = _tower[5];
        moved.Transform.Position += new Vector3(0.5f, 0f, 0f);
        (alone, merged) = Frame();
        Assert.Contains(moved, alone);
        Assert.DoesNotContain(moved, merged);
        // The moved block's old piece can no longer be used as it was, yet all 64 blocks must
        // still turn up in one list or the other.
        Assert.Equal(64, alone.Concat(merged).Distinct().Count());
        Frames(StillMeshBatches.STILL_FRAMES);
        (alone, merged) = Frame();
        // The other 63 blocks are merged again by this frame, the moved one's former neighbours
        // included, while it is still drawn alone.
        Assert.Equal([moved], alone);
    }

    public enum Change
    {
        Moved,
        Recoloured,
        Hidden,
        DestroyedOutOfView,
    }

    [Theory]
    [InlineData(Change.Moved)]
    [InlineData(Change.Recoloured)]
    [InlineData(Change.Hidden)]
    [InlineData(Change.DestroyedOutOfView)]
    public void A_changed_block_is_never_drawn_from_a_stale_piece(Change change)
    {
        Build(40);
        Frames(StillMeshBatches.STILL_FRAMES + 1);
        var changed = _tower[3];
        Func<MeshRenderer, bool>? inView = null;
        switch (change)
        {
            case Change.Moved:
                changed.Transform.Position += new Vector3(0.5f, 0f, 0f);
                break;
            case Change.Recoloured:
                changed.Material!.Color = Color.White;
                break;
            case Change.Hidden:
                changed.Visible = false;
                // Frame filters on IsActiveAndEnabled and not on Visible, so the hidden block has
                // to be left out of the view here.
                inView = r => r != changed;
                break;
            case Change.DestroyedOutOfView:
                inView = r => r != changed;
                // One frame passes without the block before it is destroyed, so its piece has to
                // drop a member that was not in the list of draws at the time.
                Frame(inView);
                changed.GameObject.Destroy();
                _host.Step();
                break;
        }

        var (alone, merged) = Frame(inView);
        // Moved and recoloured blocks are still in view and must be drawn alone; hidden and
        // destroyed ones must not be drawn at all.
        var shown = change is Change.Moved or Change.Recoloured;
        Assert.Equal(shown, alone.Contains(changed));
        Assert.DoesNotContain(changed, merged);
        // Every other block is still drawn, once.
        Assert.Equal(_tower.Where(r => r != changed).ToHashSet(), alone.Concat(merged).Where(r => r != changed).ToHashSet());
        // The total equals the number of distinct blocks only when none is drawn twice, which the
        // set comparison above cannot show.
        Assert.Equal(alone.Count + merged.Count, alone.Concat(merged).Distinct().Count());

        // Once the rest have been merged anew, what stands still is drawn merged again.
        Frames(StillMeshBatches.STILL_FRAMES + 1);
        (alone, merged) = Frame(inView);
        Assert.Equal(shown ? 40 : 39, merged.Count + alone.Count);
        // Some blocks may stay unmerged after the change: with 40 shown up to 8 may be drawn
        // alone, with 39 up to 7.
        Assert.True(merged.Count >= 32, $"{merged.Count} merged");
    }
}
