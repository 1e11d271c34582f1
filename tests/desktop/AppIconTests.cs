/*
 * Writes the app icon in both formats to a temp folder and reads them back, the .icns byte by byte
 * against the PNG.
 */
using System.Buffers.Binary;
using SirenCity.Desktop.Packaging;

namespace SirenCity.Tests.Desktop;

public sealed class AppIconTests
{
    /// <summary>The package's icon as a file: a square tile with see-through corners, as PNG and as the bundle's .icns.</summary>
    [Fact]
    public void The_icon_is_written_as_png_and_as_icns_holding_the_same_png()
    {
        var dir = Directory.CreateTempSubdirectory("sirencity-icon-").FullName;
        try
        {
            string png = Path.Combine(dir, "icon.png"), icns = Path.Combine(dir, "icon.icns");
            Assert.True(AppIcon.Write(png));
            Assert.True(AppIcon.Write(icns));

            var (w, h, rgba) = PngReader.Read(png);
            Assert.Equal((AppIcon.Size, AppIcon.Size), (w, h));
            Assert.Equal(0, rgba[3]);                                        // the rounded corner is clear
            // Pixels are four bytes with alpha last, so a pixel's alpha sits at (y * w + x) * 4 +
            // 3; index 3 is the first pixel's.
            Assert.Equal(255, rgba[(h / 2 * w + w / 2) * 4 + 3]);            // the tile is solid

            var bytes = File.ReadAllBytes(icns);
            var pngBytes = File.ReadAllBytes(png);
            Assert.Equal("icns"u8.ToArray(), bytes[..4]);
            Assert.Equal(bytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(4)));
            Assert.Equal("ic08"u8.ToArray(), bytes[8..12]);
            // The entry's length counts its own 8-byte header, so the PNG starts at byte 16: 8 for
            // the file's header and 8 for the entry's.
            Assert.Equal(8 + pngBytes.Length, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(12)));
            Assert.Equal(pngBytes, bytes[16..]);

            // A missing folder is reported as false, not thrown.
            Assert.False(AppIcon.Write(Path.Combine(dir, "no-such-folder", "icon.png")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
