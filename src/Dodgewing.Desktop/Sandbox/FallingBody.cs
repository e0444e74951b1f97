using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>
/// A body of the rain. When two touch, the lower one vanishes and the upper one grows. Both bodies are told of a
/// contact, but only the first handler settles it: the one that vanishes no longer takes part, so the other may never be told.
/// </summary>
public sealed class FallingBody : Component
{
    public const float MaxGrowth = 2.2f;
    public float growth = 1.15f;
    internal BodyRain? rain;
    internal float baseScale = 1f;
    private Body2D? _body;

    public Body2D? Body => _body ??= SceneObject.GetComponent<Body2D>();

    protected override void OnTriggerContact(Collider2D other)
    {
        var partner = other.SceneObject.GetComponent<FallingBody>();
        if (partner is null || !SceneObject.ActiveInHierarchy || !partner.SceneObject.ActiveInHierarchy) return;
        // Bodies still waiting above the view pass through each other: only what the player sees takes part.
        float top = rain?.TopEdge ?? float.MaxValue;
        if (Transform.Position.Y > top || partner.Transform.Position.Y > top) return;
        var (lower, upper) = Transform.Position.Y < partner.Transform.Position.Y ? (this, partner) : (partner, this);
        upper.Grow();
        lower.Vanish();
    }

    private void Grow()
    {
        var s = Transform.LocalScale;
        float next = MathF.Min(s.X * growth, baseScale * MaxGrowth);
        Transform.LocalScale = new Vector3(next, next, 1f);
    }

    private void Vanish()
    {
        rain?.NoteVanished();
        SceneObject.SetActive(false);
    }
}
