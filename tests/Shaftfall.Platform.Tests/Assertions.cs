/*
 * Compares vectors, colours and rectangles within a tolerance and fails through xUnit with the
 * expected and the actual value in the message.
 */
global using static Shaftfall.Platform.Tests.Assertions;
using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.UI;

namespace Shaftfall.Platform.Tests;

/// <summary>The assertions every test file of the platform shares (in scope everywhere through the global using).</summary>
internal static class Assertions
{
    /// <summary>
    /// The bound is inclusive and absolute, not relative, so large coordinates may need a wider one
    /// passed in.
    /// </summary>
    public const float Tolerance = 1e-4f;

    /// <summary>
    /// Bounds the length of the whole difference, not each axis. A NaN in either vector fails,
    /// since comparisons with NaN are false.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = Tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes one distance over the four components, so small errors in several of them add up.
    /// </summary>
    public static void AssertNear(Color expected, Color actual, float tolerance = Tolerance) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Each of the rect's four numbers within the tolerance.</summary>
    public static void AssertNear(Rect expected, Rect actual, float tolerance = Tolerance) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
}
