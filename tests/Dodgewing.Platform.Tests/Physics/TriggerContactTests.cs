using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;
using Dodgewing.Platform.Scenes;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>Writes "self<-other" for every contact its object is told, and can switch objects off when told.</summary>
    private sealed class ContactLog : Component
    {
        public List<string> Journal = new();
        public SceneObject? DeactivateOnContact;

        protected internal override void OnTriggerContact(Collider2D other)
        {
            Journal.Add($"{Name}<-{other.Name}");
            DeactivateOnContact?.SetActive(false);
        }
    }

    private sealed class Field
    {
        public readonly List<string> Journal = new();
        public GameWorld World = null!;
        public readonly Dictionary<string, SceneObject> Objects = new();

        public SceneObject this[string name] => Objects[name];

        public static Field Build(Action<Field, SceneBuilder> build)
        {
            var field = new Field();
            field.World = TestWorld.WithScene(b => build(field, b), firstFrame: 0);
            return field;
        }

        public SceneObject Add(SceneBuilder b, string name, float x, float y, string shape = "box", bool body = true)
        {
            var o = b.Create(name);
            o.Transform.Position = new Vector3(x, y, 0);
            if (shape == "box") o.AddComponent<BoxCollider2D>();
            else o.AddComponent<CircleCollider2D>();
            if (body) o.AddComponent<Body2D>();
            o.AddComponent<ContactLog>().Journal = Journal;
            Objects[name] = o;
            return o;
        }

        /// <summary>One frame of one fixed step; returns what was told in it.</summary>
        public string Step()
        {
            Journal.Clear();
            World.Step(0.02, Input.InputSnapshot.None);
            World.AssertNoErrors();
            return string.Join(" ", Journal);
        }

        public void Place(string name, float x, float y) => this[name].Transform.Position = new Vector3(x, y, 0);
    }

    [Fact]
    public void BothAreToldOncePerContactAndAgainOnlyAfterSeparating()
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 3, 0, "circle");
        });

        // Unit box at 0, circle of radius 0.5 moved along x; touching (x = 1) counts as contact.
        var steps = new (float X, string Told, bool Touching)[]
        {
            (3f, "", false), (1f, "a<-b b<-a", true), (0.2f, "", true), (1f, "", true), (1.2f, "", false),
            (0.8f, "a<-b b<-a", true), (0.8f, "", true),
        };
        var boxA = f["a"].GetComponent<BoxCollider2D>()!;
        var circleB = f["b"].GetComponent<CircleCollider2D>()!;
        foreach (var (x, told, touching) in steps)
        {
            f["b"].GetComponent<Body2D>()!.MovePosition(new Vector2(x, 0));
            Assert.Equal(told, f.Step());
            Assert.Equal(touching, f.World.Physics.AreTouching(circleB, boxA));
        }
    }

    [Fact]
    public void InactiveObjectsTakeNoPartAndMeetAgainWhenReactivated()
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 0.5f, 0).SetActive(false);
        });
        Assert.Equal("", f.Step());

        f["b"].SetActive(true);
        Assert.Equal("a<-b b<-a", f.Step());
        Assert.Equal("", f.Step());

        // Switched off while still overlapping: the pair is dropped, so it begins anew on return.
        f["b"].SetActive(false);
        Assert.Equal("", f.Step());
        Assert.Equal(0, f.World.Physics.ContactCount);
        f["b"].SetActive(true);
        Assert.Equal("a<-b b<-a", f.Step());

        // A child under an inactive parent is out too, with its body: it neither moves nor meets.
        var parent = f.World.CreateObject("holder");
        parent.SetActive(false);
        var child = f.World.CreateObject("c", parent.Transform);
        child.AddComponent<BoxCollider2D>();
        child.AddComponent<Body2D>().Velocity = new Vector2(0, -10);
        child.AddComponent<ContactLog>().Journal = f.Journal;
        Assert.Equal("", f.Step());
        Assert.Equal(Vector3.Zero, child.Transform.Position);
    }

    // Three objects overlapping one another; "who" switches off "whom" on its first contact.
    [Theory]
    [InlineData("", "", "a<-b b<-a a<-c c<-a b<-c c<-b")]
    [InlineData("a", "b", "a<-b a<-c c<-a")]                 // the second of the pair is never told
    [InlineData("a", "a", "a<-b b<-a b<-c c<-b")]            // switching itself off does not silence the other side
    [InlineData("b", "c", "a<-b b<-a")]                      // a later pair with a switched-off member is not told at all
    public void AHandlerThatSwitchesAnObjectOffStopsWhatThatObjectWouldBeTold(string who, string whom, string expected)
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 0.3f, 0, "circle");
            f.Add(b, "c", 0, 0.3f, body: false);   // a body-less collider still counts
        });
        if (who != "")
            f[who].GetComponent<ContactLog>()!.DeactivateOnContact = f[whom];
        f[who == "" ? "a" : who].SetActive(true);

        Assert.Equal(expected, f.Step());
    }

    [Fact]
    public void CollidersOfOneObjectNeverMeetButEachMeetsOthersOnce()
    {
        var f = Field.Build((f, b) =>
        {
            var a = f.Add(b, "a", 0, 0);
            a.AddComponent<CircleCollider2D>().Radius = 2f;
            f.Add(b, "b", 0.9f, 0);
        });
        // The box of "a" reaches "b" too: "b" meets both colliders of "a", each once.
        Assert.Equal("a<-b b<-a a<-b b<-a", f.Step());
        Assert.Equal(2, f.World.Physics.ContactCount);
    }

    [Fact]
    public void ADestroyedColliderLeavesNoPairBehindForAnObjectMadeInItsPlace()
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 0.5f, 0);
        });
        Assert.Equal("a<-b b<-a", f.Step());

        f.World.Destroy(f["b"]);
        Assert.Equal("", f.Step());
        var again = f.World.CreateObject("b2");
        again.Transform.Position = new Vector3(0.5f, 0, 0);
        again.AddComponent<BoxCollider2D>();
        again.AddComponent<ContactLog>().Journal = f.Journal;
        Assert.Equal("a<-b2 b2<-a", f.Step());
        Assert.Equal(2, f.World.Physics.ActiveColliderCount);
    }

    [Fact]
    public void ACopyOfALiveObjectTakesPartOnItsOwn()
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 0.5f, 0);
        });
        Assert.Equal("a<-b b<-a", f.Step());

        // The copy carries the original's field values, its place in the physics world's lists among them.
        var copy = f.World.Instantiate(f["b"]);
        copy.Name = "b copy";
        copy.GetComponent<ContactLog>()!.Journal = f.Journal;
        // The copy stands where "b" stands: it meets both.
        Assert.Equal("a<-b copy b copy<-a b<-b copy b copy<-b", f.Step());
        Assert.Equal(3, f.World.Physics.ActiveColliderCount);

        f.World.Destroy(copy);
        f.Step();
        f.Place("b", 5, 0);
        Assert.Equal("", f.Step());
        f.Place("b", 0.5f, 0);
        Assert.Equal("a<-b b<-a", f.Step());
    }

    [Fact]
    public void ShapesFollowTheObjectsScaleAndOffset()
    {
        var f = Field.Build((f, b) =>
        {
            f.Add(b, "a", 0, 0);
            f.Add(b, "b", 1.25f, 0);
        });
        Assert.Equal("", f.Step());

        // Growing "a" to 1.5 wide makes its edge touch the edge of "b" at 0.75.
        f["a"].Transform.LocalScale = new Vector3(1.5f, 1, 1);
        Assert.Equal("a<-b b<-a", f.Step());

        f["a"].Transform.LocalScale = Vector3.One;
        Assert.Equal("", f.Step());
        // Offset is in the object's units: at half scale an offset of 1 moves the half-size box by 0.5.
        f["a"].Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        f["a"].GetComponent<BoxCollider2D>()!.Offset = new Vector2(1f, 0);
        Assert.Equal((new Vector2(0.25f, -0.25f), new Vector2(0.75f, 0.25f)), f["a"].GetComponent<BoxCollider2D>()!.Bounds);
        Assert.Equal("a<-b b<-a", f.Step());
    }

    [Fact]
    public void NonFiniteShapesFailWhereTheyAreMadeOrAtTheStep()
    {
        var f = Field.Build((f, b) => f.Add(b, "a", 0, 0));
        var box = f["a"].GetComponent<BoxCollider2D>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Offset = new Vector2(float.NaN, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector2(1, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => f["a"].AddComponent<CircleCollider2D>().Radius = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => f["a"].GetComponent<Body2D>()!.MovePosition(new Vector2(0, float.NaN)));

        // Finite parts whose product overflows are caught when the step reads the shape.
        box.Size = new Vector2(1e30f, 1);
        f["a"].Transform.LocalScale = new Vector3(1e30f, 1, 1);
        f.World.Step(0.02, Input.InputSnapshot.None);
        Assert.True(f.World.Errors.Any(e => e.ToString().Contains("non-finite") && e.ToString().Contains("'a'")), string.Join("\n", f.World.Errors));
    }
}
