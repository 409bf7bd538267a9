/*
 * Feeds small made-up screens to UiQuads and reads back which pieces ended up in which draw, and
 * in what order. Parse turns a text row into pieces, Record queues them between Begin and the last
 * EndPiece, and Build must then run before Ordered and DrawList are read. A second test repeats
 * the same screen on one UiQuads and allows no allocation at all.
 */
using DuneCargo.Desktop.Rendering;

namespace DuneCargo.Desktop.Tests.Rendering;

/// <summary>The UI's quads are put in fewer draws only where that cannot change which element is on top.</summary>
public class UiQuadsTests
{
    // Pieces in drawing order: name, texture, program (o = outline), clip, screen box (y down) on a 100 x 100 screen.
    // Expected: the draws in order, each as texture:names of its pieces in the order they are drawn.
    public static TheoryData<string, string, string> Screens => new()
    {
        { "rows and their labels: one draw of rows, one of labels",
            "A 1 - 0 0,0,50,10; a 2 - 0 5,2,40,8; B 1 - 0 0,10,50,20; b 2 - 0 5,12,40,18", "1:AB 2:ab" },
        { "a panel over a label stays over it",
            "A 1 - 0 0,0,50,50; a 2 - 0 5,5,40,20; B 1 - 0 30,10,60,60", "1:A 2:a 1:B" },
        { "one texture over itself keeps its order",
            "A 1 - 0 0,0,50,50; B 1 - 0 10,10,60,60; C 1 - 0 20,20,70,70", "1:ABC" },
        { "an outline and its letters are two draws in order",
            "A 2 o 0 0,0,40,10; a 2 - 0 1,1,39,9; B 2 o 0 0,20,40,30; b 2 - 0 1,21,39,29", "2:AB 2:ab" },
        { "a clipped list is drawn apart from what is not clipped",
            "A 1 - 0 0,0,100,100; B 1 - 1 10,10,50,20; C 1 - 0 60,10,90,20", "1:AC 1:B" },
        { "empty and off-screen pieces are dropped",
            "A 1 - 0 0,0,10,10; E 1 - 0 empty; F 2 - 0 120,0,150,10; G 2 - 0 0,-30,10,-1", "1:A" },
    };

    /// <summary>
    /// In the first row B starts at y 10 and label a ends at y 8, so B may join A's draw ahead of
    /// a. In the second row B overlaps a, so it needs its own draw after a, though it shares A's
    /// texture.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Draws_group_textures_without_changing_what_covers_what(string why, string pieces, string expected)
    {
        var quads = new UiQuads();
        Record(quads, pieces);
        quads.Build();

        var ordered = quads.Ordered;
        var draws = new List<string>();
        foreach (var d in quads.DrawList)
        {
            var names = "";
            // Start and count are in quads and Ordered holds four vertices for each, so quad 2
            // begins at ordered[8]. The cast turns u back into the name: 65 is A.
            for (int q = d.start; q < d.start + d.count; q++) names += (char)ordered[q * 4].u;
            draws.Add($"{d.texture}:{names}");
        }
        Assert.True(expected == string.Join(" ", draws), $"{why}: {string.Join(" ", draws)}");
    }

    [Fact]
    public void Ordering_a_screen_like_the_last_one_allocates_nothing()
    {
        var quads = new UiQuads();
        string screen = "A 1 - 0 0,0,50,10; a 2 o 0 5,2,40,8; b 2 - 0 5,2,40,8; B 1 - 0 0,10,50,20; c 3 - 1 5,12,40,18";
        var parsed = Parse(screen);
        // The first pass may allocate, so it stays outside the measurement. Parsing is done
        // beforehand because it allocates as well.
        Record(quads, parsed);
        quads.Build();
        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Record(quads, parsed);
        quads.Build();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    /// <summary>
    /// For example, "B 1 - 1 10,10,50,20" becomes name B, texture 1, the default program, clipped,
    /// with left, top, right and bottom edges 10, 10, 50 and 20.
    /// </summary>
    static (char name, uint texture, UiQuads.Program program, bool clipped, float[]? box)[] Parse(string pieces) =>
        Array.ConvertAll(pieces.Split("; "), p =>
        {
            var f = p.Split(' ');
            var box = f[4] == "empty" ? null : Array.ConvertAll(f[4].Split(','), float.Parse);
            return (f[0][0], uint.Parse(f[1]), f[2] == "o" ? UiQuads.Program.Outline : UiQuads.Program.Default, f[3] == "1", box);
        });

    static void Record(UiQuads quads, string pieces) => Record(quads, Parse(pieces));

    static void Record(UiQuads quads, (char name, uint texture, UiQuads.Program program, bool clipped, float[]? box)[] pieces)
    {
        quads.Begin(100, 100);
        // The clip is registered for every screen, used or not; unclipped pieces pass 0 instead of
        // its number.
        int clip = quads.Clip(0, 0, 60, 60);
        foreach (var (name, texture, program, clipped, b) in pieces)
        {
            quads.BeginPiece(texture, clipped ? clip : 0, program);
            // An "empty" piece is still begun and ended, but with no quad between, which is the
            // case Build has to drop.
            if (b != null)
            {
                // The piece's name rides in its u, to read the drawing order back.
                float u = name;
                // Corners run top left, bottom left, bottom right, top right. All four carry the
                // same u, so any of them names the piece.
                quads.Quad(UiQuads.V(b[0], b[1], u, 0, 255, 255, 255, 255), UiQuads.V(b[0], b[3], u, 0, 255, 255, 255, 255),
                    UiQuads.V(b[2], b[3], u, 0, 255, 255, 255, 255), UiQuads.V(b[2], b[1], u, 0, 255, 255, 255, 255));
            }
            quads.EndPiece();
        }
    }
}
