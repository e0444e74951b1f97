using System.Numerics;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Physics;

public class BodyMovementTests
{
    /// <summary>Asks for its body's moves from the fixed-step handler, as the game's movers do.</summary>
    private sealed class Mover : Component
    {
        public readonly List<Vector2> Targets = new();
        public readonly List<string> Contacts = new();

        protected internal override void OnFixedStep()
        {
            var body = SceneObject.GetComponent<Body2D>()!;
            foreach (var target in Targets) body.MovePosition(target);
            Targets.Clear();
        }

        protected internal override void OnTriggerContact(Collider2D other) => Contacts.Add(other.Name);
    }

    [Fact]
    public void BodiesGoToTheirLastMoveTargetElseFollowTheirVelocityKeepingDepth()
    {
        SceneObject? kinematic = null, falling = null;
        var world = TestWorld.WithScene(b =>
        {
            kinematic = b.Create("k");
            kinematic.Transform.Position = new Vector3(0, 0, 5);
            kinematic.AddComponent<Body2D>();
            kinematic.AddComponent<Mover>();
            falling = b.Create("f");
            falling.AddComponent<Body2D>().Kind = BodyKind.Dynamic;
        }, firstFrame: 0);
        var mover = kinematic!.GetComponent<Mover>()!;
        var body = kinematic.GetComponent<Body2D>()!;
        falling!.GetComponent<Body2D>()!.Velocity = new Vector2(0, -3);

        mover.Targets.AddRange([new Vector2(9, 9), new Vector2(1, 2)]);
        body.Velocity = new Vector2(100, 0);   // a pending move wins over the velocity for that step
        world.Step(0.02, InputSnapshot.None);
        Assert.Equal(new Vector3(1, 2, 5), kinematic.Transform.Position);
        Assert.Equal(new Vector2(1, 2), body.Position);

        body.Velocity = Vector2.Zero;
        world.Frames(50, 0.02);                // one second of fixed steps
        Assert.Equal(new Vector3(1, 2, 5), kinematic.Transform.Position);
        Assert.Equal(-3f * 51 * 0.02f, falling.Transform.Position.Y, 3);   // 51 steps of 0.02 s at 3 units/s

        // A move asked for while the object was switched off is dropped: it comes back where it was put.
        body.MovePosition(new Vector2(7, 7));
        kinematic.SetActive(false);
        world.Step(0.02, InputSnapshot.None);
        kinematic.Transform.Position = new Vector3(4, 4, 5);
        kinematic.SetActive(true);
        world.Step(0.02, InputSnapshot.None);
        Assert.Equal(new Vector3(4, 4, 5), kinematic.Transform.Position);
        world.AssertNoErrors();
    }

    [Fact]
    public void AColliderOnAChildFollowsTheBodyOfItsHolderAndIsToldItself()
    {
        // A holder with the body and a child with the collider and the handler; the plane moves into the child's way.
        SceneObject? holder = null, plane = null;
        var world = TestWorld.WithScene(b =>
        {
            holder = b.Create("holder");
            holder.AddComponent<Body2D>();
            holder.AddComponent<Mover>();
            var child = b.Create("boss", holder.Transform);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
            child.AddComponent<CircleCollider2D>().Radius = 0.5f;
            child.AddComponent<Mover>();
            plane = b.Create("plane");
            plane.Transform.Position = new Vector3(5, 1, 0);
            plane.AddComponent<BoxCollider2D>();
            plane.AddComponent<Mover>();
        }, firstFrame: 0);

        holder!.GetComponent<Mover>()!.Targets.Add(new Vector2(4, 0));
        world.Step(0.02, InputSnapshot.None);

        var child = holder.Transform.Find("boss")!.SceneObject;
        Assert.Equal(new Vector3(4, 1, 0), child.Transform.Position);
        Assert.Equal(["plane"], child.GetComponent<Mover>()!.Contacts);
        Assert.Equal(["boss"], plane!.GetComponent<Mover>()!.Contacts);
        Assert.Empty(holder.GetComponent<Mover>()!.Contacts);
        world.AssertNoErrors();
    }
}
