/*
 * Checks the PreLoader routines, which load an asset over several physics steps and hand it to a
 * callback, and the Get helper. A test registers its assets, starts the routine on a Host
 * behaviour and runs frames until the callback has had time to come. Register supplies a template,
 * a clip and a provider, Form gives the overloads one common shape, and Waker records which
 * messages a copied object has received. Frames must run after StartRoutine, since the results
 * arrive through the callback and not as a return value.
 */
using System.Collections;
using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Core;

public class PreLoaderTests
{
    private const string BoxPath = "Prefabs/Test/Box";
    private const string BeepPath = "Audio/SFX/Beep";

    /// <summary>
    /// The failing rows cover three kinds: a path with nothing behind it, a path whose asset is of
    /// another type, such as the clip asked for as an object, and a path that tries to leave the
    /// asset folder. They must all end alike, with null and one warning.
    /// </summary>
    [Theory]
    [InlineData("Load", BoxPath, true)]
    [InlineData("Load under parent", BoxPath, true)]
    [InlineData("Load active", BoxPath, true)]
    [InlineData("Load under parent active", BoxPath, true)]
    [InlineData("LoadRaw", BoxPath, true)]
    [InlineData("LoadAudio", BeepPath, true)]
    [InlineData("Load", "Prefabs/Test/Nothing", false)]
    [InlineData("Load under parent active", "Prefabs/Test/Nothing", false)]
    [InlineData("LoadRaw", "Prefabs/Test/Nothing", false)]
    [InlineData("LoadAudio", "Audio/SFX/Nothing", false)]
    [InlineData("Load", BeepPath, false)]
    [InlineData("LoadRaw", BeepPath, false)]
    [InlineData("LoadAudio", BoxPath, false)]
    [InlineData("Load", "../escape", false)]
    public void The_callback_runs_exactly_once_with_the_asset_or_null_and_a_warning(string form, string path, bool found)
    {
        using var game = new GameFixture();
        Register(game);
        var parent = new GameObject(game.Scene, "parent").Transform;
        var received = new List<object?>();
        var ended = false;
        var host = new GameObject(game.Scene, "caller").AddComponent<Host>();

        host.StartRoutine(Caller());
        game.Frames(30);

        // The caller resumes after its yield only when the load routine has finished, so this
        // fails if a missing asset leaves the routine waiting forever.
        Assert.True(ended);
        var asset = Assert.Single(received);
        Assert.Equal(found, asset is not null);
        // Only PreLoader's own message is counted, so warnings with another beginning don't upset
        // the check.
        var warnings = game.Warnings.Where(w => w.StartsWith("This Path", StringComparison.Ordinal)).ToList();
        Assert.Equal(found ? [] : ["This Path: " + path + " may not be found, therefore return null"], warnings);
        Assert.Equal(0, game.Engine.ExceptionCount);

        IEnumerator Caller()
        {
            yield return Form(form, path, parent, a => received.Add(a));
            ended = true;
        }
    }

    [Fact]
    public void A_copy_is_handed_over_awake_in_its_own_state_and_deactivated_after_the_callback()
    {
        using var game = new GameFixture();
        Register(game);
        var parent = new GameObject(game.Scene, "canvas").Transform;
        // The parent is moved so that local and world position differ. The copy keeps the
        // template's local (1, 2, 3) and lands at (1, 12, 3) in the world; keeping the world
        // position instead would fail both checks.
        parent.LocalPosition = new Vector3(0, 10, 0);
        GameObject? copy = null;
        (bool Active, bool Woke, Transform? Parent) atCallback = default;
        var host = new GameObject(game.Scene, "caller").AddComponent<Host>();

        host.StartRoutine(Caller());
        game.Frames(5);

        Assert.NotNull(copy);
        Assert.Equal((true, true, parent), atCallback);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 12, 3), copy.Transform.Position);
        // Being switched off after the callback reaches the behaviour as OnDisable, which shows
        // the copy really was active before.
        Assert.Equal("OnDisable", copy.GetComponent<Waker>()!.Last);

        IEnumerator Caller()
        {
            yield return PreLoader.Load(BoxPath, c =>
            {
                copy = c;
                // Read inside the callback, because the copy is deactivated right after it and
                // would look different once the frames have run.
                atCallback = (c!.ActiveSelf, c.GetComponent<Waker>()!.Woke, c.Transform.Parent);
            }, parent, false);
        }
    }

    [Fact]
    public void The_raw_template_is_handed_over_without_a_copy()
    {
        using var game = new GameFixture();
        var template = Register(game);
        ObjectTemplate? received = null;
        var host = new GameObject(game.Scene, "caller").AddComponent<Host>();
        // Counted after the caller object is made, so an unchanged count at the end means that no
        // copy was built.
        var objects = game.Scene.ObjectCount;

        host.StartRoutine(PreLoader.LoadRaw(BoxPath, t => received = t));
        game.Frames(5);

        Assert.Same(template, received);
        Assert.Equal(objects, game.Scene.ObjectCount);
    }

    // Completion is polled once per physics step, and the callback comes at least one step after the request.
    [Theory]
    [InlineData(BoxPath, 1)]
    [InlineData("Prefabs/Test/Provided", 2)]
    public void Loading_takes_physics_steps_and_none_run_at_time_scale_0(string path, long steps)
    {
        // The registered box needs one step and the asset behind the provider needs two: asked for
        // at step N, their callbacks come at N + 1 and N + 2.
        using var game = new GameFixture();
        Register(game);
        var host = new GameObject(game.Scene, "caller").AddComponent<Host>();
        long? calledAtStep = null;
        var inStep = false;
        game.Frames(3);
        // Time is stopped before the request, so the 30 frames that follow run no physics step and
        // the callback must stay out. The step count read here is therefore still valid as the
        // starting point when time resumes.
        game.Engine.Time.TimeScale = 0f;
        var requestedAtStep = game.Engine.Time.StepCount;

        host.StartRoutine(PreLoader.Load(path, _ =>
        {
            calledAtStep = game.Engine.Time.StepCount;
            // Noted during the callback, since the flag describes only the moment it is read. It
            // must be true, because the routine resumes within a physics step and not in the
            // ordinary frame update.
            inStep = game.Engine.Time.InFixedStep;
        }));
        game.Frames(30);
        Assert.Null(calledAtStep);

        game.Engine.Time.TimeScale = 1f;
        game.Frames(10);

        Assert.Equal(requestedAtStep + steps, calledAtStep);
        Assert.True(inStep);
    }

    // A clip file read ahead is in memory, so its load is served in the step it is asked for and the
    // callback comes one step later; read on request, it comes a step later still.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void A_sound_file_read_ahead_reaches_its_callback_one_step_after_the_request(bool readAhead, long steps)
    {
        // Uses the game's real assets folder, because the timing of a clip read from a file is
        // what is measured; a clip registered in memory would not show it.
        using var game = new GameFixture(assetsRoot: GameHost.DefaultAssetsRoot);
        if (readAhead)
        {
            game.Engine.Resources.Prefetch<AudioClip>(Const.SFX_PATH);
        }
        var host = new GameObject(game.Scene, "caller").AddComponent<Host>();
        // These frames run before the step count is taken, so neither start-up nor the request to
        // read ahead is counted in the result.
        game.Frames(3);
        var requestedAtStep = game.Engine.Time.StepCount;
        AudioClip? clip = null;
        long? calledAtStep = null;

        host.StartRoutine(PreLoader.LoadAudio(Const.SFX_PATH + "Accept", c =>
        {
            clip = c;
            calledAtStep = game.Engine.Time.StepCount;
        }));
        game.Frames(10);

        Assert.Equal(requestedAtStep + steps, calledAtStep);
        Assert.Equal("Accept", clip?.Name);
    }

    [Fact]
    public void Get_returns_the_behaviour_of_the_object_or_null()
    {
        using var game = new GameFixture();
        var obj = new GameObject(game.Scene, "with");
        var waker = obj.AddComponent<Waker>();

        Assert.Same(waker, PreLoader.Get<Waker>(obj));
        // The object exists but carries no Host, which gives null just as a null object does, so
        // callers can't tell the two apart from the result.
        Assert.Null(PreLoader.Get<Host>(obj));
        Assert.Null(PreLoader.Get<Waker>(null));
    }

    /// <summary>
    /// Wraps each typed callback in one that takes an object, so a single theory can run every form
    /// listed here. A new overload needs a name here and rows in the theory; an unknown name throws
    /// instead of testing nothing.
    /// </summary>
    private static IEnumerator Form(string form, string path, Transform parent, Action<object?> act) => form switch
    {
        "Load" => PreLoader.Load(path, c => act(c)),
        "Load under parent" => PreLoader.Load(path, c => act(c), parent),
        "Load active" => PreLoader.Load(path, c => act(c), true),
        "Load under parent active" => PreLoader.Load(path, c => act(c), parent, true),
        "LoadRaw" => PreLoader.LoadRaw(path, t => act(t)),
        "LoadAudio" => PreLoader.LoadAudio(path, clip => act(clip)),
        _ => throw new ArgumentOutOfRangeException(nameof(form), form, null),
    };

    /// <summary>
    /// Sets up the two registered assets and a third that only the provider can supply, which takes
    /// the slower route. The box template is returned so that a test can compare it by reference.
    /// </summary>
    private static ObjectTemplate Register(GameFixture game)
    {
        var resources = game.Engine.Resources;
        var template = resources.RegisterTemplate(BoxPath, BuildBox);
        resources.Register(BeepPath, new AudioClip("Beep", new short[10], 22050, 1));
        var provided = new ObjectTemplate("Prefabs/Test/Provided", BuildBox);
        resources.AddProvider((path, type) => path == provided.Path ? provided : null);
        return template;
    }

    private static GameObject BuildBox(Scene scene)
    {
        var root = new GameObject(scene, "Box");
        // Three different non-zero values, so a position that is reset or has its axes swapped
        // can't pass unnoticed.
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.AddComponent<Waker>();
        return root;
    }

    /// <summary>
    /// Woke stays true once Awake has run, while Last holds only the latest of the two messages, so
    /// together they tell whether the object woke and whether it was then disabled.
    /// </summary>
    private sealed class Waker : Behaviour
    {
        public bool Woke { get; private set; }

        public string Last { get; private set; } = "";

        protected override void Awake()
        {
            Woke = true;
            Last = "Awake";
        }

        protected override void OnDisable() => Last = "OnDisable";
    }
}
