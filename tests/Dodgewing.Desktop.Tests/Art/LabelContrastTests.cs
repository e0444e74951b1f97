using System.Numerics;
using Dodgewing.Desktop.Art;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Tests.Art;

/// <summary>Labels on the skin's buttons must stay legible: at least 4.5 : 1 against every pixel of the face they
/// sit on (the usual rule for text), wherever the gradient and the highlight put them.</summary>
public sealed class LabelContrastTests
{
    public const double LegibleContrast = 4.5;

    /// <summary>Relative luminance of a straight sRGB colour.</summary>
    public static double Luminance(Vector4 c)
    {
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.X) + 0.7152 * Linear(c.Y) + 0.0722 * Linear(c.Z);
    }

    public static double Contrast(Vector4 a, Vector4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_contrast_rule_gives_the_known_extremes()
    {
        Assert.Equal(21.0, Contrast(new Vector4(0, 0, 0, 1), new Vector4(1, 1, 1, 1)), 3);
        Assert.Equal(1.0, Contrast(new Vector4(0.3f, 0.6f, 0.1f, 1), new Vector4(0.3f, 0.6f, 0.1f, 1)), 6);
    }

    /// <summary>What lies under a see-through face: the darkest and the lightest the playfield or the sky can be,
    /// each under the dim the face is drawn over (none for the menus).</summary>
    private static Vector4[] Underlays(float dim) =>
        [new Vector4(0, 0, 0, 1), new Vector4(1 - dim, 1 - dim, 1 - dim, 1)];

    private static Vector4 Ink(Dodgewing.Platform.Rendering.Color c) => new(c.R, c.G, c.B, 1);
    private static Vector4 Ink(Microsoft.Xna.Framework.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1);

    public static TheoryData<string, string, Vector4, float, (int X, int Top, int Bottom)> Labels() => new()
    {
        // Where each label sits on which face: the text button's label, the panels' texts, the scores board, and the
        // advert's close control and card, with the part of the face a label can cover (the insets from its edges).
        { "menu button", AssetNames.UI.Button, Ink(MenuWidgets.ButtonInk), 0, (20, 12, 16) },
        { "advert close", AssetNames.UI.Button, Ink(Dodgewing.Desktop.Overlays.AdvertOverlay.CloseInk), 0, (20, 12, 16) },
        { "panel text", AssetNames.UI.Panel, Ink(MenuWidgets.Ink), 0, (14, 20, 16) },
        { "panel hint", AssetNames.UI.Panel, Ink(MenuWidgets.MutedInk), 0, (14, 20, 16) },
        { "panel accent", AssetNames.UI.Panel, Ink(MenuWidgets.AccentInk), 0, (14, 20, 16) },
        { "scores board", AssetNames.UI.PanelDark, Ink(MenuWidgets.Gold), 0, (14, 20, 16) },
        { "scores figures", AssetNames.UI.PanelDark, Ink(Dodgewing.Platform.Rendering.Color.White), 0, (14, 20, 16) },
        { "advert card", AssetNames.UI.PanelDark, Ink(Dodgewing.Desktop.Overlays.AdvertOverlay.CardInk),
            Dodgewing.Desktop.Overlays.AdvertOverlay.Backdrop.A / 255f, (14, 20, 16) },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Every_label_reaches_4_5_to_1_over_the_whole_face_it_sits_on(string where, string sprite, Vector4 ink, float dim,
        (int X, int Top, int Bottom) inset)
    {
        var art = ArtCatalog.AtlasSprites.Single(a => a.Id == sprite);
        Canvas face = art.Render();
        double worst = double.MaxValue;
        (int X, int Y) at = default;
        foreach (Vector4 under in Underlays(dim))
            for (int y = inset.Top; y < face.Height - inset.Bottom; y++)
                for (int x = inset.X; x < face.Width - inset.X; x++)
                {
                    Vector4 p = face.Pixels[y * face.Width + x];
                    Assert.True(p.W > 0.9f, $"{where}: the face is (nearly) opaque at {x}, {y}");
                    // Premultiplied face over what lies under it.
                    Vector4 seen = p + under * (1 - p.W);
                    double c = Contrast(ink, seen with { W = 1 });
                    if (c < worst) (worst, at) = (c, (x, y));
                }
        Assert.True(worst >= LegibleContrast, $"{where}: a label reads at {worst:F2} : 1 at {at} of {sprite}");
    }
}
