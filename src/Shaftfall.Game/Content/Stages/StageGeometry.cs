using System.Numerics;
using Shaftfall.Game.Gameplay;

namespace Shaftfall.Game.Content.Stages;

/// <summary>
/// The fixed measures every stage is built to, taken from the character's and the zombies' moves: the
/// character stands at (-9, 2.3), runs to X -5 and jumps 7 units down into the shaft, steers within X -3
/// to 3, lands on the finish floor, runs to X 11 and jumps to X 15, 7 units below the floor, into the hole.
/// The finish piece stands at X 16 so that the confetti at its local X -19 and -13 bursts over the floor
/// on either side of the shaft, and its local Y 2.3 is the floor top, where finish zombies land.
/// </summary>
public static class StageGeometry
{
    public const float LedgeTop = 2.3f;
    public const float LedgeEdge = Player.LedgeEdgeX;
    public const float JumpDrop = Player.JumpDrop;
    public const float SteerLimit = Player.SideLimit;
    public const float WallInner = 4.2f;
    public const float WallThickness = 3f;
    public const float RunEnd = Player.RunEndX;
    public const float HoleLanding = Player.HoleJumpX;
    public const float FinishX = 16f;
    public const float FinishLocalFloor = 2.3f;
    public const float HoleLeft = 13f;
    public const float HoleRight = 18.5f;
    public const float HoleDepth = 11f;
    public const float RoomRight = 22f;
    public const float RoomHeight = 6f;
    public const float BackWallZ = 4.5f;
    public const float FrontZ = -3f;

    /// <summary>Fall speeds the finish timing is checked against: the slowest normal fall, the finish area's.</summary>
    public const float FallSpeed = Player.FallSpeed;
    public const float FinishFallSpeed = Player.FinishSpeed;

    /// <summary>Finish zombies drop at this speed to the floor.</summary>
    public const float ZombieDropSpeed = Zombie.DropSpeed;

    /// <summary>Time a landed finish zombie needs before it is out of the way.</summary>
    public const float ZombieLandMargin = 0.5f;

    public const float MinDepth = 40f;
    public const float MaxDepth = 2000f;

    /// <summary>A bar's body is this high and deep; its spikes, above and below, make a spiked bar this high.</summary>
    public const float BarHeight = 0.6f;
    public const float SpikedBarHeight = 1.4f;
    public const float BarDepth = 1.6f;

    /// <summary>Highest and lowest Y a piece in the shaft may take (below the intro jump, above the floor).</summary>
    public const float PieceTop = LedgeTop - JumpDrop - 2f;
    public const float PieceAboveFloor = 4f;

    /// <summary>
    /// The size of an obstacle's collider, centred on the obstacle: what costs health, and what the route
    /// checker keeps the body clear of.
    /// </summary>
    public static Vector3 ObstacleSize(ObstacleShape shape, float width) => shape switch
    {
        ObstacleShape.Block => new Vector3(width, width, width),
        ObstacleShape.Spikes => new Vector3(width, SpikedBarHeight, BarDepth),
        _ => new Vector3(width, BarHeight, BarDepth),
    };

    /// <summary>Where the character lands in the shaft after the intro jump.</summary>
    public static Vector3 IntroLanding => new(0f, LedgeTop - JumpDrop, 0f);
}
