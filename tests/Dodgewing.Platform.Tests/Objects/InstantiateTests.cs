/*
 * Pins down what a copied object tree shares with its source and what it gets of its own. Setup
 * builds a template with a Gun whose fields cover the cases: private base state, references into
 * and out of the tree, a list, an array, a material and an event. The tests instantiate it through
 * the world and compare copy and template, before and after changing the copy. Others cover
 * placement under a parent, the moment the creation handler runs, and templates registered as
 * resources, which are built once and outlive scene loads.
 */
using System.Numerics;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Rendering;
using Dodgewing.Platform.Tests.Support;

namespace Dodgewing.Platform.Tests.Objects;

public class InstantiateTests
{
    /// <summary>
    /// Holds state on a base class on purpose: reflection over Gun alone does not return private
    /// fields declared here, so a copy that stops at the derived type would lose them.
    /// </summary>
    private class GunBase : Component
    {
        /// <summary>
        /// Starts at 3 and Setup fires once, so a copy showing 4 took over the value, while 3 would
        /// mean it was only constructed afresh.
        /// </summary>
        private int _shotsFired = 3;
        public int ShotsFired => _shotsFired;
        public void Fire() => _shotsFired++;
        public int Power { get; set; } = 1; // auto-property backing field in a base class
    }

    private sealed class Gun : GunBase
    {
        public Transform? muzzle;          // inside the tree: remapped
        public SceneObject? target;        // outside the tree: kept
        public Gun? partner;               // a component inside the tree
        public List<Transform> emitters = new();
        public int[] pattern = { 1, 2, 3 };
        public Material material = new();
        public event Action? Fired;
        /// <summary>
        /// Stays 0 on a template, so 1 on its copy stands for exactly one call of the handler.
        /// </summary>
        public int CreatedCount;
        /// <summary>
        /// An event can be read as a delegate only inside its declaring class, so the tests ask
        /// through this property.
        /// </summary>
        public bool HasSubscribers => Fired is not null;
        protected internal override void OnCreated() => CreatedCount++;
    }

    /// <summary>
    /// The locals are filled inside the scene callback, so the null-forgiving return relies on
    /// WithScene having run that callback before it returns.
    /// </summary>
    private static (GameWorld World, SceneObject Template, SceneObject Outside) Setup()
    {
        SceneObject? template = null, outside = null;
        var world = TestWorld.WithScene(b =>
        {
            outside = b.Create("outside");
            template = b.Template("plane");
            template.Tag = "Player";
            var muzzle = b.Create("muzzle", template.Transform);
            muzzle.Transform.LocalPosition = new Vector3(0, 1, 0);
            var wing = b.Create("wing", template.Transform);
            // Switched off so that the tests can see the active flag being copied, and a component
            // on an inactive child being remapped.
            wing.SetActive(false);
            var gun = template.AddComponent<Gun>();
            gun.muzzle = muzzle.Transform;
            gun.target = outside;
            gun.partner = wing.AddComponent<Gun>();
            gun.emitters.Add(muzzle.Transform);
            // One list holds both kinds of reference: entry 0 must be remapped to the copy's
            // muzzle, entry 1 must stay as it is.
            gun.emitters.Add(outside.Transform);
            gun.material.SetColor("_EmisColor", Color.Red);
            gun.Power = 7;
            gun.Fire();
            // Gives the template a subscriber, so that an empty event on the copy means it was
            // dropped and not that there was none to copy.
            gun.Fired += () => { };
        });
        return (world, template!, outside!);
    }

    [Fact]
    public void A_copy_is_deep_and_references_inside_the_tree_point_at_the_copies()
    {
        var (world, template, outside) = Setup();
        var tGun = template.GetComponent<Gun>()!;
        Assert.Equal(0, tGun.CreatedCount); // templates never get handlers

        var copy = world.Instantiate(template);
        var gun = copy.GetComponent<Gun>()!;

        Assert.False(copy.IsTemplate);
        Assert.Equal("plane", copy.Name);
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(2, copy.Transform.ChildCount);
        Assert.False(copy.Transform.Find("wing")!.SceneObject.ActiveSelf);
        Assert.Equal(1, gun.CreatedCount);

        Assert.Equal(4, gun.ShotsFired);  // private field of the base class
        Assert.Equal(7, gun.Power);
        Assert.Same(copy.Transform.Find("muzzle"), gun.muzzle);
        Assert.Same(outside, gun.target);
        Assert.Same(copy.Transform.Find("wing")!.SceneObject.GetComponent<Gun>(), gun.partner);
        Assert.NotSame(tGun.emitters, gun.emitters);
        Assert.Same(gun.muzzle, gun.emitters[0]);
        Assert.Same(outside.Transform, gun.emitters[1]);
        Assert.False(gun.HasSubscribers);
        Assert.Equal(Color.Red, gun.material.GetColor("_EmisColor"));

        // Changes to the copy do not reach the template, nor other copies.
        gun.Fire();
        // Each change touches a different kind of state: value, array element, list content,
        // material and child transform. A shallow copy of any of the reference types would show
        // through on the template.
        gun.Power = 9;
        gun.pattern[0] = 99;
        gun.emitters.Clear();
        gun.material.TextureOffset = new Vector2(0, 0.5f);
        gun.muzzle!.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(4, tGun.ShotsFired);
        Assert.Equal(7, tGun.Power);
        Assert.Equal(1, tGun.pattern[0]);
        Assert.Equal(2, tGun.emitters.Count);
        Assert.Equal(Vector2.Zero, tGun.material.TextureOffset);
        Assert.Equal(new Vector3(0, 1, 0), template.Transform.Find("muzzle")!.LocalPosition);
        // Taken after the first copy's material was changed, so a material shared between copies
        // would show an offset of 0.5 here.
        var second = world.Instantiate(template).GetComponent<Gun>()!;
        Assert.Equal(Vector2.Zero, second.material.TextureOffset);
    }

    [Fact]
    public void A_copy_can_be_renamed_placed_under_a_parent_and_copied_again()
    {
        var (world, template, outside) = Setup();
        outside.Transform.Position = new Vector3(10, 0, 0);
        var copy = world.Instantiate(template, outside.Transform);
        copy.Name = "plane2";
        Assert.Same(outside.Transform, copy.Transform.Parent);
        // The parent stands at (10, 0, 0) and the muzzle keeps its local (0, 1, 0), which gives
        // (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.Transform.Find("muzzle")!.Position);
        Assert.Same(copy, world.Find("plane2"));
        Assert.Equal("plane", template.Name);

        // The source is now an ordinary object under a parent. With no parent passed, the new copy
        // becomes a root and takes the source's world position, and its references lead into its
        // own tree, not the first copy's.
        var again = world.Instantiate(copy);
        Assert.Equal("plane2", again.Name);
        Assert.Equal(new Vector3(10, 0, 0), again.Transform.Position); // as a root, where the original stands
        Assert.Same(again.Transform.Find("muzzle"), again.GetComponent<Gun>()!.muzzle);
    }

    [Fact]
    public void A_copy_under_an_inactive_parent_is_created_when_first_active()
    {
        var (world, template, outside) = Setup();
        outside.SetActive(false);
        var gun = world.Instantiate(template, outside.Transform).GetComponent<Gun>()!;
        Assert.Equal(0, gun.CreatedCount);
        // No step follows, so the handler has to run within SetActive itself.
        outside.SetActive(true);
        Assert.Equal(1, gun.CreatedCount);
    }

    /// <summary>
    /// Stores the position as seen by the creation handler; placing the copy only after that
    /// handler ran would leave a different value here.
    /// </summary>
    private sealed class WhereAmI : Component
    {
        public Vector3 CreatedAt;
        protected internal override void OnCreated() => CreatedAt = Transform.Position;
    }

    [Fact]
    public void Built_in_templates_are_built_once_survive_scene_loads_and_copies_wake_up_in_place()
    {
        var world = TestWorld.Create();
        var builds = 0;
        world.Resources.Register("planes/plane1", root =>
        {
            builds++;
            root.AddComponent<WhereAmI>();
            // Never marked as a template itself; it counts as one because it is created under the
            // template's root.
            world.CreateObject("fire1", root.Transform);
        });
        world.Scenes.Register("game", _ => { });
        world.Scenes.Load("game");
        world.Step(0.02, default);

        var template = world.Resources.Load("planes/plane1")!;
        Assert.Equal("plane1", template.Name);
        Assert.True(template.IsTemplate);
        Assert.True(template.Transform.Find("fire1")!.SceneObject.IsTemplate);
        Assert.Null(world.Resources.Load("planes/plane9"));

        var copy = world.Instantiate(template, new Vector3(0, -3, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, -3, 0), copy.GetComponent<WhereAmI>()!.CreatedAt);

        // Loading the scene anew removes the copy, which lives in it, but not the template. The
        // same instance comes back and the builder has still run only once.
        world.Scenes.Load("game");
        world.Step(0.02, default);
        Assert.False(copy.IsAlive);
        Assert.Same(template, world.Resources.Load("planes/plane1"));
        Assert.True(template.IsAlive);
        Assert.Equal(1, builds);
    }
}
