using System.Numerics;
using Shaftfall.Game.Core;
using Shaftfall.Game.Gameplay;
using Shaftfall.Platform;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Autoplay;

/// <summary>How the bot steers: dragging a held pointer, or holding A / D.</summary>
public enum SteerMode
{
    Drag,
    Keys,
}

/// <summary>
/// Plays the game through the input a player has. It looks at the screen the way a player does (the
/// buttons on top, the character, obstacles and pickups in the shaft) and answers with taps, a dragged
/// pointer or held keys; it never writes to the game. Presses Play, steers the fall and goes on through
/// the result screens.
/// </summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Buttons that move the game on, in the order they are preferred when several show.</summary>
    public static readonly string[] GoOnButtons = ["Continue", "Retry", "Play"];

    // A person reads a screen before pressing, and buttons pop in with an animation.
    private const float ReadSeconds = 0.6f;
    private const float AfterPressSeconds = 1f;
    private const float DeadBand = 0.12f;

    // Plans kept for the reaction delay: two seconds of frames at 60 a second.
    private const int Remembered = 128;

    private readonly Engine _engine;
    private readonly ShaftPlanner _planner = new();
    private readonly List<Button> _buttons = new();
    private readonly List<Transform> _walk = new();

    private Button? _seen;
    private double _seenAt;
    private double _nextPressAt;
    private bool _tapRelease;
    private Vector2 _tapAt;
    private bool _holding;
    private float _pointerX;
    private Key _heldKey;
    private LevelController? _stage;

    private readonly Random _hand;
    private readonly float[] _plans = new float[Remembered];
    private readonly double[] _plannedAt = new double[Remembered];
    private int _planCount;
    private int _planHead;
    private float _aimError;
    private double _aimUntil;

    /// <param name="engine">The game to play.</param>
    /// <param name="mode">How to steer.</param>
    /// <param name="skill">How well to play; null plays as <see cref="BotSkill.Decent"/>.</param>
    /// <param name="seed">Seed of the hand's unsteadiness, so a run can be played again.</param>
    public AutoplayBot(Engine engine, SteerMode mode = SteerMode.Drag, BotSkill? skill = null, int seed = 1)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Mode = mode;
        Skill = skill ?? BotSkill.Decent;
        _planner.LookAhead = Skill.LookAhead;
        _hand = new Random(seed);
    }

    public SteerMode Mode { get; }

    public BotSkill Skill { get; }

    /// <summary>Presses of each go-on button, by button name.</summary>
    public Dictionary<string, int> Presses { get; } = new(StringComparer.Ordinal);

    /// <summary>Called with the button's name just before the bot taps it.</summary>
    public event Action<string>? Pressing;

    /// <summary>The X the bot's planner chose on its last steering frame, before reaction and aim.</summary>
    public float PlannedX { get; private set; }

    /// <summary>The X the bot steered toward on its last steering frame.</summary>
    public float TargetX { get; private set; }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var now = _engine.Time.RealtimeAsDouble;
        if (_tapRelease)
        {
            state.SetPointer(_tapAt, false);
            _tapRelease = false;
            return;
        }

        var gm = GameManager.Instance;
        var player = gm?.LevelController?.player;
        // A bite holds the character and drops its hold on the pointer: let go, and touch again after it.
        if (Skill.Steers && gm is { IsGameplay: true, IsFinish: false } && player is not null && player.Exists && !player.isDie && !player.isAttacked)
        {
            Steer(state, gm, player);
            return;
        }
        LetGo(state);
        PressGoOn(state, now);
    }

    private void Steer(InputState state, GameManager gm, Player player)
    {
        var stage = gm.LevelController;
        if (!ReferenceEquals(stage, _stage))
        {
            _stage = stage;
            _planner.Scan(stage!.Transform);
            _planCount = 0;
        }
        var at = player.Transform.Position;
        _planner.View = Skill.CameraOnly && gm.cam is { } cam ? new CameraView(cam) : null;
        _planner.SeeZombies(stage!.Transform);
        _planner.MuzzleOffset = player.muzzle is { } m ? m.Position.X - at.X : 0f;
        PlannedX = _planner.Plan(at, player.bulletCount, CapOf(gm));
        TargetX = Aim(PlannedX, at.X);
        var dx = TargetX - at.X;
        if (Mode == SteerMode.Keys)
        {
            HoldKey(state, dx > DeadBand ? Key.D : dx < -DeadBand ? Key.A : Key.None);
            return;
        }

        var w = _engine.App.ScreenWidth;
        var h = _engine.App.ScreenHeight;
        // The finger goes down where the character is across the screen (a unit is a tenth of the width), so
        // the whole shaft fits within one touch; lifting resets the fall speed, so it lifts only at an edge.
        var anchor = new Vector2(w * (0.5f + at.X / (Player.DragFactor / 60f)), h * 0.72f);
        if (!_holding || _pointerX < w * 0.02f || _pointerX > w * 0.98f)
        {
            if (_holding)
            {
                state.SetPointer(state.PointerPosition, false);
                _holding = false;
                return;
            }
            _pointerX = anchor.X;
            state.SetPointer(anchor, true);
            _holding = true;
            return;
        }
        // The character moves 600 x (drag fraction of the width) units a second; aim to close the gap in a frame.
        var speed = Math.Abs(dx) < DeadBand * 0.5f ? 0f : Math.Clamp(dx * 60f, -Player.KeySpeed, Player.KeySpeed);
        _pointerX += speed / Player.DragFactor * w;
        state.SetPointer(new Vector2(_pointerX, anchor.Y), true);
    }

    /// <summary>What the hand does now with this frame's plan: the plan made a reaction time ago, a little off.</summary>
    private float Aim(float plan, float atX)
    {
        var now = _engine.Time.RealtimeAsDouble;
        _planHead = (_planHead + 1) % Remembered;
        _plans[_planHead] = plan;
        _plannedAt[_planHead] = now;
        _planCount = Math.Min(_planCount + 1, Remembered);

        // The newest plan at least a reaction time old; none yet (the fall has just begun): hold still.
        var target = atX;
        var due = now - Skill.ReactionSeconds;
        for (var i = 0; i < _planCount; i++)
        {
            var k = (_planHead - i + Remembered) % Remembered;
            if (_plannedAt[k] <= due + 1e-9)
            {
                target = _plans[k];
                break;
            }
        }
        if (Skill.AimError <= 0f)
        {
            return target;
        }
        if (now >= _aimUntil)
        {
            _aimUntil = now + Skill.AimHoldSeconds;
            // A normal draw (Box-Muller) from the bot's own seeded generator.
            var u = 1.0 - _hand.NextDouble();
            var v = _hand.NextDouble();
            _aimError = Skill.AimError * (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
        }
        return Math.Clamp(target + _aimError, -Player.SideLimit, Player.SideLimit);
    }

    private static int CapOf(GameManager gm) => gm.UpgradeBullet + Player.CapBase;

    private void HoldKey(InputState state, Key key)
    {
        if (_heldKey == key)
        {
            return;
        }
        if (_heldKey != Key.None)
        {
            state.SetKey(_heldKey, false);
        }
        if (key != Key.None)
        {
            state.SetKey(key, true);
        }
        _heldKey = key;
    }

    private void LetGo(InputState state)
    {
        HoldKey(state, Key.None);
        if (_holding)
        {
            state.SetPointer(state.PointerPosition, false);
            _holding = false;
        }
    }

    private void PressGoOn(InputState state, double now)
    {
        var button = FindGoOn();
        if (button is null || !ReferenceEquals(button, _seen))
        {
            _seen = button;
            _seenAt = now;
            return;
        }
        if (now - _seenAt < ReadSeconds || now < _nextPressAt)
        {
            return;
        }
        var at = button.RectTransform.ScreenCenter;
        var name = button.GameObject.Name;
        Presses[name] = Presses.GetValueOrDefault(name) + 1;
        Pressing?.Invoke(name);
        state.SetPointer(at, false);
        state.SetPointer(at, true);
        _tapAt = at;
        _tapRelease = true;
        _nextPressAt = now + AfterPressSeconds;
        _seen = null;
    }

    /// <summary>The go-on button a tap at its centre would reach now, if one shows.</summary>
    private Button? FindGoOn()
    {
        _buttons.Clear();
        var canvases = _engine.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Exists && c.GameObject.ActiveInHierarchy)
            {
                Collect(c.Transform);
            }
        }
        foreach (var name in GoOnButtons)
        {
            foreach (var b in _buttons)
            {
                if (b.GameObject.Name != name || !b.IsInteractable())
                {
                    continue;
                }
                var hit = _engine.Ui.RaycastAt(b.RectTransform.ScreenCenter);
                if (hit is not null && hit.Transform.IsChildOf(b.Transform))
                {
                    return b;
                }
            }
        }
        return null;
    }

    private void Collect(Transform root)
    {
        _walk.Clear();
        _walk.Add(root);
        while (_walk.Count > 0)
        {
            var t = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (!t.GameObject.ActiveSelf)
            {
                continue;
            }
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null)
            {
                _buttons.Add(b);
            }
            for (var i = 0; i < t.ChildCount; i++)
            {
                _walk.Add(t.GetChild(i));
            }
        }
    }
}
