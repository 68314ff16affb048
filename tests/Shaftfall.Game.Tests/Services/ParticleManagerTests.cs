/*
 * Exercises ParticleManager, which answers a StartParticle request with a timed copy of an effect
 * template in the scene. Each test gets a fresh game from the fixture, with the real effects and
 * an extra "Probe" template registered, then makes requests and steps frames of 1/60 s. A copy is
 * not there yet when the call returns, so tests wait for it with StepUntil and then look it up by
 * name among a parent's children or the scene roots. MessageProbe sits on the probe template and
 * records what the message overload delivers.
 */
using System.Numerics;
using Shaftfall.Game.Content.Effects;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Services;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so copies, pending
/// routines and warnings from one case cannot reach another.
/// </summary>
public sealed class ParticleManagerTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Offset and turn are both non-zero, so a copy that keeps the template's placement can be told
    /// from one that drops it.
    /// </summary>
    private static readonly Vector3 _templateLocal = new(0f, 1f, 0.5f);
    private static readonly Quaternion _templateTurn = MathUtil.FromEuler(0f, 30f, 0f);

    private readonly GameFixture _game = new();
    private readonly ParticleManager _fx;

    public ParticleManagerTests()
    {
        // Registration has to come before the first request, since effects are looked up by
        // Const.PARTICLE_PATH plus their name.
        EffectContent.Register(_game.Engine.Resources);
        // A probe effect placed off its origin and turned, with a behaviour that hears messages.
        _game.Engine.Resources.RegisterTemplate(Const.PARTICLE_PATH + "Probe", s =>
        {
            var root = new GameObject(s, "Probe");
            root.Transform.LocalPosition = _templateLocal;
            root.Transform.LocalRotation = _templateTurn;
            root.AddComponent<MessageProbe>();
            return root;
        });
        _fx = new GameObject(_game.Scene, "ParticleManager").AddComponent<ParticleManager>();
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Position_only_death_appears_where_asked_turned_as_its_template_and_lives_two_scaled_seconds_plus_a_step()
    {
        _fx.StartParticle("Death", new Vector3(1f, -20f, 0f), 2f);
        // The call only schedules the copy; nothing is in the scene until frames have run.
        Assert.Null(_game.Scene.Find("Death"));
        var frames = StepUntil(() => _game.Scene.Find("Death") is not null);
        Assert.True(frames >= 2, "the copy shows no earlier than the second physics step");
        var copy = _game.Scene.Find("Death")!;
        Assert.Null(copy.Transform.Parent);
        Assert.Equal(new Vector3(1f, -20f, 0f), copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        Assert.NotEmpty(copy.GetComponentsInChildren<ParticleSystem>());

        // Paused time does not count toward the lifetime.
        _game.Engine.Time.TimeScale = 0f;
        // 300 frames are 5 s of real time, well over the 2 s lifetime, so a lifetime counted in
        // unscaled time would end the copy here.
        _game.Frames(300, Frame);
        Assert.True(copy.Exists);
        _game.Engine.Time.TimeScale = 1f;

        _game.Frames(117, Frame); // 1.95 s
        Assert.True(copy.Exists);
        // 117 + 9 frames make 2.1 s of scaled time since the copy appeared.
        _game.Frames(9, Frame); // past 2 s plus one step
        Assert.False(copy.Exists);
    }

    [Fact]
    public void A_time_of_zero_leaves_the_copy_under_its_parent_until_the_parent_goes()
    {
        var finish = new GameObject(_game.Scene, "Finish");
        finish.Transform.Position = new Vector3(16f, -130f, 0f);
        // The last argument makes the position local to the parent: (16 - 19, -130 + 2.3) gives
        // (-3, -127.7).
        _fx.StartParticle("Confetti_Direct", new Vector3(-19f, 2.3f, 0f), 0f, finish.Transform, true);
        _fx.StartParticle("Confetti_Direct", new Vector3(-13f, 2.3f, 0f), 0f, finish.Transform, true);
        // Ten seconds, to show that zero means no time limit rather than immediate removal.
        _game.Frames(600, Frame);
        var copies = Children(finish, "Confetti_Direct");
        Assert.Equal(2, copies.Count);
        Assert.Equal(new Vector3(-3f, -127.7f, 0f), copies[0].Transform.Position);
        Assert.Equal(new Vector3(3f, -127.7f, 0f), copies[1].Transform.Position);
        // With no lifetime to wait for, neither request may keep a routine alive.
        Assert.Equal(0, _game.Engine.Routines.PendingCount);

        // The copies go with their parent; one frame runs before the check so that the destruction
        // has taken effect.
        _game.Scene.Destroy(finish);
        _game.Frames(1, Frame);
        Assert.All(copies, c => Assert.False(c.Exists));
    }

    /// <summary>
    /// The empty message is the case where nothing is sent, yet the copy must still appear, be
    /// raised and be turned.
    /// </summary>
    [Theory]
    [InlineData("ChangeText", 1)]
    [InlineData("", 0)]
    public void Message_form_raises_the_copy_turns_it_to_the_camera_and_sends_the_message_once(string msg, int heard)
    {
        var character = new GameObject(_game.Scene, "Character");
        character.Transform.Position = new Vector3(2f, -30f, 0f);
        _fx.StartParticle("Probe", 0.833f, character.Transform, msg, 5);
        StepUntil(() => Children(character, "Probe").Count > 0);
        var copy = Children(character, "Probe")[0];
        var probe = copy.GetComponent<MessageProbe>()!;

        // The character is unturned, so the template offset puts the copy at (2, -29, 0.5), and
        // the raise of 2.5 along world Y makes it (2, -26.5, 0.5).
        Assert.Equal(character.Transform.TransformPoint(_templateLocal) + new Vector3(0f, 2.5f, 0f), copy.Transform.Position);
        var expected = MathUtil.FromEuler(-45f, 180f, 0f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows an error of about 1.6 degrees. The template's own 30 degree
        // turn must not show in the result.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, copy.Transform.Rotation)) > 0.9999f);
        // Checked right after the frame in which the copy was first seen, so the message has to
        // arrive by the end of that frame.
        Assert.Equal(heard, probe.Received.Count);
        if (heard > 0)
        {
            Assert.Equal(5, probe.Received[0]);
        }
        // One second is past the lifetime of 0.833 s.
        _game.Frames(60, Frame);
        Assert.False(copy.Exists);
    }

    [Fact]
    public void The_real_bullet_effect_shows_plus_and_the_count_beside_a_cartridge_and_fades_right_out()
    {
        var character = new GameObject(_game.Scene, "Character");
        _fx.StartParticle("Bullet", 0.833f, character.Transform, "ChangeText", 3);
        StepUntil(() => Children(character, "Bullet").Count > 0);
        var copy = Children(character, "Bullet")[0];
        var text = copy.GetComponentInChildren<TextMesh>()!;
        Assert.Equal("+3", text.Text);
        // Single also demands that all mesh renderers of the copy hang under one parent, which is
        // then measured as the icon.
        var icon = copy.GetComponentsInChildren<MeshRenderer>().Select(r => r.Transform.Parent!).Distinct().Single();
        Assert.True(icon.Position.X < text.Transform.Position.X - 0.4f, "the cartridge stands left of the number");

        // Fading, the dark outline goes well ahead of the number, so it thins out instead of turning murky.
        var colour = text.Color;
        // The loop ends when the copy is removed or when the text is fully transparent; the check
        // on Exists after it tells which came first.
        while (copy.Exists && text.Color.A > 0f)
        {
            _game.Frames(1, Frame);
            // Only the middle of the fade is compared. At zero alpha both values are 0 and the
            // strict comparison would fail.
            if (text.Color.A is > 0.2f and < 0.8f)
            {
                Assert.True(text.OutlineColor.A < 0.7f * text.Color.A, $"outline {text.OutlineColor.A} against text {text.Color.A}");
            }
            // Only alpha may change during the fade; the colour channels stay as they were when
            // the copy appeared.
            Assert.Equal((colour.R, colour.G, colour.B), (text.Color.R, text.Color.G, text.Color.B));
        }
        Assert.True(copy.Exists, "faded out before the effect is removed");
        Assert.Equal(0f, text.OutlineColor.A);
        Assert.True(icon.LossyScale.X < 0.01f, "the cartridge shrinks away with the number");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Position_under_a_parent_is_local_or_world_and_the_copy_moves_with_its_parent(bool local)
    {
        var muzzle = new GameObject(_game.Scene, "Muzzle");
        muzzle.Transform.Position = new Vector3(10f, 0f, 0f);
        _fx.StartParticle("Probe", new Vector3(1f, 2f, 3f), 1f, muzzle.Transform, local);
        StepUntil(() => Children(muzzle, "Probe").Count > 0);
        var copy = Children(muzzle, "Probe")[0];
        // With the muzzle at x = 10, a local (1, 2, 3) ends up at (11, 2, 3), while a world
        // position stays as given.
        var expected = local ? new Vector3(11f, 2f, 3f) : new Vector3(1f, 2f, 3f);
        Assert.Equal(expected, copy.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(_templateTurn, copy.Transform.LocalRotation)) > 0.9999f);

        // Shows that the world form is parented too and not merely placed once.
        muzzle.Transform.Position += new Vector3(0f, 5f, 0f);
        Assert.Equal(expected + new Vector3(0f, 5f, 0f), copy.Transform.Position);
    }

    [Fact]
    public void Parent_only_form_keeps_the_template_placement_relative_to_the_parent()
    {
        var character = new GameObject(_game.Scene, "Character");
        character.Transform.Position = new Vector3(-1f, -50f, 0f);
        _fx.StartParticle("Probe", 0.833f, character.Transform);
        StepUntil(() => Children(character, "Probe").Count > 0);
        var copy = Children(character, "Probe")[0];
        // Unlike the message form, this one adds no raise and no turn to the camera.
        Assert.Equal(_templateLocal, copy.Transform.LocalPosition);
        Assert.Empty(copy.GetComponent<MessageProbe>()!.Received);
    }

    [Fact]
    public void A_missing_effect_shows_nothing_and_leaves_no_routine_behind()
    {
        // Baseline taken after the manager exists, so any object left by the failed request shows
        // as a difference.
        var before = _game.Scene.ObjectCount;
        _fx.StartParticle("NoSuchEffect", Vector3.Zero, 2f);
        _game.Frames(10, Frame);
        Assert.Equal(before, _game.Scene.ObjectCount);
        Assert.Equal(0, _game.Engine.Routines.PendingCount);
        // The failure is reported as a warning with the full resource path, not as an exception.
        Assert.Contains(_game.Warnings, w => w.Contains("Prefabs/VFX/NoSuchEffect", StringComparison.Ordinal));
        Assert.Equal(0, _game.Engine.ExceptionCount);
    }

    [Fact]
    public void Two_requests_in_one_frame_make_two_independent_copies()
    {
        _fx.StartParticle("Obs_Explosion", new Vector3(0f, 1f, 0f), 3f);
        _fx.StartParticle("Obs_Explosion", new Vector3(0f, 2f, 0f), 1f);
        _game.Frames(10, Frame);
        var copies = Roots("Obs_Explosion");
        Assert.Equal(2, copies.Count);
        Assert.NotSame(copies[0], copies[1]);
        // 70 frames in all are about 1.17 s: the copy asked for 1 s is gone and the one asked for
        // 3 s remains.
        _game.Frames(60, Frame);
        Assert.Single(Roots("Obs_Explosion"));
    }

    [Fact]
    public void Every_effect_the_game_asks_for_is_a_template_with_something_to_show()
    {
        // Loads and instantiates the templates directly, without the manager, so a failure here
        // points at the effect content.
        foreach (var name in EffectContent.Names)
        {
            var template = _game.Engine.Resources.Load<ObjectTemplate>(Const.PARTICLE_PATH + name);
            Assert.NotNull(template);
            var copy = _game.Scene.Instantiate(template!);
            Assert.True(copy.GetComponentsInChildren<ParticleSystem>().Length > 0, name);
            _game.Frames(2, Frame);
            var alive = copy.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);
            Assert.True(alive > 0, name + " emits at once");
        }
        // Guards the loop above, which would pass on an empty list; adding or removing an effect
        // means changing this number.
        Assert.Equal(9, EffectContent.Names.Count);
    }

    /// <summary>
    /// Runs one frame before each check, so the result is the number of frames stepped, from 1 to
    /// 30. The limit of half a second turns an effect that never comes into a clear failure instead
    /// of an endless loop.
    /// </summary>
    private int StepUntil(Func<bool> done)
    {
        for (var i = 1; i <= 30; i++)
        {
            _game.Frames(1, Frame);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException("the effect never appeared");
    }

    /// <summary>
    /// Looks at direct children only and keeps their order, which lets a test match copies to
    /// requests by index.
    /// </summary>
    private static List<GameObject> Children(GameObject parent, string name)
    {
        var list = new List<GameObject>();
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            var c = parent.Transform.GetChild(i).GameObject;
            if (c.Name == name && c.Exists)
            {
                list.Add(c);
            }
        }
        return list;
    }

    private List<GameObject> Roots(string name) =>
        _game.Scene.Roots.Select(r => r.GameObject).Where(g => g.Name == name && g.Exists).ToList();
}

/// <summary>Records the "ChangeText" messages an effect copy receives.</summary>
internal sealed class MessageProbe : Behaviour
{
    public List<int> Received { get; } = new();

    /// <summary>
    /// Reached through its name, the string passed as the message; if renamed, Received would stay
    /// empty.
    /// </summary>
    public void ChangeText(int price) => Received.Add(price);
}
