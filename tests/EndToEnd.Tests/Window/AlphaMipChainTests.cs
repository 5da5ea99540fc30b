/*
 * Checks that mipmap levels updated piecemeal match levels built in one go, and that the update
 * reports every changed area. The main test plays a list of block writes and updates on one chain,
 * comparing snapshots taken around each update with the reported rectangles, then rebuilds a
 * second chain from the finished page and compares all levels. The other tests pin the rounding of
 * a level pixel and the refusal of blocks and page sizes that do not fit.
 */
using PanelDiary.Engine.Raylib;

namespace PanelDiary.EndToEnd.Tests.Window;

/// <summary>
/// The atlas page's mipmap levels kept on the CPU: brought up to date for the written areas only, they
/// must equal the levels computed from the whole page, and the rectangles reported for upload must hold
/// every pixel that changed (a pixel left out would stay stale on the GPU). No window needed.
/// </summary>
public sealed class AlphaMipChainTests
{
    /// <summary>
    /// A power of two, as the constructor demands. AssertChangesReported also derives each level's
    /// width from it as Size &gt;&gt; level, so chains passed there must have this size.
    /// </summary>
    private const int Size = 64;

    /// <summary>Blocks (x, y, width, height) written in order; <c>-1</c> as x updates the levels there.</summary>
    public static TheoryData<string, int[][]> Writes => new()
    {
        { "one pixel at the origin", [[0, 0, 1, 1]] },
        { "odd offset and odd size", [[5, 3, 7, 9]] },
        { "against the far corner", [[57, 61, 7, 3]] },
        { "the whole page", [[0, 0, Size, Size]] },
        { "two far apart blocks, one update", [[1, 1, 3, 3], [50, 40, 5, 11]] },
        { "an update between overlapping blocks", [[10, 10, 9, 9], [-1, 0, 0, 0], [13, 17, 20, 2]] },
        { "an update with nothing new, then a block", [[-1, 0, 0, 0], [31, 32, 2, 1]] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Levels_updated_by_area_equal_levels_of_the_whole_page(string name, int[][] writes)
    {
        // The seed comes from the name's length, so a failing case repeats with the same bytes:
        // "the whole page" has 14 characters and gives 14 * 7919 = 110866. A string's hash code
        // would differ from run to run.
        var random = new Random(name.Length * 7919);
        var chain = new AlphaMipChain(Size);
        var before = Snapshot(chain);
        var reported = new List<(int Level, int X, int Y, int W, int H)>();

        // Compares the levels before and after one update, then makes the new state the base and
        // clears the rectangles. Without the clearing, a rectangle from an earlier update could
        // hide a change the current one failed to report.
        void Update()
        {
            chain.UpdateLevels((l, x, y, w, h) => reported.Add((l, x, y, w, h)));
            AssertChangesReported(before, Snapshot(chain), reported, name);
            before = Snapshot(chain);
            reported.Clear();
        }

        foreach (var block in writes)
        {
            if (block[0] < 0)
            {
                Update();
                continue;
            }
            var coverage = new byte[block[2] * block[3]];
            random.NextBytes(coverage);
            chain.Write(block[0], block[1], block[2], block[3], coverage);
        }
        // The last blocks in each list have no update after them, so this one brings the levels up
        // to date before they are compared.
        Update();

        var whole = new AlphaMipChain(Size);
        // The reference chain receives the finished level 0 as a single block, so its one update
        // has to cover the whole page.
        whole.Write(0, 0, Size, Size, chain.Level(0));
        whole.UpdateLevels((_, _, _, _, _) => { });
        for (var l = 0; l < chain.LevelCount; l++)
            Assert.True(whole.Level(l).SequenceEqual(chain.Level(l)), $"{name}: level {l} differs from the whole page's");
        Assert.False(chain.IsDirty);
    }

    [Fact]
    public void A_level_pixel_is_the_rounded_mean_of_the_four_above()
    {
        var chain = new AlphaMipChain(4);
        chain.Write(0, 0, 2, 2, [255, 0, 0, 0]);
        chain.Write(2, 0, 2, 2, [1, 2, 2, 2]);

        chain.UpdateLevels((_, _, _, _, _) => { });

        // 255 / 4 = 63.75 and 7 / 4 = 1.75, each rounded to the nearest.
        Assert.Equal(new byte[] { 64, 2, 0, 0 }, chain.Level(1).ToArray());
        // Computed from the rounded level 1: (64 + 2 + 0 + 0) / 4 = 16.5, which goes up to 17.
        // Averaging the sixteen base pixels directly would give 262 / 16 = 16.375 and so 16.
        Assert.Equal(new byte[] { 17 }, chain.Level(2).ToArray());
    }

    [Theory]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, 0, Size + 1, 1)]
    [InlineData(Size - 2, Size - 2, 3, 1)]
    public void A_block_outside_the_page_is_refused(int x, int y, int width, int height)
    {
        var chain = new AlphaMipChain(Size);

        // The buffer has exactly the block's size, so only the position can be the reason for the
        // refusal; in the last case 62 + 3 = 65 passes the edge at 64.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => chain.Write(x, y, width, height, new byte[Math.Max(0, width * height)]));

        Assert.Contains("does not fit", e.Message);
        Assert.False(chain.IsDirty);
    }

    /// <summary>
    /// Zero is worth its own case because it passes the usual bit test, n &amp; (n - 1) == 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(48)]
    public void A_page_size_that_is_not_a_power_of_two_is_refused(int size) =>
        Assert.Throws<ArgumentException>(() => new AlphaMipChain(size));

    /// <summary>
    /// ToArray copies each level, so later writes to the chain leave a snapshot unchanged.
    /// </summary>
    private static byte[][] Snapshot(AlphaMipChain chain) =>
        [.. Enumerable.Range(0, chain.LevelCount).Select(l => chain.Level(l).ToArray())];

    private static void AssertChangesReported(byte[][] before, byte[][] after, List<(int Level, int X, int Y, int W, int H)> reported, string name)
    {
        // Starts at level 1 because level 0 is filled by Write itself, not computed by the update.
        for (var l = 1; l < after.Length; l++)
        {
            var size = Size >> l;
            for (var i = 0; i < after[l].Length; i++)
            {
                // Only changed pixels need a rectangle; one that covers unchanged pixels as well
                // is accepted.
                if (before[l][i] == after[l][i]) continue;
                // Levels are stored row by row: at level 1, 32 pixels wide, index 37 is x = 5, y =
                // 1.
                int x = i % size, y = i / size;
                Assert.True(reported.Any(r => r.Level == l && x >= r.X && x < r.X + r.W && y >= r.Y && y < r.Y + r.H),
                    $"{name}: level {l} pixel ({x}, {y}) changed outside every reported rectangle");
            }
        }
    }
}
