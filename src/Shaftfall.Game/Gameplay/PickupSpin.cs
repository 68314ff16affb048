using System.Numerics;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>Turns a pickup's model slowly about the vertical, so it catches the eye as it streams past.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 120f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}
