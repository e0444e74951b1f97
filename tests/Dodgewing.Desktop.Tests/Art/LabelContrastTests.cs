using System.Numerics;
using Dodgewing.Desktop.Art;
using Dodgewing.Scenes;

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

    [Fact]
    public void Text_button_labels_reach_4_5_to_1_over_the_whole_face_of_the_button()
    {
        var art = ArtCatalog.AtlasSprites.Single(a => a.Id == AssetNames.UI.Button);
        Canvas button = art.Render();
        var ink = MenuWidgets.ButtonInk;
        var label = new Vector4(ink.R, ink.G, ink.B, 1);
        // The face under a label: inside the outline and above the darker bottom edge that the label is raised off.
        double worst = double.MaxValue;
        (int X, int Y) at = default;
        for (int y = 12; y < button.Height - 16; y++)
            for (int x = 20; x < button.Width - 20; x++)
            {
                Vector4 p = button.Pixels[y * button.Width + x];
                Assert.True(p.W > 0.99f, $"the face is opaque at {x}, {y}");
                double c = Contrast(label, p / p.W);
                if (c < worst) (worst, at) = (c, (x, y));
            }
        Assert.True(worst >= LegibleContrast, $"a label reads at {worst:F2} : 1 at {at} of the button");
    }
}
