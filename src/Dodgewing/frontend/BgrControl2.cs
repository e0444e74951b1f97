using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;

namespace Dodgewing.Frontend;

/// <summary>
/// A slower scrolling backdrop whose emission colour, when its material has one ("_EmisColor"), drifts through
/// the colour space without end: red, green and blue sweep their range in 5, 3 and 2 s of game time.
/// </summary>
public sealed class BgrControl2 : Component
{
    public const float scrollSpeed = 0.008f;
    public const string EmissionProperty = "_EmisColor";

    public List<Material> materials = new();
    public Material? thisMaterial;
    public Color color = new(0.2f, 1f, 1f, 0f);
    public float duration1 = 5f;
    public float duration2 = 3f;
    public float duration3 = 2f;
    public float smoothness = 0.02f;
    public bool boolChangeColor;

    protected override void OnStarted()
    {
        thisMaterial = BackgroundScroll.ChooseMaterial(this, materials);
        BackgroundScroll.CoverView(this);
        if (thisMaterial.HasColor(EmissionProperty))
        {
            StartRoutine(nameof(LerpColor));
            boolChangeColor = true;
        }
    }

    protected override void OnFrame()
    {
        BackgroundScroll.Advance(thisMaterial, World.Time.DeltaTime * scrollSpeed);
        if (boolChangeColor) thisMaterial?.SetColor(EmissionProperty, color);
    }

    /// <summary>
    /// One colour step every <see cref="smoothness"/> seconds of scaled time. The steps are counted against the
    /// clock rather than waited for one by one: a wait of 0.02 s resumes only at a frame's end, which would stretch
    /// every step to two frames (and the 5 s sweep to more than 8 s at 60 frames a second); counted, the sweep
    /// takes the time it states and runs 1.5 times faster at 1.5x.
    /// </summary>
    private IEnumerator LerpColor()
    {
        float step1 = smoothness / duration1, step2 = smoothness / duration2, step3 = smoothness / duration3;
        float dir1 = 1f, dir2 = 1f, dir3 = 1f;
        double due = World.Time.Time;
        while (true)
        {
            while (due <= World.Time.Time + 1e-6 && smoothness > 0f)
            {
                float r = color.R + step1 * dir1;
                if (r < 0f || r > 1f) dir1 = -dir1;
                float g = color.G + step2 * dir2;
                if (g < 0f || g > 1f) dir2 = -dir2;
                float b = color.B + step3 * dir3;
                if (b < 0f || b > 1f) dir3 = -dir3;
                color = new Color(r, g, b, color.A);
                due += smoothness;
            }
            yield return null;
        }
    }
}
