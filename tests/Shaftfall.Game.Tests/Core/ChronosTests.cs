/*
 * Exercises Chronos, which runs an action after a delay in scaled or real time, by scheduling
 * actions and stepping the game frame by frame. The first call finds a host component in the scene
 * or creates a hidden one, and the host then runs the actions as frames pass. The log lines
 * written on the way are part of the checked behaviour. Frame counts follow from 60 frames a
 * second, so 0.1 seconds is 6 frames.
 */
using System.Globalization;
using Shaftfall.Game.Core;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Tests.Core;

public class ChronosTests
{
    private const string Usage = "Chronos usage detected!!";
    private const string Init = "Chronos Init...";
    private const string Done = "Chronos Init Done!";

    [Fact]
    public void The_first_call_creates_one_hidden_host_with_two_lines_and_later_calls_add_nothing()
    {
        using var game = new GameFixture();
        var ran = new List<string>();

        Chronos.WaitOnSecond(() => ran.Add("scaled"), 0.1f);

        // The third line, Done, is not expected yet, because no action has come due.
        Assert.Equal([Usage, Init], game.Infos);
        var host = Assert.Single(HostObjects(game));
        Assert.True(host.Hidden);
        Assert.False(host.SurvivesSceneLoads);
        Assert.Same(Chronos.instance, host.GetComponent<Chronos>());

        // Scheduled second but with the shorter delay, so it must run first.
        Chronos.WaitOnRealtimeSecond(() => ran.Add("realtime"), 0.05f);
        Assert.Equal([Usage, Init], game.Infos);
        Assert.Single(HostObjects(game));

        game.Frames(10);
        Assert.Equal(["realtime", "scaled"], ran);
    }

    [Fact]
    public void Init_done_is_written_once_just_before_the_first_due_action_even_across_hosts()
    {
        using var game = new GameFixture();
        var seen = new List<string>();
        Chronos.WaitOnSecond(() => seen.Add("first, done written: " + game.Infos.Contains(Done)), 0f);
        Chronos.WaitOnSecond(() => seen.Add("second"), 0.05f);
        // At 5 seconds this wait is still pending when the host is destroyed. The 400 frames
        // afterwards last about 6.7 seconds, long enough to show that it is lost and not handed to
        // the new host.
        Chronos.WaitOnSecond(() => seen.Add("dropped with the host"), 5f);
        game.Frames(10);

        game.Scene.Destroy(Chronos.instance!.GameObject);
        game.Frames(1);
        Chronos.WaitOnRealtimeSecond(() => seen.Add("after the new host"), 0f);
        game.Frames(400);

        Assert.Equal(["first, done written: True", "second", "after the new host"], seen);
        // The second host announces itself again, but Done does not reappear, so that line is tied
        // to the game and not to a host.
        Assert.Equal([Usage, Init, Done, Usage, Init], game.Infos);
        Assert.Single(HostObjects(game));
    }

    [Fact]
    public void At_time_scale_0_scaled_waits_hold_while_real_time_waits_complete()
    {
        using var game = new GameFixture();
        var ran = new List<string>();
        game.Engine.Time.TimeScale = 0f;
        Chronos.WaitOnSecond(() => ran.Add("scaled"), 0.1f);
        Chronos.WaitOnRealtimeSecond(() => ran.Add("realtime"), 0.33f);

        // 19 frames are about 0.317 seconds, just short of 0.33; the 20th brings it to 0.333 and
        // the real-time wait ends.
        game.Frames(19);
        Assert.Empty(ran);
        game.Frames(1);
        Assert.Equal(["realtime"], ran);

        game.Frames(600);
        Assert.Equal(["realtime"], ran);
        game.Engine.Time.TimeScale = 1f;
        // The 600 frames at scale 0 added nothing to the scaled wait, so it still needs its full
        // 0.1 seconds, which is these 6 frames.
        game.Frames(6);
        Assert.Equal(["realtime", "scaled"], ran);
    }

    // Each wait is "s" (scaled) or "r" (real time) with its delay; all are started in one frame.
    [Theory]
    [InlineData("s0.5 s0.2", "s0.2 s0.5")]
    [InlineData("r0.5 s0.2 r0.1", "r0.1 s0.2 r0.5")]
    [InlineData("s0.3 s-1 r0.1", "s-1 r0.1 s0.3")]
    public void Actions_run_in_the_order_their_waits_end(string waits, string expected)
    {
        using var game = new GameFixture();
        var ran = new List<string>();

        foreach (var w in waits.Split(' '))
        {
            var delay = float.Parse(w[1..], CultureInfo.InvariantCulture);
            // The loop variable is new on each pass, so each action records its own wait.
            Action act = () => ran.Add(w);
            if (w[0] == 's')
            {
                Chronos.WaitOnSecond(act, delay);
            }
            else
            {
                Chronos.WaitOnRealtimeSecond(act, delay);
            }
        }
        // Even the wait of -1 must not run inside the call that schedules it.
        Assert.Empty(ran);
        game.Frames(60);

        Assert.Equal(expected, string.Join(' ', ran));
    }

    [Fact]
    public void A_delay_of_zero_or_less_runs_at_the_first_resumption_never_inside_the_call()
    {
        using var game = new GameFixture();
        var frames = new List<(string, int)>();
        // Moves the frame count to 2 before scheduling, so the expected 3 means the very next
        // frame.
        game.Frames(2);

        Chronos.WaitOnSecond(() => frames.Add(("zero", game.Engine.Time.FrameCount)), 0f);
        Chronos.WaitOnSecond(() => frames.Add(("negative", game.Engine.Time.FrameCount)), -3f);
        Assert.Empty(frames);
        game.Frames(2);

        // Which of two actions due in the same frame runs first is not promised.
        Assert.Equal([("negative", 3), ("zero", 3)], frames.Order());
    }

    [Fact]
    public void A_host_already_in_the_scene_is_used_and_a_later_one_removes_itself()
    {
        using var game = new GameFixture();
        var placed = new GameObject(game.Scene, "Timers").AddComponent<Chronos>();
        var ran = false;

        Chronos.WaitOnSecond(() => ran = true, 0f);

        Assert.Same(placed, Chronos.instance);
        Assert.Empty(HostObjects(game));
        // The two lines belong to creating a host, so using one that is already placed writes
        // neither.
        Assert.DoesNotContain(game.Infos, l => l == Usage || l == Init);

        var late = new GameObject(game.Scene, "late");
        late.AddComponent<Chronos>();
        game.Frames(1);

        // The surplus component removes its whole object, while the first host and its pending
        // action carry on.
        Assert.False(late.Exists);
        Assert.Same(placed, Chronos.instance);
        Assert.True(ran);
    }

    [Fact]
    public void An_action_runs_even_when_the_object_that_scheduled_it_is_gone()
    {
        using var game = new GameFixture();
        var caller = new GameObject(game.Scene, "caller");
        var ran = false;
        // The call takes only an action and a delay, so the wait belongs to the host and no other
        // object's removal ends it.
        Chronos.WaitOnSecond(() => ran = true, 0.1f);

        game.Scene.Destroy(caller);
        game.Frames(10);

        Assert.True(ran);
    }

    /// <summary>
    /// Matches created hosts by name among the scene roots, so a Chronos placed under another name
    /// is not counted.
    /// </summary>
    private static IEnumerable<GameObject> HostObjects(GameFixture game) =>
        game.Scene.Roots.Select(r => r.GameObject).Where(o => o.Name == "[UTILITY]Chronos");
}
