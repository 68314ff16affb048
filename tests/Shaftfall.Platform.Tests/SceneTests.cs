/*
 * Checks scene lookup, messages sent by method name, and templates against a live engine that each
 * test creates through EngineFixture and disposes at its end. The tests build small hierarchies
 * with Obj or BuildCrate and then read back labels, journal entries or recorded values. Marker
 * carries a label so that result order can be compared as one string, Waker records what was
 * visible when Awake ran, and the two receivers write to a shared journal in the order they are
 * called.
 */
using System.Numerics;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class SceneTests
{
    [Fact]
    public void Find_object_of_type_takes_the_first_active_one_in_hierarchy_order()
    {
        using var engine = EngineFixture.Create();
        var scene = engine.Scene;
        var hidden = Obj(scene, "hidden", null, "a");
        hidden.SetActive(false);
        var branch = Obj(scene, "branch", null);
        Obj(scene, "leaf", branch, "c");
        Obj(scene, "later", null, "d");

        // The leaf sits under an earlier root, so it comes before "later"; the count is 2 because
        // hidden's marker is left out.
        Assert.Equal("c", scene.FindObjectOfType<Marker>()!.Label);
        Assert.Equal(2, scene.CountObjectsOfType<Marker>());

        // Switching off the parent is enough to hide the leaf, whose own flag stays untouched, so
        // only "d" remains.
        branch.SetActive(false);
        Assert.Equal("d", scene.FindObjectOfType<Marker>()!.Label);
        Assert.Equal(1, scene.CountObjectsOfType<Marker>());
        Assert.Null(scene.FindObjectOfType<Host>());
        Assert.Equal(0, scene.CountObjectsOfType<Host>());
    }

    [Fact]
    public void Components_among_descendants_come_in_hierarchy_order()
    {
        using var engine = EngineFixture.Create();
        var scene = engine.Scene;
        var root = Obj(scene, "root", null, "r");
        var a = Obj(scene, "a", root, "a1", "a2");
        // A grandchild must come before its uncle b: the walk goes down a whole branch before the
        // next sibling, and a1, a2 follow the order in which they were added.
        Obj(scene, "ax", a, "ax");
        var b = Obj(scene, "b", root, "b");
        b.SetActive(false);
        Obj(scene, "c", root, "c");

        Assert.Equal("r a1 a2 ax c", Labels(root.GetComponentsInChildren<Marker>()));
        Assert.Equal("r a1 a2 ax b c", Labels(root.GetComponentsInChildren<Marker>(includeInactive: true)));

        a.Transform.SetAsLastSibling();
        Assert.Equal("r c a1 a2 ax", Labels(root.GetComponentsInChildren<Marker>()));
        Assert.Equal("b", b.GetComponentInChildren<Marker>(includeInactive: true)!.Label);
        Assert.Null(b.GetComponentInChildren<Marker>());
    }

    /// <summary>
    /// Rows hold a method name, an argument and the journal expected, in component order. A null
    /// for the int parameter arrives as 0, a private method is reached, and an unknown name or a
    /// two-parameter method gives an empty journal without an error.
    /// </summary>
    public static TheoryData<string, object?, string> Messages => new()
    {
        { "Ping", null, "first:Ping second:Ping" },
        { "Take", 5, "first:Take 5" },
        { "Take", null, "first:Take 0" },
        { "Hit", "stone", "second:Hit stone" },
        { "Secret", null, "second:Secret" },
        { "Nobody", 3, "" },
        { "TwoArgs", 1, "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Messages_by_name_reach_every_behaviour_that_has_the_method(string method, object? arg, string expected)
    {
        using var engine = EngineFixture.Create();
        var journal = new List<string>();
        var obj = new GameObject(engine.Scene, "target");
        obj.AddComponent(new FirstReceiver(journal));
        // Disabling the component must not shut out messages: the Ping row still expects
        // "second:Ping".
        obj.AddComponent(new SecondReceiver(journal)).Enabled = false;

        obj.SendMessage(method, arg);

        Assert.Equal(expected, string.Join(' ', journal));
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void A_message_to_an_inactive_object_or_with_a_wrong_argument_does_nothing_harmful()
    {
        using var engine = EngineFixture.Create(out var lines);
        var journal = new List<string>();
        var obj = new GameObject(engine.Scene, "target");
        obj.AddComponent(new FirstReceiver(journal));

        // A string cannot fill the int parameter. The failure stays inside SendMessage, which
        // raises the exception count and logs the receiver and method instead of throwing here.
        obj.SendMessage("Take", "not a number");
        Assert.Empty(journal);
        Assert.Equal(1, engine.ExceptionCount);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("FirstReceiver.Take"));

        obj.SetActive(false);
        obj.SendMessage("Ping");
        Assert.Empty(journal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_template_builds_a_fresh_copy_that_wakes_at_creation_in_its_own_active_state(bool templateActive)
    {
        using var engine = EngineFixture.Create();
        var scene = engine.Scene;
        var template = engine.Resources.RegisterTemplate("Prefabs/Test/Crate", s => BuildCrate(s, templateActive));
        var parent = new GameObject(scene, "parent").Transform;
        // The offset and yaw make local and world placement differ: local (1, 2, 3) turns to (3,
        // 2, -1) and lands at (13, 2, -1).
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        new GameObject(scene, "sibling").Transform.SetParent(parent);

        var top = scene.Instantiate(engine.Resources.Load<ObjectTemplate>("Prefabs/Test/Crate")!);
        var under = scene.Instantiate(template, parent);

        Assert.NotSame(top, under);
        Assert.Same(top.Transform, scene.Roots[^1]);
        AssertNear(new Vector3(1, 2, 3), top.Transform.Position);
        Assert.Same(parent, under.Transform.Parent);
        Assert.Equal(1, under.Transform.GetSiblingIndex());
        AssertNear(new Vector3(1, 2, 3), under.Transform.LocalPosition);
        AssertNear(parent.TransformPoint(new Vector3(1, 2, 3)), under.Transform.Position);
        AssertNear(under.Transform.TransformPoint(new Vector3(0, 1, 0)), under.Transform.GetChild(0).Position);

        foreach (var copy in new[] { top, under })
        {
            Assert.Equal(templateActive, copy.ActiveSelf);
            // Inactive copies need includeInactive, or the lookup would come back empty; 7 is the
            // crate's value and 8 the lid's.
            var wakers = copy.GetComponentsInChildren<Waker>(includeInactive: true);
            Assert.Equal([7, 8], wakers.Select(w => w.Value));
            if (templateActive)
            {
                // Awake ran during Instantiate, with the fields the template set and the copy in the scene.
                Assert.All(wakers, w => Assert.Equal((w.Value, true), (w.ValueInAwake, w.PlacedInAwake)));
            }
            else
            {
                // Null shows that Awake has not run yet; activating the copy's root must then wake
                // the lid as well.
                Assert.All(wakers, w => Assert.Null(w.ValueInAwake));
                copy.SetActive(true);
                Assert.All(wakers, w => Assert.Equal(w.Value, w.ValueInAwake));
            }
        }

        // Copies share nothing.
        top.GetComponent<Waker>()!.Value = 99;
        Assert.Equal(7, under.GetComponent<Waker>()!.Value);
    }

    [Fact]
    public void A_template_built_inside_another_wakes_with_the_outer_copy()
    {
        using var engine = EngineFixture.Create();
        var scene = engine.Scene;
        var crate = engine.Resources.RegisterTemplate("Prefabs/Test/Crate", s => BuildCrate(s, active: true));
        var stack = engine.Resources.RegisterTemplate("Prefabs/Test/Stack", s =>
        {
            var root = new GameObject(s, "Stack");
            // One crate is built straight under the root and the other is built loose and then
            // moved, so both routes are covered. The loose one must not stay behind as a scene
            // root.
            s.Instantiate(crate, root.Transform);
            var loose = s.Instantiate(crate);
            loose.Transform.SetParent(root.Transform, worldPositionStays: false);
            return root;
        });
        var rootsBefore = scene.Roots.Count;

        var copy = scene.Instantiate(stack);

        Assert.Equal(rootsBefore + 1, scene.Roots.Count);
        Assert.Equal(2, copy.Transform.ChildCount);
        var wakers = copy.GetComponentsInChildren<Waker>();
        // Two crates with two wakers apiece. PlacedInAwake shows that the inner Instantiate calls
        // did not wake them before the outer copy was in the scene.
        Assert.Equal(4, wakers.Length);
        Assert.All(wakers, w => Assert.Equal((w.Value, true), (w.ValueInAwake, w.PlacedInAwake)));
    }

    private static GameObject BuildCrate(Scene scene, bool active)
    {
        var root = new GameObject(scene, "Crate");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Value is set after AddComponent returns, so an Awake run inside that call would record
        // 0. The tests thereby require waking to wait until the builder is done.
        root.AddComponent<Waker>().Value = 7;
        var lid = new GameObject(scene, "Lid");
        lid.Transform.SetParent(root.Transform, worldPositionStays: false);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        lid.AddComponent<Waker>().Value = 8;
        root.SetActive(active);
        return root;
    }

    /// <summary>
    /// A null parent leaves the object at the top of the scene, and no markers gives a bare node.
    /// Markers are added in argument order, which the order checks depend on.
    /// </summary>
    private static GameObject Obj(Scene scene, string name, GameObject? parent, params string[] markers)
    {
        var obj = new GameObject(scene, name);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform);
        }
        foreach (var m in markers)
        {
            obj.AddComponent(new Marker { Label = m });
        }
        return obj;
    }

    private static string Labels(IEnumerable<Marker> markers) => string.Join(' ', markers.Select(m => m.Label));

    private sealed class Marker : Behaviour
    {
        public string Label { get; init; } = "";
    }

    private sealed class Waker : Behaviour
    {
        public int Value { get; set; }

        public int? ValueInAwake { get; private set; }

        public bool PlacedInAwake { get; private set; }

        /// <summary>
        /// Climbs to the topmost ancestor, because only that one can appear in Scene.Roots; for a
        /// lid this is its crate or whatever holds the crate.
        /// </summary>
        protected internal override void Awake()
        {
            ValueInAwake = Value;
            var top = Transform;
            while (top.Parent is not null)
            {
                top = top.Parent;
            }
            PlacedInAwake = Scene.Roots.Contains(top);
        }
    }

    // The receivers' methods are reached by name only.
    private sealed class FirstReceiver(List<string> journal) : Behaviour
    {
        public void Ping() => journal.Add("first:Ping");

        public void Take(int n) => journal.Add($"first:Take {n}");

        public void TwoArgs(int a, int b) => journal.Add($"first:TwoArgs {a} {b}");
    }

    private sealed class SecondReceiver(List<string> journal) : Behaviour
    {
        public void Ping() => journal.Add("second:Ping");

        public void Hit(object what) => journal.Add($"second:Hit {what}");

        private void Secret() => journal.Add("second:Secret");
    }
}
