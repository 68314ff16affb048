/*
 * Turns the state held in a TweenRecord into values on a transform or through a setter. Startup
 * must run once before the first Apply: Step calls it when the delay is over, and a completing
 * kill calls it for a tween that has not started. Apply then receives the eased progress and
 * switches on the kind, using the start, end, segments and waypoints that Startup stored in the
 * record. Apart from the record, shakes draw on the runner's list of active tweens, its stack of
 * waypoint arrays and the engine's random service.
 */
using System.Numerics;
using Shaftfall.Platform.Random;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tweens;

// Curves: what each kind reads when it starts and writes at a point of its progress (blends, hops,
// punches and shakes).
public sealed partial class TweenRunner
{
    /// <summary>
    /// A relative End is an offset until this method adds the start to it: a move by 3 from x = 2
    /// gets End 5. Running it twice on one record would add the start twice.
    /// </summary>
    private void Startup(TweenRecord r)
    {
        // Set before a getter runs, so a completing kill made from inside that getter goes on to
        // Apply instead of starting the tween again.
        r.Started = true;
        var t = r.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                r.Start = new Vector4(r.Local ? t!.LocalPosition : t!.Position, 0);
                if (r.Relative)
                {
                    r.End += r.Start;
                }
                break;
            case TweenKind.Rotate:
                {
                    var q = r.Local ? t!.LocalRotation : t!.Rotation;
                    r.StartRotation = q;
                    var e = MathUtil.ToEuler(q);
                    // Angles are brought near zero so that an Euler blend takes the small way: a
                    // start of 350 degrees becomes -10, and a blend to 10 turns 20 degrees instead
                    // of 340.
                    r.Start = new Vector4(Wrap180(e.X), Wrap180(e.Y), Wrap180(e.Z), 0);
                    if (r.Relative)
                    {
                        r.End += r.Start;
                    }
                    r.EndRotation = MathUtil.FromEuler(r.End.X, r.End.Y, r.End.Z);
                    break;
                }
            case TweenKind.Scale:
                r.Start = new Vector4(t!.LocalScale, 0);
                if (r.Relative)
                {
                    r.End += r.Start;
                }
                break;
            case TweenKind.PunchScale:
                r.Start = new Vector4(t!.LocalScale, 0);
                // Count is half-swings per second: 10 over 0.5 s gives 5 segments. Very short
                // punches are raised to 2, so there is one swing out and one back.
                r.Segments = Math.Max(2, (int)MathF.Round(r.Count * r.Duration));
                break;
            case TweenKind.Shake:
                r.Start = ShakeRest(r, t!);
                BuildShake(r);
                break;
            case TweenKind.Value:
                r.Start = r.Accessor!.Read(r.Getter!, r.Subject);
                if (r.Relative)
                {
                    r.End += r.Start;
                }
                break;
            case TweenKind.MoveBy:
            case TweenKind.ValueBy:
                // Blendable kinds store no start value; they only track how much of their own
                // offset has been written.
                r.Applied = default;
                break;
        }
    }

    /// <summary>
    /// Writes the value for progress p. On the final write p is exactly 1, or 0 for a yoyo with an
    /// even loop count, and punches and shakes write their stored rest instead of a point on the
    /// curve.
    /// </summary>
    private static void Apply(TweenRecord r, float p, bool final)
    {
        var t = r.Transform;
        switch (r.Kind)
        {
            case TweenKind.Move:
                {
                    var v = Snap(r, Blend3(r.Start, r.End, p));
                    if (r.Local)
                    {
                        // The current position is read again at each write, so axes outside the
                        // mask keep what other code or tweens gave them. Snapping happens before
                        // masking and leaves those axes unrounded.
                        t!.LocalPosition = Mask(r.AxisMask, t.LocalPosition, v);
                    }
                    else
                    {
                        t!.Position = Mask(r.AxisMask, t.Position, v);
                    }
                    break;
                }
            case TweenKind.MoveBy:
                {
                    var total = r.End * p;
                    // Writes only the change since the last update: with End 10, progress 0.3 then
                    // 0.5 adds 3, then 2. When a loop restarts or a yoyo runs back, the difference
                    // turns negative and takes the offset out again.
                    var d = total - r.Applied;
                    r.Applied = total;
                    var step = new Vector3(d.X, d.Y, d.Z);
                    if (r.Local)
                    {
                        t!.LocalPosition += step;
                    }
                    else
                    {
                        t!.Position += step;
                    }
                    break;
                }
            case TweenKind.Jump:
                {
                    var v = Blend3(r.Start, r.End, p);
                    if (!final)
                    {
                        v.Y += r.Power * Hop(p, r.Count);
                    }
                    // Snapping comes after the hop is added, so the height is rounded too.
                    v = Snap(r, v);
                    if (r.Local)
                    {
                        t!.LocalPosition = v;
                    }
                    else
                    {
                        t!.Position = v;
                    }
                    break;
                }
            case TweenKind.Rotate:
                {
                    Quaternion q;
                    // The exact ends use the stored quaternions, free of rounding from the slerp
                    // or the Euler conversion. Between them, Shortest slerps, while other modes
                    // blend angles and so keep full turns: from 0 to 720 degrees, progress 0.25 is
                    // at 180, where a slerp would see equal orientations and stay still.
                    if (p == 1f)
                    {
                        q = r.EndRotation;
                    }
                    else if (p == 0f)
                    {
                        q = r.StartRotation;
                    }
                    else if (r.RotateMode == RotateMode.Shortest)
                    {
                        q = Quaternion.Slerp(r.StartRotation, r.EndRotation, p);
                    }
                    else
                    {
                        q = MathUtil.FromEuler(Blend3(r.Start, r.End, p));
                    }
                    if (r.Local)
                    {
                        t!.LocalRotation = q;
                    }
                    else
                    {
                        t!.Rotation = q;
                    }
                    break;
                }
            case TweenKind.Scale:
                t!.LocalScale = Mask(r.AxisMask, t.LocalScale, Blend3(r.Start, r.End, p));
                break;
            case TweenKind.PunchScale:
                {
                    var s = new Vector3(r.Start.X, r.Start.Y, r.Start.Z);
                    // Strength is added to the starting scale, not multiplied with it, and each
                    // update overwrites all three axes.
                    t!.LocalScale = final ? s : s + (r.Strength * Oscillation(p, r.Segments, r.Elasticity));
                    break;
                }
            case TweenKind.Shake:
                {
                    var s = new Vector3(r.Start.X, r.Start.Y, r.Start.Z);
                    t!.LocalPosition = final ? s : Snap(r, s + ShakeOffset(r, p));
                    break;
                }
            case TweenKind.Value:
                {
                    var v = Blend(r.Start, r.End, p);
                    if (r.Snapping)
                    {
                        v = Round(v);
                    }
                    r.Accessor!.Write(r.Setter!, r.Subject, v);
                    break;
                }
            case TweenKind.ValueBy:
                {
                    var total = r.End * p;
                    var d = total - r.Applied;
                    r.Applied = total;
                    // Read afresh at each update, so changes made by others since the last write
                    // are kept and the step is added on top.
                    var current = r.Accessor!.Read(r.Getter!, r.Subject);
                    r.Accessor.Write(r.Setter!, r.Subject, current + d);
                    break;
                }
        }
    }

    /// <summary>Blend form: exactly the start at 0 and exactly the end at 1.</summary>
    private static Vector4 Blend(Vector4 a, Vector4 b, float p) => (a * (1f - p)) + (b * p);

    private static Vector3 Blend3(Vector4 a, Vector4 b, float p)
    {
        var v = Blend(a, b, p);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Bits pick the axes taken from value, and 0 takes them all. Mask 5 (X and Z) with current (1,
    /// 2, 3) and value (9, 8, 7) gives (9, 2, 7).
    /// </summary>
    private static Vector3 Mask(byte mask, Vector3 current, Vector3 value) => mask == 0
        ? value
        : new Vector3(
            (mask & 1) != 0 ? value.X : current.X,
            (mask & 2) != 0 ? value.Y : current.Y,
            (mask & 4) != 0 ? value.Z : current.Z);

    /// <summary>
    /// MathF.Round sends halves to the even neighbour (2.5 to 2, 3.5 to 4), unlike the integer
    /// accessors, which round halves away from zero.
    /// </summary>
    private static Vector3 Snap(TweenRecord r, Vector3 v) => r.Snapping
        ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z))
        : v;

    private static Vector4 Round(Vector4 v) =>
        new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));

    private static float Wrap180(float degrees)
    {
        var d = MathUtil.Wrap360(degrees);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Height of the hops of a jump, 0 to 1: one parabola per jump, peaking mid-jump.</summary>
    private static float Hop(float p, int jumps)
    {
        var x = Math.Clamp(p, 0f, 1f) * jumps;
        // The fraction is the position within the current hop. With 2 jumps, p = 0.25 gives f =
        // 0.5 and height 1; p = 0.5 gives f = 0, the landing between the hops.
        var f = x - MathF.Floor(x);
        return 4f * f * (1f - f);
    }

    /// <summary>
    /// A punch: half-swings of equal length, the first out to the full strength, each next one smaller
    /// (linear decay) and on the other side, the back swings scaled by the elasticity; 0 at both ends.
    /// </summary>
    private static float Oscillation(float p, int segments, float elasticity)
    {
        var x = Math.Clamp(p, 0f, 1f) * segments;
        var i = (int)MathF.Floor(x);
        if (i >= segments)
        {
            return 0f;
        }
        // With 4 segments and elasticity 0.5, p = 0.125 is the middle of swing 0 and gives 1; p =
        // 0.375 is the middle of swing 1 and gives -0.5 * 0.75 = -0.375.
        var amplitude = (segments - i) / (float)segments;
        var side = (i & 1) == 0 ? 1f : -elasticity;
        return side * amplitude * MathF.Sin(MathF.PI * (x - i));
    }

    /// <summary>
    /// Where a new shake swings around: where the object rests, not where a running shake of the same
    /// object has it now, or overlapping shakes would end off their rest.
    /// </summary>
    private Vector4 ShakeRest(TweenRecord r, Transform t)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var other = _active[i];
            if (other != r && !other.Dead && other.Started && other.Kind == TweenKind.Shake && ReferenceEquals(other.Transform, t))
            {
                // The other shake's Start is already a rest position, so it passes unchanged
                // through a chain of overlapping shakes.
                return other.Start;
            }
        }
        return new Vector4(t.LocalPosition, 0);
    }

    private static Vector3 ShakeOffset(TweenRecord r, float p)
    {
        var n = r.Segments;
        var x = Math.Clamp(p, 0f, 1f) * n;
        // Capped at n - 1 so that p = 1 yields the last waypoint and does not index past it. With
        // 5 segments, p = 0.5 lies halfway between points 2 and 3. The count comes from Segments
        // because a borrowed array may be longer.
        var i = Math.Min((int)MathF.Floor(x), n - 1);
        var points = r.Points!;
        return Vector3.Lerp(points[i], points[i + 1], x - i);
    }

    private Vector3[] NewPoints(int n)
    {
        // As with records: their way back to the stack never grows it.
        _pointArraysMade++;
        _pointArrays.EnsureCapacity(_pointArraysMade);
        // A minimum length of 8 lets an array made for a short shake serve any later one of up to
        // 7 segments.
        return new Vector3[Math.Max(n, 8)];
    }

    /// <summary>
    /// Waypoints of a shake, from the start and back to it: each next direction is the reverse of the last
    /// turned by up to <see cref="TweenRecord.Randomness"/> degrees; with fade-out the swings shrink linearly.
    /// </summary>
    private void BuildShake(TweenRecord r)
    {
        var n = Math.Max(2, (int)MathF.Round(r.Count * r.Duration));
        r.Segments = n;
        if (r.Points is null || r.Points.Length < n + 1)
        {
            if (r.Points is not null)
            {
                _pointArrays.Push(r.Points);
            }
            // Only the top of the stack is checked; if that array is too short, a new one is made
            // without searching deeper.
            r.Points = _pointArrays.Count > 0 && _pointArrays.Peek().Length >= n + 1
                ? _pointArrays.Pop()
                : NewPoints(n + 1);
        }
        var points = r.Points;
        var rng = _engine.Random;
        // Reused arrays still hold old waypoints, so both ends must be written explicitly.
        points[0] = Vector3.Zero;
        points[n] = Vector3.Zero;
        var dir = RandomDirection(rng);
        for (var i = 1; i < n; i++)
        {
            // With 5 segments the fade runs 1, 0.75, 0.5, 0.25 over waypoints 1 to 4. As n is at
            // least 2, the divisor is never 0.
            var amplitude = r.FadeOut ? (n - i) / (float)(n - 1) : 1f;
            points[i] = dir * r.Strength * amplitude;
            var back = -dir;
            var axis = Vector3.Cross(back, RandomDirection(rng));
            // A random direction almost parallel to back gives a cross product too short to
            // normalize. The fallback crosses with Y, or with X when back itself points mostly
            // along Y.
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(back, MathF.Abs(back.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            }
            var angle = rng.Range(-r.Randomness, r.Randomness) * MathUtil.Deg2Rad;
            // The axis is perpendicular to back, so the direction turns by the full angle; with
            // randomness 0 the shake swings back and forth on one line. Normalizing stops length
            // errors from building up over the waypoints.
            dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
        }
    }

    /// <summary>
    /// Uniform height and uniform angle give unit vectors spread evenly over the sphere; z = 0.6
    /// leaves a circle of radius 0.8. The Max keeps rounding from putting a negative number under
    /// the root.
    /// </summary>
    private static Vector3 RandomDirection(RandomService rng)
    {
        var z = rng.Range(-1f, 1f);
        var a = rng.Range(0f, 2f * MathF.PI);
        var s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}
