/*
 * Checks which lifecycle hooks the engine calls on a behaviour, in what order, and whether inside
 * the triggering call or in the next frame. Probe components append hook names to a journal list
 * that the test owns, and the test then compares that list with a literal sequence. The theory
 * looks up a scenario delegate by name, runs it on a fresh engine and compares the joined journal.
 * The facts build small hierarchies by hand to cover parents, destruction in mid-frame and
 * throwing hooks, with the nested Killer and Thrower behaviours as the cause of the trouble.
 */
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tests;

public class LifecycleTests
{
    // Each scenario writes "|" between its phases, so the journal shows which call ran which hooks.
    // Frames are 0.02 s, so each one runs exactly one physics step.
    private static readonly Dictionary<string, Action<Engine, List<string>>> _scenarios = new()
    {
        ["created active, deactivated, destroyed"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            obj.AddComponent(new Probe(j));
            j.Add("|");
            engine.Frames(1);
            j.Add("|");
            // OnDisable is expected before the next marker with no frame in between, so SetActive
            // has to call it synchronously.
            obj.SetActive(false);
            j.Add("|");
            // The object is already inactive, so its last frame adds OnDestroy alone: no update
            // hooks and no second OnDisable.
            engine.Scene.Destroy(obj);
            engine.Frames(1);
        },
        ["created inactive, activated later"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            // Has to come before AddComponent. On an active object the probe would wake as soon as
            // it is added.
            obj.SetActive(false);
            obj.AddComponent(new Probe(j));
            // These frames must leave nothing behind, which is why the expected text starts with
            // the marker.
            engine.Frames(2);
            j.Add("|");
            // Awake and OnEnable run inside this call, while Start waits for the next frame.
            obj.SetActive(true);
            j.Add("|");
            engine.Frames(1);
            j.Add("|");
            engine.Scene.Destroy(obj);
            engine.Frames(1);
        },
        ["added disabled to an active object"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            // The initializer clears Enabled before the probe is attached. Awake still runs, since
            // it depends on the object being active, but OnEnable and Start are held back.
            var probe = obj.AddComponent(new Probe(j) { Enabled = false });
            engine.Frames(1);
            j.Add("|");
            probe.Enabled = true;
            j.Add("|");
            engine.Frames(1);
        },
        ["disabled on an inactive object, then toggled"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            obj.SetActive(false);
            var probe = obj.AddComponent(new Probe(j));
            // Disabled before it ever woke, so the activation below yields Awake without OnEnable.
            probe.Enabled = false;
            obj.SetActive(true);
            engine.Frames(1);
            j.Add("|");
            // Toggles are not merged: three assignments give OnEnable, OnDisable, OnEnable at
            // once, and Start still runs a single time in the next frame.
            probe.Enabled = true;
            probe.Enabled = false;
            probe.Enabled = true;
            j.Add("|");
            engine.Frames(1);
        },
        ["never woken, then destroyed"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            obj.SetActive(false);
            obj.AddComponent(new Probe(j));
            // A probe that never had Awake gets no OnDestroy either, so the expected journal is
            // empty.
            engine.Scene.Destroy(obj);
            engine.Frames(1);
        },
        ["destroyed while active"] = (engine, j) =>
        {
            var obj = new GameObject(engine.Scene);
            obj.AddComponent(new Probe(j));
            engine.Frames(1);
            j.Add("|");
            engine.Scene.Destroy(obj);
            engine.Frames(1);
        },
    };

    [Theory]
    [InlineData("created active, deactivated, destroyed",
        "Awake OnEnable | Start FixedUpdate Update LateUpdate | OnDisable | OnDestroy")]
    [InlineData("created inactive, activated later",
        "| Awake OnEnable | Start FixedUpdate Update LateUpdate | FixedUpdate Update LateUpdate OnDisable OnDestroy")]
    [InlineData("added disabled to an active object",
        "Awake | OnEnable | Start FixedUpdate Update LateUpdate")]
    [InlineData("disabled on an inactive object, then toggled",
        "Awake | OnEnable OnDisable OnEnable | Start FixedUpdate Update LateUpdate")]
    [InlineData("never woken, then destroyed", "")]
    [InlineData("destroyed while active",
        "Awake OnEnable Start FixedUpdate Update LateUpdate | FixedUpdate Update LateUpdate OnDisable OnDestroy")]
    public void Hooks_run_in_order(string scenario, string expected)
    {
        using var engine = EngineFixture.Create();
        var journal = new List<string>();

        _scenarios[scenario](engine, journal);

        // The markers are ordinary entries, so they are joined with spaces like the hook names,
        // and an empty journal becomes an empty string.
        Assert.Equal(expected, string.Join(' ', journal));
        // The engine counts exceptions from hooks instead of letting them reach the test, so they
        // need a check of their own.
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Deactivating_a_parent_deactivates_the_subtree_without_touching_active_self()
    {
        using var engine = EngineFixture.Create();
        var journal = new List<string>();
        var parent = new GameObject(engine.Scene, "parent");
        var child = new GameObject(engine.Scene, "child");
        child.Transform.SetParent(parent.Transform);
        var sleeper = new GameObject(engine.Scene, "sleeper");
        sleeper.Transform.SetParent(child.Transform);
        // Put to sleep before its probe is added, so the sleeper never wakes and must not show up
        // in any journal below.
        sleeper.SetActive(false);
        child.AddComponent(new Probe(journal, "child"));
        sleeper.AddComponent(new Probe(journal, "sleeper"));
        engine.Frames(1);
        journal.Clear();

        parent.SetActive(false);
        Assert.Equal(["child:OnDisable"], journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Further frames add nothing: no update hooks while the parent is off, and no repeated
        // OnDisable.
        engine.Frames(3);
        Assert.Equal(["child:OnDisable"], journal);

        journal.Clear();
        parent.SetActive(true);
        engine.Frames(1);

        // Awake and Start ran once already; the sleeper keeps its own flag.
        Assert.Equal(["child:OnEnable", "child:FixedUpdate", "child:Update", "child:LateUpdate"], journal);
        Assert.True(child.ActiveInHierarchy);
        Assert.False(sleeper.ActiveInHierarchy);

        // Moving an object under an inactive parent deactivates it too.
        journal.Clear();
        var shelf = new GameObject(engine.Scene, "shelf");
        shelf.SetActive(false);
        child.Transform.SetParent(shelf.Transform);
        // No frame has run since SetParent, so the reparenting itself must call OnDisable.
        Assert.Equal(["child:OnDisable"], journal);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_the_children()
    {
        using var engine = EngineFixture.Create();
        var journal = new List<string>();
        var parent = new GameObject(engine.Scene, "parent");
        var child = new GameObject(engine.Scene, "child");
        child.Transform.SetParent(parent.Transform);
        parent.AddComponent(new Probe(journal, "parent"));
        var childProbe = child.AddComponent(new Probe(journal, "child"));
        var killer = new GameObject(engine.Scene, "killer").AddComponent(new Killer { Victim = parent });
        var objectsBefore = engine.Scene.ObjectCount;
        engine.Frames(1);
        journal.Clear();

        // Armed after the first frame, so the journal holds one ordinary frame plus the
        // destruction, without Awake or Start.
        killer.Armed = true;
        engine.Frames(1);

        // Recorded inside Update but asserted here, because the engine would catch a failed
        // assertion thrown from a hook.
        Assert.True(killer.VictimExistedAfterDestroy);
        // The rest of the frame still runs for the doomed objects, then they go, parent first.
        Assert.Equal(
            ["parent:FixedUpdate", "child:FixedUpdate", "parent:Update", "child:Update",
             "parent:LateUpdate", "child:LateUpdate",
             "parent:OnDisable", "child:OnDisable", "parent:OnDestroy", "child:OnDestroy"],
            journal);
        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.False(childProbe.Exists);
        Assert.DoesNotContain(parent.Transform, engine.Scene.Roots);
        Assert.Equal(objectsBefore - 2, engine.Scene.ObjectCount);

        journal.Clear();
        // Destroying an object that is already gone must do nothing, not run its hooks again.
        engine.Scene.Destroy(parent);
        engine.Frames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_reported_and_the_others_go_on()
    {
        using var engine = EngineFixture.Create(out var lines);
        var journal = new List<string>();
        var obj = new GameObject(engine.Scene, "mixed");
        // Added ahead of the probe on the same object, so the throwing hook comes first and the
        // probe shows that its neighbour is still called.
        obj.AddComponent<Thrower>();
        obj.AddComponent(new Probe(journal, "same"));
        new GameObject(engine.Scene, "other").AddComponent(new Probe(journal, "other"));

        engine.Frames(2);

        Assert.Equal(
            ["same:Awake", "same:OnEnable", "other:Awake", "other:OnEnable",
             "same:Start", "other:Start", "same:FixedUpdate", "other:FixedUpdate",
             "same:Update", "other:Update", "same:LateUpdate", "other:LateUpdate",
             "same:FixedUpdate", "other:FixedUpdate", "same:Update", "other:Update", "same:LateUpdate", "other:LateUpdate"],
            journal);
        // Awake, Start and two Updates threw.
        Assert.Equal(4, engine.ExceptionCount);
        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower.Update on 'mixed'"));
    }

    /// <summary>
    /// Destroys its victim from Update, in the middle of a frame. The victim needs at least one
    /// child, because the check reads GetChild(0).
    /// </summary>
    private sealed class Killer : Behaviour
    {
        public GameObject? Victim { get; init; }

        public bool Armed { get; set; }

        public bool VictimExistedAfterDestroy { get; private set; }

        protected internal override void Update()
        {
            if (Armed)
            {
                // Cleared first, so the request is made in one frame only.
                Armed = false;
                Scene.Destroy(Victim);
                VictimExistedAfterDestroy = Victim!.Exists && Victim.Transform.GetChild(0).GameObject.Exists;
            }
        }
    }

    /// <summary>
    /// Fails in three hooks. Awake and Start are not retried after throwing, while Update throws
    /// again each frame, so two frames give 1 + 1 + 2 = 4 exceptions.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        protected internal override void Awake() => throw new InvalidOperationException("awake");

        protected internal override void Start() => throw new InvalidOperationException("start");

        protected internal override void Update() => throw new InvalidOperationException("update");
    }
}
