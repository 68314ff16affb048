using Shaftfall.Game.Gameplay;
using Shaftfall.Platform.Rendering;

namespace Shaftfall.Game.Content.Stages;

/// <summary>What can stand in the shaft.</summary>
public enum PieceKind
{
    /// <summary>A hazard that costs health on touch (tag "Obstacle").</summary>
    Obstacle,

    /// <summary>An ammunition pack.</summary>
    Ammo,

    /// <summary>A special weapon pickup.</summary>
    Weapon,
}

/// <summary>The look of an obstacle.</summary>
public enum ObstacleShape
{
    /// <summary>A striped bar across part of the shaft.</summary>
    Beam,

    /// <summary>A striped bar with spikes above and below.</summary>
    Spikes,

    /// <summary>A striped cube.</summary>
    Block,
}

/// <summary>
/// One piece in the shaft, in stage coordinates (X lateral, Y up; the ledge top is at Y 2.3).
/// <see cref="Width"/> is the obstacle's extent along X; <see cref="Count"/> the stored bullets of a pack
/// (0: the pack picks its own); <see cref="Weapon"/> the weapon number 1 to 3 of a pickup.
/// </summary>
public sealed record StagePiece(PieceKind Kind, float X, float Y, string Entry)
{
    public ObstacleShape Shape { get; init; } = ObstacleShape.Beam;

    public float Width { get; init; } = 3f;

    public int Count { get; init; }

    public int Weapon { get; init; }
}

/// <summary>A finish zombie: world X over the floor, and its height above the floor when it wakes.</summary>
public sealed record FinishZombieSpot(float X, float Height);

/// <summary>
/// A stage as its file describes it. <see cref="Depth"/> is the drop from the ledge top to the finish floor
/// top. Heights of the finish triggers and the finish line are measured up from the floor top.
/// </summary>
public sealed class StageLayout
{
    public float Depth { get; init; } = 120f;

    public Color WallColor { get; init; } = Palette.ShaftWall;

    public Color DeepColor { get; init; } = Palette.ShaftFog;

    public List<float> StartZombies { get; init; } = new();

    public List<StagePiece> Pieces { get; init; } = new();

    public float SpawnZombieHeight { get; init; } = 26f;

    public float FinishAreaHeight { get; init; } = 12f;

    public float FinishLineHeight { get; init; }

    public List<FinishZombieSpot> FinishZombies { get; init; } = new();

    /// <summary>World Y of the finish floor's top.</summary>
    public float FloorTop => StageGeometry.LedgeTop - Depth;
}
