using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Rendering;
using Dodgewing.Scenes;
using Dodgewing.Shared;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>Keeps a number of bodies falling through the view: a body that leaves the bottom or vanishes in a contact
/// comes back above the top. Bodies are made a few hundred per frame so raising the count causes no hitch.</summary>
public sealed class BodyRain : Component
{
    private const int MadePerFrame = 400;
    private static readonly string[] Looks =
    {
        AssetNames.Sprites.Enemy1, AssetNames.Sprites.Enemy2, AssetNames.Sprites.Enemy3,
        AssetNames.Sprites.BoxWood, AssetNames.Sprites.BoxSilver, AssetNames.Sprites.BoxGold,
    };

    public int target = 300;
    public float fallSpeed = 2.5f;
    public bool respawn = true;
    private readonly List<FallingBody> _bodies = new();
    private readonly Random _random = new(1234);
    private long _vanished;
    private int _active;

    public int ActiveCount => _active;
    /// <summary>The top edge of the view in world units, as of this frame.</summary>
    public float TopEdge { get; private set; } = float.MaxValue;
    public long Vanished => _vanished;
    public int Target
    {
        get => target;
        set => target = Math.Clamp(value, 0, 100_000);
    }

    internal void NoteVanished() => _vanished++;

    protected override void OnFrame()
    {
        var camera = World.MainCamera;
        if (camera is null) return;
        var (min, max) = ViewOf(camera);
        TopEdge = max.Y;
        for (int made = 0; _bodies.Count < target && made < MadePerFrame; made++) _bodies.Add(Make(min, max));

        int active = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var obj = body.SceneObject;
            if (i >= target)
            {
                if (obj.ActiveSelf) obj.SetActive(false);
                continue;
            }
            if (!obj.ActiveSelf)
            {
                if (respawn) Respawn(body, min, max, spreadBelowTop: false);
                else continue;
            }
            else if (body.Transform.Position.Y < min.Y - 1f)
            {
                Respawn(body, min, max, spreadBelowTop: false);
            }
            active++;
        }
        _active = active;
    }

    private FallingBody Make(Vector2 min, Vector2 max)
    {
        var obj = World.CreateObject("Body", Transform);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 5;
        var body = obj.AddComponent<Body2D>();
        body.Kind = BodyKind.Dynamic;
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        var falling = obj.AddComponent<FallingBody>();
        falling.rain = this;
        Respawn(falling, min, max, spreadBelowTop: true);
        return falling;
    }

    /// <summary>Puts a body back above the view (or, when first made, anywhere in it) with a fresh size, look and speed.</summary>
    private void Respawn(FallingBody body, Vector2 min, Vector2 max, bool spreadBelowTop)
    {
        float area = (max.X - min.X) * (max.Y - min.Y);
        // Sizes shrink as the count grows, so the view stays readable and contacts stay frequent but not constant.
        float radius = Math.Clamp(MathF.Sqrt(0.12f * area / (MathF.PI * Math.Max(1, target))), 0.06f, 0.32f);
        float scale = radius * (0.8f + 0.4f * _random.NextSingle());
        float x = min.X + (max.X - min.X) * _random.NextSingle();
        // Waiting bodies spread over a band as tall as the view, so the stream enters as dense as it falls.
        float height = max.Y - min.Y;
        float y = spreadBelowTop ? min.Y + 2f * height * _random.NextSingle() : max.Y + 0.3f + height * _random.NextSingle();
        var obj = body.SceneObject;
        body.Transform.Position = new Vector3(x, y, 0);
        body.Transform.LocalScale = new Vector3(scale, scale, 1);
        body.baseScale = scale;
        var sprite = obj.GetComponent<SpriteRenderer>()!;
        sprite.SpriteId = Looks[_random.Next(Looks.Length)];
        sprite.Size = new Vector2(2f, 2f);
        obj.GetComponent<CircleCollider2D>()!.Radius = 0.9f;
        if (body.Body is { } b) b.Velocity = new Vector2(0, -fallSpeed * (0.6f + 0.8f * _random.NextSingle()));
        if (!obj.ActiveSelf) obj.SetActive(true);
    }

    private static (Vector2 Min, Vector2 Max) ViewOf(Camera camera)
    {
        var lo = camera.ViewportToWorldPoint(new Vector3(0, 0, 0));
        var hi = camera.ViewportToWorldPoint(new Vector3(1, 1, 0));
        return (new Vector2(lo.X, lo.Y), new Vector2(hi.X, hi.Y));
    }
}
