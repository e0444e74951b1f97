using System.Numerics;
using Dodgewing.Platform;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Settings;

namespace Dodgewing.Bench;

/// <summary>
/// The layout's bodies as scene objects in a headless engine, stepped one fixed step per frame: half fall by
/// kinematic moves asked for in their fixed-step handler (as the game's enemies and boxes do), half by a set velocity
/// (as boss bullets do). Each carries a trigger collider and a handler that counts its contacts.
/// </summary>
internal sealed class WorldField : IStepScenario
{
    private readonly GameWorld _world;

    public WorldField(FieldLayout layout, IBroadPhase broadPhase)
    {
        _world = new GameWorld(new PlatformServices
        {
            Settings = new GameSettings(),
            // The physics step touches none of the outside services.
            Preferences = null!,
            Device = null!,
            Adverts = null!,
            Web = null!,
        });
        _world.Physics.BroadPhase = broadPhase;
        _world.Scenes.Register("field", b =>
        {
            for (int i = 0; i < layout.Count; i++)
            {
                var o = b.Create(i % 2 == 0 ? "enemy" : "bullet");
                o.Transform.Position = new Vector3(layout.X[i], layout.Y[i], 0);
                if (layout.IsCircle[i]) o.AddComponent<CircleCollider2D>().Radius = FieldLayout.EnemySize / 2;
                else o.AddComponent<BoxCollider2D>().Size = new Vector2(FieldLayout.EnemySize);
                var body = o.AddComponent<Body2D>();
                var faller = o.AddComponent<Faller>();
                faller.Height = layout.Height;
                if (i % 2 == 0)
                {
                    faller.MoveSpeed = layout.Speed[i];
                }
                else
                {
                    body.Kind = BodyKind.Dynamic;
                    body.Velocity = new Vector2(0, -layout.Speed[i]);
                }
            }
        });
        _world.Scenes.Load("field");
        // The load takes effect at the next frame; a frame of no time builds the scene without a fixed step.
        _world.Step(0, InputSnapshot.None);
    }

    public int ContactCount => _world.Physics.ContactCount;

    public long FixedSteps => _world.Time.FixedStepCount;

    public void Step() => _world.Step(FieldLayout.FixedStep, InputSnapshot.None);

    public void CopyContacts(Span<long> destination) => _world.Physics.CopyContacts(destination);

    public IReadOnlyList<HandlerError> Errors => _world.Errors;

    private sealed class Faller : Component
    {
        public float MoveSpeed;
        public float Height;
        public int Contacts;
        private Body2D? _body;

        protected internal override void OnStarted() => _body = SceneObject.GetComponent<Body2D>();

        protected internal override void OnFixedStep()
        {
            var p = _body!.Position;
            // Wrap to the top rather than leave, so the load stays the same for the whole run.
            if (p.Y < 0)
                Transform.Position = new Vector3(p.X, p.Y + Height, 0);
            else if (MoveSpeed > 0)
                _body.MovePosition(p + new Vector2(0, -MoveSpeed * FieldLayout.FixedStep));
        }

        protected internal override void OnTriggerContact(Collider2D other) => Contacts++;
    }
}
