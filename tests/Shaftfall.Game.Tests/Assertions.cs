global using static Shaftfall.Game.Tests.Assertions;
using System.Numerics;

namespace Shaftfall.Game.Tests;

/// <summary>The assertions every test file of the game shares (in scope everywhere through the global using).</summary>
internal static class Assertions
{
    public const float Tolerance = 1e-4f;

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
