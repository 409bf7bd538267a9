/*
 * Draws a fixed set of pictures without any image library and writes them to a folder as PNG
 * files. DrawAll takes the colours and words from a small table, has Scene or Icon paint each
 * picture on a Canvas of its own, and passes the finished canvas to Save, which encodes it. The
 * painting helpers overwrite pixels and never blend, so the order of calls decides what stays
 * visible. The static tables are only read, so no state passes from one picture to the next.
 */
using System.IO.Compression;
using System.Text;

namespace DuneCargo.ConfigServer;

/// <summary>
/// The advert and more-games pictures of content/remote, drawn by code: desert scenes with a title in a small
/// block font, written as PNG.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// The colours are 0xAARRGGBB, the layout that Canvas.Px holds and Save takes apart.
    /// </summary>
    sealed record Game(string Title, string Tag, uint Sky, uint Sand, uint Accent);

    /// <summary>
    /// The position here sets the file number: the first entry gives moregames1.png, exitad1.png
    /// and icon1.png. Reordering the entries therefore changes what the existing file names show.
    /// </summary>
    static readonly Game[] Games =
    {
        new("SAND RALLY", "RACE THE STORM", 0xFF6FB7E8, 0xFFE0B060, 0xFFD0402A),
        new("CANYON HAUL", "HEAVY LOADS, NARROW ROADS", 0xFFF0A060, 0xFFB86A3C, 0xFF2A6AD0),
        new("OASIS DRIFT", "SLIDE INTO THE GREEN", 0xFF88D0E0, 0xFFE8C880, 0xFF2AA050),
        new("STORM RUNNER", "OUTRUN THE DUST", 0xFF8A7FB0, 0xFFC89858, 0xFFE8C020),
    };

    /// <summary>
    /// Creates the folder if needed and replaces pictures of the same name. An added game brings
    /// three more files, while menuad.png and lcad.png are each drawn once, the latter from the
    /// first game.
    /// </summary>
    public static void DrawAll(string folder)
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i < Games.Length; i++)
        {
            var g = Games[i];
            Save(Path.Combine(folder, $"moregames{i + 1}.png"), Scene(640, 360, g, g.Title, g.Tag));
            Save(Path.Combine(folder, $"exitad{i + 1}.png"), Scene(320, 200, g, g.Title, "PLAY NOW"));
            Save(Path.Combine(folder, $"icon{i + 1}.png"), Icon(128, g));
        }
        var home = new Game("DUNE CARGO 2", "COMING SOON", 0xFF5AA8E8, 0xFFE8B868, 0xFFE05020);
        Save(Path.Combine(folder, "menuad.png"), Scene(960, 540, home, home.Title, "NEW TRUCKS, NEW DUNES"));
        Save(Path.Combine(folder, "lcad.png"), Scene(600, 160, Games[0], Games[0].Title, "TAP TO PLAY"));
    }

    // ---- drawing ----
    sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Rows run from the top, left to right, so pixel (x, y) is at y * W + x. A new canvas is
        /// all zeros, which is fully transparent until painted.
        /// </summary>
        public readonly uint[] Px = new uint[w * h];

        public void Set(int x, int y, uint c)
        {
            // The cast turns a negative coordinate into a huge number (-1 becomes 4294967295), so
            // one comparison per axis rejects both sides. Without it, x = -1 would land at the end
            // of the row above.
            if ((uint)x < (uint)W && (uint)y < (uint)H) Px[y * W + x] = c;
        }

        public void Rect(int x0, int y0, int w, int h, uint c)
        {
            // The rectangle is clipped to the canvas before the loops, so shapes may hang over an
            // edge, and a width or height of zero or less paints nothing.
            for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
                for (int x = Math.Max(0, x0); x < Math.Min(W, x0 + w); x++) Px[y * W + x] = c;
        }

        public void Disc(int cx, int cy, int r, uint c)
        {
            // Both ends are included, so a disc is 2r + 1 pixels across; Set drops whatever falls
            // outside the canvas.
            for (int y = -r; y <= r; y++)
                for (int x = -r; x <= r; x++)
                    if (x * x + y * y <= r * r) Set(cx + x, cy + y, c);
        }
    }

    /// <summary>
    /// Paints from back to front: sky, sun, far dunes, near dunes, truck, then text. The title and
    /// tag come in separately from the game, so one game can carry different words in each picture.
    /// </summary>
    static Canvas Scene(int w, int h, Game g, string title, string tag)
    {
        var c = new Canvas(w, h);
        // Sky fading to the horizon (row 0 is the top of the picture).
        for (int y = 0; y < h; y++)
        {
            // The float cast matters: in whole numbers y / h would be 0 on each row and the sky
            // would not fade.
            uint sky = Mix(g.Sky, 0xFFFFF0D8, y / (float)h);
            for (int x = 0; x < w; x++) c.Px[y * w + x] = sky;
        }
        c.Disc(w * 4 / 5, h / 4, Math.Max(6, h / 9), 0xFFFFF4C0);
        // Two rows of dunes.
        Dunes(c, h * 62 / 100, h / 10, 2.1, Mix(g.Sand, 0xFF000000, 0.18f));
        Dunes(c, h * 75 / 100, h / 12, 3.3, g.Sand);
        Truck(c, w / 6, h * 80 / 100, Math.Max(2, h / 60), g.Accent);
        // The title takes the largest scale that fits both limits, but at least 2. For "SAND
        // RALLY" at 640x360 they are 640 / 74 = 8 and 360 / 14 = 25, so the scale is 8, the text
        // 472 pixels wide and its left edge at 84. Allowing 7 columns per letter where 6 are used
        // leaves the side margins.
        int scale = Math.Max(2, Math.Min(w / (title.Length * 7 + 4), h / 14));
        Text(c, title, (w - TextWidth(title, scale)) / 2, h / 10, scale, 0xFF202020, 0xFFFFFFFF);
        int small = Math.Max(1, scale / 2);
        // Glyphs are 7 blocks high, so starting 9 blocks down leaves a gap of two title blocks
        // under the title.
        Text(c, tag, (w - TextWidth(tag, small)) / 2, h / 10 + scale * 9, small, 0xFF303030, g.Accent);
        return c;
    }

    static Canvas Icon(int size, Game g)
    {
        var c = new Canvas(size, size);
        c.Rect(0, 0, size, size, g.Accent);
        // Leaves a 6 pixel frame of the accent colour. The dunes drawn next run the full width to
        // the bottom edge, so the frame shows only above them.
        c.Rect(6, 6, size - 12, size - 12, g.Sky);
        Dunes(c, size * 62 / 100, size / 8, 2.5, g.Sand);
        Truck(c, size / 4, size * 72 / 100, 3, g.Accent);
        // Takes the initials, "SAND RALLY" giving "SR". Words must be parted by single spaces,
        // since an empty word has no first letter and would throw.
        string letters = string.Concat(g.Title.Split(' ').Select(word => word[0]));
        Text(c, letters, (size - TextWidth(letters, 5)) / 2, 12, 5, 0xFF202020, 0xFFFFFFFF);
        return c;
    }

    /// <summary>
    /// Fills each column from the dune line to the bottom edge, covering what was painted there
    /// before. The sine weights 0.6 and 0.4 add up to 1, so the line stays within amp pixels of
    /// baseY. The waves value counts half turns of the main sine: 2.1 gives about one full wave
    /// across the picture.
    /// </summary>
    static void Dunes(Canvas c, int baseY, int amp, double waves, uint colour)
    {
        for (int x = 0; x < c.W; x++)
        {
            double t = x / (double)c.W * Math.PI * waves;
            int top = baseY - (int)(amp * (0.6 * Math.Sin(t) + 0.4 * Math.Sin(2.3 * t + 1)));
            for (int y = Math.Max(0, top); y < c.H; y++) c.Px[y * c.W + x] = colour;
        }
    }

    /// <summary>
    /// Sizes are multiples of u, and y shrinks upwards from groundY. Body and cab both end 3u above
    /// the ground; the wheels come last so that they cover the lower edge.
    /// </summary>
    static void Truck(Canvas c, int x, int groundY, int u, uint colour)
    {
        c.Rect(x, groundY - 9 * u, 16 * u, 6 * u, colour);
        c.Rect(x + 16 * u, groundY - 11 * u, 7 * u, 8 * u, Mix(colour, 0xFF000000, 0.25f));
        c.Rect(x + 18 * u, groundY - 10 * u, 4 * u, 3 * u, 0xFFB8E0F0);
        foreach (int wx in new[] { x + 4 * u, x + 12 * u, x + 19 * u }) c.Disc(wx, groundY - 2 * u, 2 * u + 1, 0xFF202020);
    }

    /// <summary>
    /// Blends each colour channel from a (t = 0) to b (t = 1) and always returns an opaque colour.
    /// Mixing a channel of 208 with black at 0.25 gives 156.
    /// </summary>
    static uint Mix(uint a, uint b, float t)
    {
        uint Ch(int s) => (uint)Math.Clamp((int)(((a >> s) & 255) * (1 - t) + ((b >> s) & 255) * t), 0, 255) << s;
        return 0xFF000000 | Ch(16) | Ch(8) | Ch(0);
    }

    // ---- a 5x7 block font for the titles ----
    static readonly Dictionary<char, string> Font = new()
    {
        ['A'] = "01110100011000111111100011000110001", ['B'] = "11110100011000111110100011000111110",
        ['C'] = "01110100011000010000100001000101110", ['D'] = "11110100011000110001100011000111110",
        ['E'] = "11111100001000011110100001000011111", ['F'] = "11111100001000011110100001000010000",
        ['G'] = "01110100011000010111100011000101111", ['H'] = "10001100011000111111100011000110001",
        ['I'] = "01110001000010000100001000010001110", ['J'] = "00111000100001000010000101001001100",
        ['K'] = "10001100101010011000101001001010001", ['L'] = "10000100001000010000100001000011111",
        ['M'] = "10001110111010110101100011000110001", ['N'] = "10001100011100110101100111000110001",
        ['O'] = "01110100011000110001100011000101110", ['P'] = "11110100011000111110100001000010000",
        ['Q'] = "01110100011000110001101011001001101", ['R'] = "11110100011000111110101001001010001",
        ['S'] = "01111100001000001110000010000111110", ['T'] = "11111001000010000100001000010000100",
        ['U'] = "10001100011000110001100011000101110", ['V'] = "10001100011000110001100010101000100",
        ['W'] = "10001100011000110101101011010101010", ['X'] = "10001100010101000100010101000110001",
        ['Y'] = "10001100010101000100001000010000100", ['Z'] = "11111000010001000100010001000011111",
        ['0'] = "01110100011001110101110011000101110", ['1'] = "00100011000010000100001000010001110",
        ['2'] = "01110100010000100010001000100011111", ['3'] = "11111000100010000010000011000101110",
        ['4'] = "00010001100101010010111110001000010", ['5'] = "11111100001111000001000011000101110",
        ['6'] = "00110010001000011110100011000101110", ['7'] = "11111000010001000100010000100001000",
        ['8'] = "01110100011000101110100011000101110", ['9'] = "01110100011000101111000010001001100",
        [','] = "00000000000000000000011000010001000", ['!'] = "00100001000010000100001000000000100",
        [' '] = "00000000000000000000000000000000000",
    };

    /// <summary>
    /// Each letter takes 5 columns and a blank one; the blank after the last letter is taken off so
    /// that centring comes out even. Two letters at scale 5 are 55 wide.
    /// </summary>
    static int TextWidth(string s, int scale) => s.Length * 6 * scale - scale;

    static void Text(Canvas c, string s, int x, int y, int scale, uint shadow, uint colour)
    {
        // The shadow goes first, half a block down and to the right, so that the letters cover
        // most of it.
        Glyphs(c, s, x + Math.Max(1, scale / 2), y + Math.Max(1, scale / 2), scale, shadow);
        Glyphs(c, s, x, y, scale, colour);
    }

    static void Glyphs(Canvas c, string s, int x, int y, int scale, uint colour)
    {
        foreach (char ch in s)
        {
            // Lower case is drawn as upper case. A character missing from Font leaves a blank
            // cell, because x still moves on below, which keeps the width in step with TextWidth.
            if (Font.TryGetValue(char.ToUpperInvariant(ch), out var bits))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if (bits[row * 5 + col] == '1') c.Rect(x + col * scale, y + row * scale, scale, scale, colour);
            x += 6 * scale;
        }
    }

    // ---- PNG ----
    static void Save(string path, Canvas c)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        // Bytes 10 to 12 stay zero, which in PNG means the standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BigEndian(header, 0, (uint)c.W);
        BigEndian(header, 4, (uint)c.H);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(file, "IHDR", header);
        var raw = new MemoryStream();
        for (int y = 0; y < c.H; y++)
        {
            // PNG wants a filter type before each row; 0 means the bytes are stored unfiltered. A
            // row is therefore 4 * W + 1 bytes long.
            raw.WriteByte(0);
            for (int x = 0; x < c.W; x++)
            {
                uint p = c.Px[y * c.W + x];
                // Reorders 0xAARRGGBB into the file's red, green, blue, alpha.
                raw.WriteByte((byte)(p >> 16)); raw.WriteByte((byte)(p >> 8)); raw.WriteByte((byte)p); raw.WriteByte((byte)(p >> 24));
            }
        }
        var packed = new MemoryStream();
        // The zlib stream writes its last block and checksum when disposed, so the braceless using
        // must end before packed is read.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data; that is
    /// why the two are joined first. IEND has length 0 but still carries a checksum.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc(typed));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores numbers with the high byte first whatever the machine's own order: 640 becomes 00
    /// 00 02 80.
    /// </summary>
    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// The CRC-32 that PNG prescribes, worked out bit by bit from the low end. The starting value
    /// and the final inversion are both part of the standard, and readers may reject a chunk
    /// without them.
    /// </summary>
    static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFF;
    }
}
