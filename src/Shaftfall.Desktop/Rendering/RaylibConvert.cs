using System.Numerics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Rendering;
using RlColor = Raylib_cs.Color;

namespace Shaftfall.Desktop.Rendering;

/// <summary>
/// The one place where our types become the graphics library's. The game's world is left-handed
/// (+Z away from the camera); the library's is right-handed, so Z is mirrored on the way. Matrices are
/// conjugated by the mirror (M W M), which keeps the determinant and with it the triangle winding, and
/// are then transposed into the library's layout.
/// </summary>
public static class RaylibConvert
{
    private static readonly Matrix4x4 _mirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world matrix of ours (row vectors) as the library's model matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(_mirrorZ * world * _mirrorZ);

    public static RlColor Color(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static Vector4 Rgba(Color c) => new(c.R, c.G, c.B, c.A);

    public static Raylib_cs.KeyboardKey Key(Key key) => key switch
    {
        Platform.Input.Key.A => Raylib_cs.KeyboardKey.A,
        Platform.Input.Key.D => Raylib_cs.KeyboardKey.D,
        Platform.Input.Key.P => Raylib_cs.KeyboardKey.P,
        Platform.Input.Key.Escape => Raylib_cs.KeyboardKey.Escape,
        Platform.Input.Key.Space => Raylib_cs.KeyboardKey.Space,
        Platform.Input.Key.Enter => Raylib_cs.KeyboardKey.Enter,
        Platform.Input.Key.F3 => Raylib_cs.KeyboardKey.F3,
        Platform.Input.Key.F4 => Raylib_cs.KeyboardKey.F4,
        Platform.Input.Key.Left => Raylib_cs.KeyboardKey.Left,
        Platform.Input.Key.Right => Raylib_cs.KeyboardKey.Right,
        Platform.Input.Key.F11 => Raylib_cs.KeyboardKey.F11,
        Platform.Input.Key.Alt => Raylib_cs.KeyboardKey.LeftAlt,
        Platform.Input.Key.F9 => Raylib_cs.KeyboardKey.F9,
        _ => Raylib_cs.KeyboardKey.Null,
    };

    /// <summary>A second physical key with the same meaning, or Null.</summary>
    public static Raylib_cs.KeyboardKey SecondKey(Key key) => key switch
    {
        Platform.Input.Key.Alt => Raylib_cs.KeyboardKey.RightAlt,
        Platform.Input.Key.Enter => Raylib_cs.KeyboardKey.KpEnter,
        _ => Raylib_cs.KeyboardKey.Null,
    };

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
