/*
 * Checks that operations bound by name to the events of buttons, toggles, sliders and input fields
 * reach the right component with the right argument. Build makes a world with a template row and a
 * separate "board" row; tests copy the template with Instantiate, work a control found through
 * Part, and read what the Row components recorded. A target or argument inside the template has to
 * follow into the copy, while a target outside it stays as it was. Further tests bind straight to
 * live components to cover fixed arguments, refused bindings, failing or destroyed targets, and
 * memory use.
 */
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Tests.Support;
using Dodgewing.Platform.UI;

namespace Dodgewing.Platform.Tests.UI;

/// <summary>Control bindings: data that a copy of a template keeps, with targets inside the copy remapped.</summary>
public class ControlBindingTests
{
    /// <summary>A row of a list, as a store or a ranking board copies it from a template.</summary>
    private sealed class Row : Component
    {
        /// <summary>
        /// Entries are kept in call order, so one equality check proves both which operations ran
        /// and their sequence. The list belongs to one Row, so it also tells which copy was
        /// reached.
        /// </summary>
        public readonly List<string> Calls = new();
        public int Clicks;
        public void Pick() => Clicks++;
        /// <summary>
        /// A copy is still named "row", so the name alone cannot tell it from the template.
        /// Comparing with the component's own SceneObject shows whether the argument and the target
        /// ended up in the same copy.
        /// </summary>
        public void Choose(SceneObject which) => Calls.Add($"choose {which.Name} of {(which == SceneObject ? "me" : "another")}");
        public void Show(Row other) => Calls.Add(other == this ? "show me" : "show another");
        public void Say(string text) => Calls.Add($"say {text}");
        public void Count(int n) => Calls.Add($"count {n}");
        /// <summary>
        /// The invariant culture keeps the decimal point a dot, so the expected texts match on a
        /// machine with any regional setting.
        /// </summary>
        public void Scale(float f) => Calls.Add($"scale {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        public void Flag(bool b) => Calls.Add($"flag {b}");
        public void Typed(string text) => Calls.Add($"typed {text}");
        public void Ended(string text) => Calls.Add($"ended {text}");
        public void Volume(float v) => Calls.Add($"volume {v.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        public void Switched() => Calls.Add("switched");
        public void Fail() => throw new InvalidOperationException("broken row");
    }

    private sealed class Fixture
    {
        /// <summary>
        /// These start as null! and are filled by Build, the last two inside its scene callback, so
        /// a Fixture is usable only once Build has returned it.
        /// </summary>
        public GameWorld World = null!;
        public SceneObject Template = null!;
        public Row Outside = null!;
    }

    /// <summary>A template row "row" with a button, a toggle, a slider and a field, each bound to the row itself,
    /// and a button "tell" bound to a component outside the template.</summary>
    private static Fixture Build()
    {
        var f = new Fixture();
        f.World = TestWorld.WithScene(b =>
        {
            f.Outside = b.Create("board").AddComponent<Row>();
            var row = b.Template("row");
            var rowComponent = row.AddComponent<Row>();
            var button = b.Create("button", row.Transform).AddComponent<UIButton>();
            // The binding order matters: a click runs Pick, Choose, Show in that order, and the
            // tests compare the recorded texts as a sequence. Choose gets a scene object and Show
            // a component, so both kinds of argument have to be remapped.
            button.OnClick.Bind(rowComponent, nameof(Row.Pick));
            button.OnClick.Bind(rowComponent, nameof(Row.Choose), row);
            button.OnClick.Bind(rowComponent, nameof(Row.Show), rowComponent);
            var toggle = b.Create("toggle", row.Transform).AddComponent<UIToggle>();
            // No argument is fixed here, so Flag receives the toggle's new value, while Switched
            // takes nothing and is simply called. One event must serve both shapes.
            toggle.OnValueChanged.Bind(rowComponent, nameof(Row.Flag));
            toggle.OnValueChanged.Bind(rowComponent, nameof(Row.Switched));
            var slider = b.Create("slider", row.Transform).AddComponent<UISlider>();
            slider.OnValueChanged.Bind(rowComponent, nameof(Row.Volume));
            var field = b.Create("field", row.Transform).AddComponent<UIInputField>();
            field.OnValueChanged.Bind(rowComponent, nameof(Row.Typed));
            field.OnEndEdit.Bind(rowComponent, nameof(Row.Ended));
            var tell = b.Create("tell", row.Transform).AddComponent<UIButton>();
            // Mixed case: the target lies outside the template but the argument inside it, so
            // copying has to remap one and leave the other.
            tell.OnClick.Bind(f.Outside, nameof(Row.Choose), row);
            f.Template = row;
        });
        return f;
    }

    private static T Part<T>(SceneObject row, string name) where T : Component =>
        row.Transform.Find(name)!.SceneObject.GetComponent<T>()!;

    [Fact]
    public void A_copied_rows_button_calls_the_copys_component()
    {
        var f = Build();
        // Two copies are made so that a click in the second can be shown to leave both the first
        // copy and the template untouched.
        var first = f.World.Instantiate(f.Template);
        var second = f.World.Instantiate(f.Template);

        Part<UIButton>(second, "button").Click();

        Assert.Equal(1, second.GetComponent<Row>()!.Clicks);
        Assert.Equal(new[] { "choose row of me", "show me" }, second.GetComponent<Row>()!.Calls);
        Assert.Equal(0, first.GetComponent<Row>()!.Clicks);
        Assert.Equal(0, f.Template.GetComponent<Row>()!.Clicks);
        f.World.AssertNoErrors();
    }

    [Fact]
    public void A_target_outside_the_copy_stays_and_an_argument_inside_it_points_at_the_copy()
    {
        var f = Build();
        var copy = f.World.Instantiate(f.Template);
        Part<UIButton>(copy, "tell").Click();
        // Outside answers "another" because the row handed to it is not its own SceneObject.
        Assert.Equal(new[] { "choose row of another" }, f.Outside.Calls);
        Assert.Empty(copy.GetComponent<Row>()!.Calls);
    }

    [Fact]
    public void Value_bindings_of_toggles_sliders_and_fields_survive_the_copy()
    {
        var f = Build();
        var copy = f.World.Instantiate(f.Template);
        var row = copy.GetComponent<Row>()!;

        Part<UIToggle>(copy, "toggle").IsOn = true;
        Part<UISlider>(copy, "slider").Value = 0.25f;
        var field = Part<UIInputField>(copy, "field");
        field.Focus();
        field.Text = "ace";
        field.EndEdit();

        // The toggle accounts for two entries because it has two bindings; slider, typing and end
        // of edit add one each, which makes the five counted again below.
        Assert.Equal(new[] { "flag True", "switched", "volume 0.25", "typed ace", "ended ace" }, row.Calls);
        Assert.Empty(f.Template.GetComponent<Row>()!.Calls);
        // Quiet changes stay quiet.
        Part<UIToggle>(copy, "toggle").SetIsOnWithoutNotify(false);
        Part<UISlider>(copy, "slider").SetValueWithoutNotify(1f);
        Assert.Equal(5, row.Calls.Count);
    }

    [Theory]
    [InlineData("string", "say seven")]
    [InlineData("int", "count 7")]
    [InlineData("float", "scale 0.7")]
    [InlineData("bool", "flag True")]
    public void A_fixed_argument_reaches_the_operation(string kind, string expected)
    {
        var f = Build();
        // This button is created live and not copied, so the binding is tested without any
        // remapping.
        var button = f.World.CreateObject("b").AddComponent<UIButton>();
        switch (kind)
        {
            case "string": button.OnClick.Bind(f.Outside, nameof(Row.Say), "seven"); break;
            case "int": button.OnClick.Bind(f.Outside, nameof(Row.Count), 7); break;
            case "float": button.OnClick.Bind(f.Outside, nameof(Row.Scale), 0.7f); break;
            case "bool": button.OnClick.Bind(f.Outside, nameof(Row.Flag), true); break;
        }
        button.Click();
        Assert.Equal(new[] { expected }, f.Outside.Calls);
    }

    [Fact]
    public void Binding_an_operation_the_target_lacks_fails_at_once()
    {
        var f = Build();
        var button = f.World.CreateObject("b").AddComponent<UIButton>();
        // The message has to contain the missing operation's name, so that a misspelt binding can
        // be found from the error alone.
        Assert.Contains("Nope", Assert.Throws<ArgumentException>(() => button.OnClick.Bind(f.Outside, "Nope")).Message);
        Assert.Throws<ArgumentException>(() => button.OnClick.Bind(f.Outside, nameof(Row.Count), "not an int"));
        var slider = f.World.CreateObject("s").AddComponent<UISlider>();
        Assert.Throws<ArgumentException>(() => slider.OnValueChanged.Bind(f.Outside, nameof(Row.Say))); // takes a string
        // A refused Bind must leave nothing behind: after two failures the event still holds no
        // binding.
        Assert.Equal(0, button.OnClick.Count);
    }

    [Fact]
    public void A_failing_operation_ends_only_itself_and_a_gone_target_is_skipped()
    {
        var f = Build();
        var gone = f.World.CreateObject("gone").AddComponent<Row>();
        var button = f.World.CreateObject("b").AddComponent<UIButton>();
        // The failing binding comes first, the gone one second and the working one last, so a
        // click count of 1 proves that neither of the others stopped the sequence.
        button.OnClick.Bind(f.Outside, nameof(Row.Fail));
        button.OnClick.Bind(gone, nameof(Row.Pick));
        button.OnClick.Bind(f.Outside, nameof(Row.Pick));
        f.World.Destroy(gone.SceneObject);
        // A frame passes after Destroy, so the click meets a target that is already gone.
        f.World.Step(0.02, default);

        button.Click();

        Assert.Equal(1, f.Outside.Clicks);
        Assert.Equal(0, gone.Clicks);
        // The exception is recorded under the operation's name instead of leaving Click. Exactly
        // one entry also shows that skipping the gone target is not reported as an error.
        var error = Assert.Single(f.World.Errors);
        Assert.Equal(nameof(Row.Fail), error.Where);
        Assert.Equal("broken row", error.Exception.Message);
    }

    [Fact]
    public void A_button_that_is_not_interactable_calls_nothing()
    {
        var f = Build();
        var copy = f.World.Instantiate(f.Template);
        var button = Part<UIButton>(copy, "button");
        button.Interactable = false;
        button.Click();
        Assert.Equal(0, copy.GetComponent<Row>()!.Clicks);
    }

    /// <summary>
    /// Records with plain integers only; Row builds strings on each call, and those allocations
    /// would spoil the measurement.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Calls;
        public int Sum;
        public void Pick() => Calls++;
        public void Add(int n) => Sum += n;
        public void Flip(bool on) => Sum += on ? 1 : 0;
        public void Move(float v) => Sum += (int)v;
    }

    [Fact]
    public void Calling_bound_operations_allocates_nothing()
    {
        var f = Build();
        var counter = f.World.CreateObject("counter").AddComponent<Counter>();
        var button = f.World.CreateObject("b").AddComponent<UIButton>();
        button.OnClick.Bind(counter, nameof(Counter.Pick));
        button.OnClick.Bind(counter, nameof(Counter.Add), 3);
        var toggle = f.World.CreateObject("t").AddComponent<UIToggle>();
        toggle.OnValueChanged.Bind(counter, nameof(Counter.Flip));
        toggle.OnValueChanged.Bind(counter, nameof(Counter.Pick));
        var slider = f.World.CreateObject("s").AddComponent<UISlider>();
        // Widens the range so that the whole values 0 to 9 set below are not cut down to a smaller
        // maximum.
        slider.MaxValue = 10;
        slider.OnValueChanged.Bind(counter, nameof(Counter.Move));

        void Use(int times)
        {
            for (var i = 0; i < times; i++)
            {
                button.Click();
                // Flipping the toggle and cycling the slider changes their values from pass to
                // pass, so the change events really run instead of being skipped for an equal
                // value.
                toggle.IsOn = !toggle.IsOn;
                slider.Value = i % 10;
            }
        }

        // Warm-up: one-time costs of the first calls must be paid before the byte count is read,
        // or they would show up as allocations.
        Use(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Use(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Pick is bound to both the button and the toggle, so 10 + 1000 passes with two calls each
        // give 2020. This proves the measured loop did call the operations.
        Assert.Equal(2020, counter.Calls);
    }
}
