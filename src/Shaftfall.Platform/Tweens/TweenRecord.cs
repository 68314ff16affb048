using System.Numerics;
using System.Runtime.CompilerServices;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Platform.Tweens;

internal enum TweenKind : byte
{
    Move,
    MoveBy,
    Jump,
    Rotate,
    Scale,
    PunchScale,
    Shake,
    Value,
    ValueBy,
}

/// <summary>What a value tween reads and writes: the width of the value in its Vector4 carrier.</summary>
internal enum ValueKind : byte
{
    Float,
    Int,
    Vector2,
    Vector3,
    Color,
}

/// <summary>
/// The plain data of one tween, pooled by <see cref="TweenRunner"/>. One class covers every kind so the
/// pool needs no per-kind lists; the fields a kind does not use stay at their defaults.
/// </summary>
internal sealed class TweenRecord
{
    public TweenRecord(TweenRunner runner)
    {
        Runner = runner;
    }

    public TweenRunner Runner { get; }

    /// <summary>Bumped each time the record dies, so handles to an earlier use go stale.</summary>
    public int Version;

    public bool Dead;
    public bool Started;

    public TweenKind Kind;
    public ValueKind ValueKind;

    /// <summary>Moves, jumps, rotations and shakes: local space instead of world space.</summary>
    public bool Local;

    /// <summary>Moves and scales on one axis: 1 = X, 2 = Y, 4 = Z; 0 = all.</summary>
    public byte AxisMask;

    public bool Relative;
    public bool Snapping;
    public bool Realtime;
    public Ease Ease;
    public RotateMode RotateMode;
    public float Duration;
    public double Delay;
    public int Loops;
    public LoopType LoopType;
    public double Elapsed;

    public object? Target;
    public Transform? Transform;
    public GameObject? OwnerObject;
    public Component? OwnerComponent;

    public Vector4 Start;
    public Vector4 End;

    /// <summary>Blendable tweens: the offset written so far.</summary>
    public Vector4 Applied;

    public Quaternion StartRotation;
    public Quaternion EndRotation;

    // Jump: power and count. Punch: vibrato and elasticity. Shake: vibrato, randomness and fade.
    public float Power;
    public int Count;

    /// <summary>Punch and shake: pieces of the oscillation, fixed when the tween starts.</summary>
    public int Segments;
    public float Elasticity;
    public float Randomness;
    public bool FadeOut;
    public Vector3 Strength;

    /// <summary>Shake waypoints, borrowed from the runner's pool of arrays while the shake runs.</summary>
    public Vector3[]? Points;

    /// <summary>Value tweens: the object handed to the getter and setter (may differ from the kill target).</summary>
    public object? Subject;
    public Delegate? Getter;
    public Delegate? Setter;
    public ValueAccessor? Accessor;

    public Action? Complete;
    public Action? Updated;

    public void BindTarget(object? target)
    {
        Target = target;
        OwnerObject = null;
        OwnerComponent = null;
        switch (target)
        {
            case Component c:
                OwnerComponent = c;
                break;
            case GameObject g:
                OwnerObject = g;
                break;
            case Transform t:
                OwnerObject = t.GameObject;
                break;
        }
    }

    /// <summary>The scene object or component the tween is bound to has been destroyed.</summary>
    public bool TargetGone =>
        (OwnerObject is not null && !OwnerObject.Exists) || (OwnerComponent is not null && !OwnerComponent.Exists);

    public void Reset(TweenKind kind, float duration)
    {
        Dead = false;
        Started = false;
        Kind = kind;
        ValueKind = ValueKind.Vector3;
        Local = false;
        AxisMask = 0;
        Relative = false;
        Snapping = false;
        Realtime = false;
        Ease = Easing.Default;
        RotateMode = RotateMode.Shortest;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Elapsed = 0;
        Start = default;
        End = default;
        Applied = default;
        Power = 0f;
        Count = 0;
        Segments = 0;
        Elasticity = 0f;
        Randomness = 0f;
        FadeOut = false;
        Strength = default;
    }

    /// <summary>Drops every reference so a pooled record keeps nothing alive.</summary>
    public void Clear()
    {
        Target = null;
        Transform = null;
        OwnerObject = null;
        OwnerComponent = null;
        Subject = null;
        Getter = null;
        Setter = null;
        Accessor = null;
        Complete = null;
        Updated = null;
    }
}

/// <summary>
/// Reads and writes a value through caller-given delegates without closures of our own: one cached
/// instance per target type and value width, so starting a value tween allocates nothing. The runner
/// pairs each accessor with delegates and a subject of the types it was made for, so the casts are
/// unchecked.
/// </summary>
internal abstract class ValueAccessor
{
    public abstract Vector4 Read(Delegate getter, object? target);

    public abstract void Write(Delegate setter, object? target, Vector4 value);
}

internal static class Accessors<T> where T : class
{
    public static readonly ValueAccessor Float = new FloatAccess();
    public static readonly ValueAccessor Int = new IntAccess();
    public static readonly ValueAccessor Vector2 = new Vector2Access();
    public static readonly ValueAccessor Vector3 = new Vector3Access();
    public static readonly ValueAccessor Color = new ColorAccess();

    private sealed class FloatAccess : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => new(Unsafe.As<Func<T, float>>(getter)(Unsafe.As<T>(target!)), 0, 0, 0);

        public override void Write(Delegate setter, object? target, Vector4 value) => Unsafe.As<Action<T, float>>(setter)(Unsafe.As<T>(target!), value.X);
    }

    private sealed class IntAccess : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => new(Unsafe.As<Func<T, int>>(getter)(Unsafe.As<T>(target!)), 0, 0, 0);

        public override void Write(Delegate setter, object? target, Vector4 value) =>
            Unsafe.As<Action<T, int>>(setter)(Unsafe.As<T>(target!), (int)MathF.Round(value.X, MidpointRounding.AwayFromZero));
    }

    private sealed class Vector2Access : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target)
        {
            var v = Unsafe.As<Func<T, Vector2>>(getter)(Unsafe.As<T>(target!));
            return new Vector4(v.X, v.Y, 0, 0);
        }

        public override void Write(Delegate setter, object? target, Vector4 value) =>
            Unsafe.As<Action<T, Vector2>>(setter)(Unsafe.As<T>(target!), new Vector2(value.X, value.Y));
    }

    private sealed class Vector3Access : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => new(Unsafe.As<Func<T, Vector3>>(getter)(Unsafe.As<T>(target!)), 0);

        public override void Write(Delegate setter, object? target, Vector4 value) =>
            Unsafe.As<Action<T, Vector3>>(setter)(Unsafe.As<T>(target!), new Vector3(value.X, value.Y, value.Z));
    }

    private sealed class ColorAccess : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => Unsafe.As<Func<T, Color>>(getter)(Unsafe.As<T>(target!)).ToVector4();

        public override void Write(Delegate setter, object? target, Vector4 value) =>
            Unsafe.As<Action<T, Color>>(setter)(Unsafe.As<T>(target!), new Color(value.X, value.Y, value.Z, value.W));
    }
}

/// <summary>Accessors for getter and setter closures that carry their own target.</summary>
internal static class ClosureAccessors
{
    public static readonly ValueAccessor Float = new FloatAccess();
    public static readonly ValueAccessor Int = new IntAccess();

    private sealed class FloatAccess : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => new(((Func<float>)getter)(), 0, 0, 0);

        public override void Write(Delegate setter, object? target, Vector4 value) => ((Action<float>)setter)(value.X);
    }

    private sealed class IntAccess : ValueAccessor
    {
        public override Vector4 Read(Delegate getter, object? target) => new(((Func<int>)getter)(), 0, 0, 0);

        public override void Write(Delegate setter, object? target, Vector4 value) =>
            ((Action<int>)setter)((int)MathF.Round(value.X, MidpointRounding.AwayFromZero));
    }
}
