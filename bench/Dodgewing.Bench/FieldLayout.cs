namespace Dodgewing.Bench;

/// <summary>
/// Where N falling trigger bodies of enemy size start and how fast they fall: half boxes, half circles, seeded so
/// that every scenario built from one layout replays the same motion. A body that passes the bottom wraps to the top,
/// so the load stays steady however long the run.
/// </summary>
public sealed class FieldLayout
{
    /// <summary>An enemy's trigger: about a ninth of the portrait screen's width.</summary>
    public const float EnemySize = 0.8f;
    /// <summary>Bodies per square world unit at constant density: a crowded screen of about 28 enemies.</summary>
    public const float Density = 0.5f;
    /// <summary>The game's portrait view at 540 x 960 pixels: orthographic size 5 + 10 x (0.562 - 0.5625).</summary>
    public const float PortraitHeight = 2f * 4.995f;
    public const float PortraitWidth = PortraitHeight * 540f / 960f;
    public const float FixedStep = 0.02f;

    private FieldLayout(int count, float width, float height, int seed)
    {
        Count = count;
        Width = width;
        Height = height;
        var random = new Random(seed);
        X = new float[count];
        Y = new float[count];
        Speed = new float[count];
        IsCircle = new bool[count];
        for (int i = 0; i < count; i++)
        {
            X[i] = (float)random.NextDouble() * width;
            Y[i] = (float)random.NextDouble() * height;
            // The game's enemies fall at 1 to 4 units per second.
            Speed[i] = 1f + 3f * (float)random.NextDouble();
            IsCircle[i] = i % 2 == 1;
        }
    }

    public int Count { get; }
    public float Width { get; }
    public float Height { get; }
    public float[] X { get; }
    public float[] Y { get; }
    public float[] Speed { get; }
    public bool[] IsCircle { get; }

    /// <summary>A portrait area that grows with N so that the density stays <see cref="Density"/>.</summary>
    public static FieldLayout ConstantDensity(int count, int seed = 1)
    {
        float height = MathF.Sqrt(count / Density / (PortraitWidth / PortraitHeight));
        return new FieldLayout(count, height * PortraitWidth / PortraitHeight, height, seed);
    }

    /// <summary>All N bodies inside the game's fixed portrait view.</summary>
    public static FieldLayout PortraitScreen(int count, int seed = 1) => new(count, PortraitWidth, PortraitHeight, seed);

    /// <summary>Wraps a y that left the bottom back to the top of the area.</summary>
    public float Wrap(float y) => y < 0f ? y + Height : y;

    public override string ToString() => $"{Count} bodies in {Width:0.0} x {Height:0.0}";
}
