/*
 * Lays pictures out in a grid on one large picture and saves it to a path. Save puts card art on
 * tiles tinted by rarity; SaveUi puts the PNG files of a folder on a checkerboard. Both place item
 * i in column i % cols and row i / cols.
 */
using Ombrix.ArtGen.Imaging;

namespace Ombrix.ArtGen.Cards;

/// <summary>Previews for looking at the art as a player would: cards on rarity-tinted tiles.</summary>
public static class ContactSheet
{
    private static readonly string[] RarityHex = { "C0C0C0", "C3B697", "2B88C1", "B05CC7", "F2A400" };

    public static void Save(string path, IReadOnlyList<CardDef> cards, Picture[] pictures)
    {
        const int cols = 6, tw = 272, th = 208;
        // Rounds up so a part-filled last row still gets room: 7 cards give (7 + 5) / 6 = 2 rows.
        int rows = (cards.Count + cols - 1) / cols;
        var sheet = new Picture(cols * tw, rows * th);
        sheet.PaintAll((x, y) => Col.Hex("14122a"));
        for (int i = 0; i < cards.Count; i++)
        {
            int ox = i % cols * tw, oy = i / cols * th;
            // Rarity must be 0 to 4, and pictures must run parallel to cards.
            var rc = Col.Hex(RarityHex[cards[i].Rarity]);
            var tile = Mask.Of(sheet.Width, sheet.Height, Shapes.RoundRect(ox + 6, oy + 6, ox + tw - 6, oy + th - 6, 14));
            sheet.Paint(tile, (x, y) => Col.Lerp(Col.Hex("2a2550"), rc.Shade(-0.45), (y - oy) / (double)th));
            sheet.DrawOver(pictures[i].Downscaled(2), ox + 8, oy + 8);
        }
        sheet.Save(path);
    }

    public static void SaveUi(string path, string uiFolder)
    {
        var files = Directory.GetFiles(uiFolder, "*.png").Order(StringComparer.Ordinal).ToArray();
        const int cell = 280;
        int cols = 4, rows = (files.Length + cols - 1) / cols;
        var sheet = new Picture(cols * cell, rows * cell);
        sheet.PaintAll((x, y) => ((x / 20 + y / 20) % 2 == 0) ? Col.Hex("3a3f5a") : Col.Hex("2c3048"));
        for (int i = 0; i < files.Length; i++)
        {
            var pic = PngReader.Read(files[i]);
            // Grows until both sides fit in 260 pixels: a 600-pixel side gives 300, then 200, so
            // factor 3.
            int factor = 1;
            while (pic.Width / factor > cell - 20 || pic.Height / factor > cell - 20) factor++;
            var small = factor == 1 ? pic : pic.Downscaled(factor);
            sheet.DrawOver(small, i % cols * cell + (cell - small.Width) / 2, i / cols * cell + (cell - small.Height) / 2);
        }
        sheet.Save(path);
    }
}
