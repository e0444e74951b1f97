/*
 * Lays the sheet's sprites out in a six-column grid over a drifting background, each centred in a
 * square cell above its id. It only queues draws through the painter and leaves the last batch
 * open, so the caller brackets it with the painter's BeginFrame and EndFrame.
 */
using Dodgewing.Desktop.Text;
using Microsoft.Xna.Framework;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Drawing;

/// <summary>Every sprite of the art on one screen with its id: a quick look at the art, and a capture target for checks.</summary>
internal sealed class GalleryView(Painter painter, FontLibrary fonts)
{
    public void Draw(int width, int height, double seconds)
    {
        var sheet = painter.Sheet;
        // The offset counts repeats, so 0.02 per second brings the drift full circle after 50
        // seconds.
        painter.DrawTiled(sheet.Get(Dodgewing.Shared.AssetNames.Sprites.BackgroundMenu), new RectangleF(0, 0, width, height),
            new System.Numerics.Vector2(0, (float)(seconds * 0.02)).ToXna(), Color.White, new Vector2(1, height / (float)width * 0.5f));
        // Ordinal sorting keeps cells independent of dictionary order and culture.
        var ids = sheet.Ids.OrderBy(id => id, StringComparer.Ordinal).ToArray();
        int columns = 6;
        float cell = width / (float)columns;
        var label = fonts.Get(cell * 0.11f);
        for (int i = 0; i < ids.Length; i++)
        {
            float x = (i % columns) * cell, y = (i / columns) * cell;
            var region = sheet.Get(ids[i]);
            // The longer side fills 72% of the cell: at width 1200 a 300x150 source becomes
            // 144x72.
            float fit = cell * 0.72f / Math.Max(region.Source.Width, region.Source.Height);
            var size = new Vector2(region.Source.Width * fit, region.Source.Height * fit);
            if (region.Repeats) size = new Vector2(cell * 0.4f, cell * 0.72f);
            var centre = new Vector2(x + cell / 2f, y + cell * 0.42f);
            painter.Draw(region, RectangleF.FromCenter(centre, size), Color.White);
            string text = ids[i];
            var extent = label.MeasureString(text);
            painter.Text(label, text, new Vector2(x + cell / 2f - extent.X / 2f, y + cell * 0.84f), Color.White);
        }
    }
}
