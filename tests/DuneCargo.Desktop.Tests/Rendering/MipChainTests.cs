using DuneCargo.Desktop.Rendering;
using DuneCargo.Engine;

namespace DuneCargo.Desktop.Tests.Rendering;

/// <summary>The smaller pictures a trilinear texture is uploaded with.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 256, 9)]
    [InlineData(256, 32, 9)]
    [InlineData(3, 5, 3)]
    public void A_chain_runs_down_to_one_texel(int w, int h, int levels)
    {
        var chain = MipChain.Build(new Color32[w * h], w, h, out int n);
        Assert.Equal(levels, n);
        int total = 0;
        for (int l = 0, lw = w, lh = h; l < n; l++, lw = Math.Max(1, lw >> 1), lh = Math.Max(1, lh >> 1)) total += lw * lh;
        Assert.Equal(total, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_blocks_above_it_row_by_row()
    {
        // 4×2: the left block bright red, the right block a dark grey with half alpha, the bottom row apart from the top.
        var px = new Color32[8];
        for (int i = 0; i < 8; i++) px[i] = i % 4 < 2 ? new Color32(255, 0, 0, 255) : new Color32(10, 20, 31, 128);
        px[4] = new Color32(0, 0, 0, 255);
        var chain = MipChain.Build(px, 4, 2, out int n);
        Assert.Equal(3, n);
        Assert.Equal(px, chain[..8]);
        // Level 1 is 2×1; (255 * 3 + 0 + 2) / 4 rounds to 191.
        Assert.Equal(new Color32(191, 0, 0, 255), chain[8]);
        Assert.Equal(new Color32(10, 20, 31, 128), chain[9]);
        // Level 2 is 1×1: the two texels of level 1.
        Assert.Equal(new Color32(101, 10, 16, 192), chain[10]);
    }
}
