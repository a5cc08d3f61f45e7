/*
 * Checks the game's icon at two levels: the raw RGBA pixels that GameIcon.Rgba draws for a given
 * size, and the icon files that IconFiles.WriteAll builds from that same function. The second test
 * writes into a fresh temporary folder and walks the .ico and .icns containers byte by byte. It
 * passes each embedded image through the PNG reader, so the size a container lists is compared
 * with the size its image really has.
 */
using System.Buffers.Binary;
using System.Text;
using Ironline.Engine.Tests.Window;
using Ironline.Game.Scenes;
using Ironline.Icons;

namespace Ironline.Engine.Tests.Release;

public class IconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_opaque_tile_of_many_colours(int size)
    {
        byte[] px = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, px.Length);
        // Rows follow one another with four bytes a pixel, alpha last: at size 16, pixel (8, 1)
        // has its alpha at (1 * 16 + 8) * 4 + 3 = 99.
        byte Alpha(int x, int y) => px[(y * size + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(size - 1, size - 1));
        Assert.Equal(255, Alpha(size / 2, size / 2));
        // The second row is already opaque in the middle, so the clear corners come from rounding
        // and not from a margin around the tile.
        Assert.Equal(255, Alpha(size / 2, 1));
        var colours = new HashSet<int>();
        // Half-transparent edge pixels are left out, so they cannot push up the count.
        for (int i = 0; i < px.Length; i += 4) if (px[i + 3] == 255) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > size / 2, $"{colours.Count} colours at {size} px");
    }

    [Fact]
    public void The_icon_files_hold_every_size_as_a_readable_png()
    {
        string dir = Directory.CreateTempSubdirectory("ironline-icons-").FullName;
        try
        {
            IconFiles.WriteAll(dir, GameIcon.Rgba);
            int PngSize(byte[] bytes)
            {
                // Png.Read takes a path, so each image goes through this one scratch file,
                // overwritten every time.
                string f = Path.Combine(dir, "entry.png");
                File.WriteAllBytes(f, bytes);
                var png = Png.Read(f);
                Assert.Equal(png.width, png.height);
                return png.width;
            }

            // .ico: a directory of entries (0 standing for 256), each pointing at its PNG.
            byte[] ico = File.ReadAllBytes(Path.Combine(dir, "ironline.ico"));
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            var icoSizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                // The header takes 6 bytes and each entry 16, so the third entry starts at byte
                // 38.
                var e = ico.AsSpan(6 + 16 * i);
                int listed = e[0] == 0 ? 256 : e[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
                Assert.Equal(listed, PngSize(ico.AsSpan(offset, length).ToArray()));
                icoSizes.Add(listed);
            }
            Assert.Equal(IconFiles.IcoSizes, icoSizes);

            // .icns: a big-endian length over the whole file, then typed entries whose lengths add up to it.
            byte[] icns = File.ReadAllBytes(Path.Combine(dir, "ironline.icns"));
            Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var entries = new List<(string, int)>();
            for (int at = 8; at < icns.Length;)
            {
                // The length includes the entry's own 8-byte header, hence length - 8 bytes of
                // image, and adding it lands on the next entry.
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                entries.Add((Encoding.ASCII.GetString(icns, at, 4), PngSize(icns.AsSpan(at + 8, length - 8).ToArray())));
                at += length;
            }
            Assert.Equal(IconFiles.IcnsEntries, entries);

            Assert.Equal(256, PngSize(File.ReadAllBytes(Path.Combine(dir, "ironline-256.png"))));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
