using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Autoplay;

/// <summary>How well the bot plays: how far it sees, how late it reacts and how steady its hand is.</summary>
/// <param name="ReactionSeconds">The bot steers by what it saw this long ago (0: at once).</param>
/// <param name="AimError">Spread (one standard deviation, world units across) of where the hand really
/// aims against where the bot meant to aim; drawn afresh every <paramref name="AimHoldSeconds"/>.</param>
/// <param name="AimHoldSeconds">How long one aim error lasts before the hand drifts to another.</param>
/// <param name="LookAhead">Farthest the bot looks below the character's feet, in world units.</param>
/// <param name="CameraOnly">Whether it sees only what the main camera shows (what is on screen).</param>
/// <param name="Steers">Whether it steers at all; one that does not only presses the buttons.</param>
public sealed record BotSkill(float ReactionSeconds, float AimError, float AimHoldSeconds, float LookAhead, bool CameraOnly, bool Steers = true)
{
    /// <summary>Sees the whole shaft ahead and answers in the same frame, dead on: wins nearly everything.</summary>
    public static readonly BotSkill Perfect = new(0f, 0f, 1f, 14f, CameraOnly: false);

    /// <summary>
    /// A decent player: sees only the screen, reacts a quarter of a second late and holds the character
    /// about an eighth of a unit (one standard deviation; a unit is a tenth of the screen's width) off
    /// where it meant, a fresh slip every 0.3 s. Tuned so the stages' rising difficulty shows: it clears
    /// the first ten nearly always and the last ten about half the time.
    /// </summary>
    public static readonly BotSkill Decent = new(0.25f, 0.12f, 0.3f, 14f, CameraOnly: true);

    /// <summary>Presses Play and the result buttons but never steers: the character falls straight down the middle.</summary>
    public static readonly BotSkill Idle = new(0f, 0f, 1f, 14f, CameraOnly: true, Steers: false);

    /// <summary>The skill named on a command line: "perfect", "decent" or "idle".</summary>
    public static BotSkill Parse(string name) => name switch
    {
        "perfect" => Perfect,
        "decent" => Decent,
        "idle" => Idle,
        _ => throw new ArgumentException($"unknown skill '{name}' (perfect, decent or idle)"),
    };
}

/// <summary>What a camera shows: a point is in view when it falls inside the camera's frustum.</summary>
public readonly struct CameraView
{
    private readonly Vector3 _eye;
    private readonly Quaternion _toCamera;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _near;
    private readonly float _far;

    public CameraView(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var t = camera.Transform;
        _eye = t.Position;
        _toCamera = Quaternion.Inverse(t.Rotation);
        _tanY = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        _tanX = _tanY * camera.Aspect;
        _near = camera.NearClip;
        _far = camera.FarClip;
    }

    /// <summary>Whether any of a box (centre and half extents, world axes) is on screen: its centre or a corner in view.</summary>
    /// <remarks>Things in the shaft are narrower than the view, so one that shows at all shows a corner.</remarks>
    public bool Shows(Vector3 centre, Vector3 half)
    {
        if (InView(centre))
        {
            return true;
        }
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            if (InView(centre + corner))
            {
                return true;
            }
        }
        return false;
    }

    public bool InView(Vector3 world)
    {
        var local = Vector3.Transform(world - _eye, _toCamera);
        return local.Z >= _near && local.Z <= _far && MathF.Abs(local.X) <= local.Z * _tanX && MathF.Abs(local.Y) <= local.Z * _tanY;
    }
}
