using System.Numerics;
using System.Runtime.CompilerServices;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tweens;

/// <summary>
/// Starting tweens on transforms, cameras, renderers and materials (widgets: <see cref="UiTweenExtensions"/>).
/// Every tween here is bound to what it animates: <see cref="KillTweens(Transform, bool)"/> stops a
/// transform's, and they die quietly once the object is destroyed. They keep running while the object is
/// inactive. Start values are read when the tween starts (after its delay), so chained and delayed tweens
/// continue from wherever the object is then.
/// </summary>
public static class TweenExtensions
{
    private const byte AxisX = 1;
    private const byte AxisY = 2;
    private const byte AxisZ = 4;

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Move(transform, end, duration, local: false, 0);

    /// <summary>Moves the world X only; the other axes stay free for physics or other code.</summary>
    public static Tween TweenMoveX(this Transform transform, float x, float duration) =>
        Runner(transform).Move(transform, new Vector3(x, 0, 0), duration, local: false, AxisX);

    public static Tween TweenMoveY(this Transform transform, float y, float duration) =>
        Runner(transform).Move(transform, new Vector3(0, y, 0), duration, local: false, AxisY);

    public static Tween TweenMoveZ(this Transform transform, float z, float duration) =>
        Runner(transform).Move(transform, new Vector3(0, 0, z), duration, local: false, AxisZ);

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Move(transform, end, duration, local: true, 0);

    public static Tween TweenLocalMoveX(this Transform transform, float x, float duration) =>
        Runner(transform).Move(transform, new Vector3(x, 0, 0), duration, local: true, AxisX);

    public static Tween TweenLocalMoveY(this Transform transform, float y, float duration) =>
        Runner(transform).Move(transform, new Vector3(0, y, 0), duration, local: true, AxisY);

    public static Tween TweenLocalMoveZ(this Transform transform, float z, float duration) =>
        Runner(transform).Move(transform, new Vector3(0, 0, z), duration, local: true, AxisZ);

    /// <summary>
    /// Blendable relative move by a world offset: each update adds its share of <paramref name="delta"/> to
    /// the current position, so several such moves (and velocity or other code) add up on one transform.
    /// </summary>
    public static Tween TweenMoveBy(this Transform transform, Vector3 delta, float duration) =>
        Runner(transform).MoveBy(transform, delta, duration, local: false);

    /// <summary>Blendable relative move by an offset in the parent's space.</summary>
    public static Tween TweenLocalMoveBy(this Transform transform, Vector3 delta, float duration) =>
        Runner(transform).MoveBy(transform, delta, duration, local: true);

    /// <summary>
    /// Jumps to a world position: the path runs from start to end with the ease while
    /// <paramref name="jumps"/> hops of <paramref name="jumpPower"/> units rise above it along world up,
    /// each peaking halfway; it lands exactly on <paramref name="end"/>.
    /// </summary>
    public static Tween TweenJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        Runner(transform).Jump(transform, end, jumpPower, jumps, duration, local: false);

    /// <summary>Jumps to a position in the parent's space (hops along the parent's up).</summary>
    public static Tween TweenLocalJump(this Transform transform, Vector3 end, float jumpPower, int jumps, float duration) =>
        Runner(transform).Jump(transform, end, jumpPower, jumps, duration, local: true);

    /// <summary>Rotates to world Euler angles in degrees.</summary>
    public static Tween TweenRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner(transform).Rotate(transform, euler, duration, mode, local: false);

    /// <summary>Rotates to local Euler angles in degrees.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner(transform).Rotate(transform, euler, duration, mode, local: true);

    /// <summary>Scales (local scale) to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Scale(transform, end, duration, 0);

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        Runner(transform).Scale(transform, new Vector3(end), duration, 0);

    public static Tween TweenScaleX(this Transform transform, float x, float duration) =>
        Runner(transform).Scale(transform, new Vector3(x, 0, 0), duration, AxisX);

    public static Tween TweenScaleY(this Transform transform, float y, float duration) =>
        Runner(transform).Scale(transform, new Vector3(0, y, 0), duration, AxisY);

    public static Tween TweenScaleZ(this Transform transform, float z, float duration) =>
        Runner(transform).Scale(transform, new Vector3(0, 0, z), duration, AxisZ);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/> and springs back: about
    /// <paramref name="vibrato"/> swings per second (at least two), each smaller than the last, the back
    /// swings scaled by <paramref name="elasticity"/> (0 = never below the start, 1 = as far as forward).
    /// Ends exactly at the scale it started from.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(transform).PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position: about <paramref name="vibrato"/> swings per second (at least two) of up
    /// to <paramref name="strength"/> units, each heading back the way the last came, turned by up to
    /// <paramref name="randomness"/> degrees (0 to 180); with <paramref name="fadeOut"/> the swings shrink;
    /// with <paramref name="snapping"/> positions are whole numbers. Directions come from the engine's
    /// seeded random service. Ends exactly where it began.
    /// </summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Runner(transform).Shake(transform, duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Shake with a strength per axis (0 on an axis keeps it still).</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Runner(transform).Shake(transform, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Kills every tween bound to the transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Runner(transform).Kill(transform, complete);

    public static bool IsTweening(this Transform transform) => Runner(transform).IsTweening(transform);

    /// <summary>Tweens the camera's vertical field of view, in degrees.</summary>
    public static Tween TweenFieldOfView(this Camera camera, float end, float duration) =>
        Runner(camera).Value(camera, static c => c.FieldOfView, static (c, v) => c.FieldOfView = v, end, duration);

    /// <summary>
    /// Tweens the colour of the renderer's first material (nothing is written while it has none). To kill
    /// per material, start it with <see cref="TweenRunner.MaterialColor"/> instead.
    /// </summary>
    public static Tween TweenColor(this MeshRenderer renderer, Color end, float duration) =>
        Runner(renderer).Value(renderer, static r => r.Material is { } m ? m.Color : Color.White,
            static (r, c) =>
            {
                if (r.Material is { } m)
                {
                    m.Color = c;
                }
            }, end, duration);

    /// <summary>Tweens a material's colour, bound to the material (kill by material).</summary>
    public static Tween TweenColor(this Material material, Engine engine, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Tweens.MaterialColor(material, end, duration);
    }

    /// <summary>Kills every tween bound to the component (a camera's field of view, a widget's value).</summary>
    public static int KillTweens(this Component component, bool complete = false) => Runner(component).Kill(component, complete);

    private static TweenRunner Runner(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.GameObject.Scene.Engine.Tweens;
    }

    /// <summary>The tweens of the component's engine; a null component is named as the caller named it.</summary>
    internal static TweenRunner Runner(Component component, [CallerArgumentExpression(nameof(component))] string? name = null)
    {
        ArgumentNullException.ThrowIfNull(component, name);
        return component.Engine.Tweens;
    }
}
