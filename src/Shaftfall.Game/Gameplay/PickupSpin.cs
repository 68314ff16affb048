using System.Numerics;
using Shaftfall.Platform;

namespace Shaftfall.Game.Gameplay;

/// <summary>Turns a pickup's model slowly about the vertical, so it catches the eye as it streams past.</summary>
public sealed class PickupSpin : Behaviour
{
#pragma warning disable IDE1006, CA1051 // template-set field
    public float degreesPerSecond = 120f;
#pragma warning restore IDE1006, CA1051

    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
