/*
 * Steers an object toward the pointer in two stages joined by a stored target. Each frame, a held
 * pointer off the interface is turned into a world point; each fixed step then moves toward the
 * last point stored, so motion carries on after release.
 */
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Desktop.Sandbox;

/// <summary>Flies the object toward the point under the pointer while it is held (and not over the user interface),
/// banking into turns.</summary>
public sealed class PointerFollower : Component
{
    public float speed = 7f;
    public float maxBank = 0.35f;
    private Body2D? _body;
    private Vector2 _target;
    private bool _hasTarget;

    protected override void OnStarted()
    {
        _body = SceneObject.GetComponent<Body2D>();
        _target = new Vector2(Transform.Position.X, Transform.Position.Y);
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        var camera = World.MainCamera;
        if (camera is null || !input.PointerHeld || input.IsPointerOverUI) return;
        var p = camera.ScreenToWorldPoint(new Vector3(input.PointerPosition, 0));
        _target = new Vector2(p.X, p.Y);
        _hasTarget = true;
    }

    protected override void OnFixedStep()
    {
        var here = new Vector2(Transform.Position.X, Transform.Position.Y);
        var to = _target - here;
        float step = speed * World.Time.FixedDeltaTime;
        // The last step lands exactly on the target, which avoids overshoot and normalising a zero
        // vector to NaN. Until a first press, the target is the start position.
        var next = !_hasTarget || to.Length() <= step ? _target : here + Vector2.Normalize(to) * step;
        if (_body is not null) _body.MovePosition(next);
        else Transform.Position = new Vector3(next, Transform.Position.Z);
        // Full bank is reached about 2.33 units away sideways (0.35 / 0.15).
        float bank = Math.Clamp(-to.X * 0.15f, -maxBank, maxBank);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, bank);
    }
}
