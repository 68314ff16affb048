using Shaftfall.Autoplay;
using Shaftfall.Game.Content.Stages;

namespace Shaftfall.Game.Tests.Autoplay;

/// <summary>The route checker on hand-built rows: what closes the way down and what leaves room.</summary>
public sealed class StageRouteTests
{
    [Fact]
    public void The_way_down_check_finds_a_closed_row_a_slit_and_a_swing_too_far()
    {
        const float body = 0.8f;
        var closed = Layout(Bar(-4.2f, 0f, -20f), Bar(0f, 4.2f, -20f));
        var blocked = StageRoute.Survey(closed, body, 1.8f);
        Assert.False(blocked.Passable);
        Assert.Equal(["a", "b"], blocked.BlockedBy.Order());
        Assert.InRange(blocked.BlockedAtY, -20.3f - 1.8f, -19.7f);

        // A door is usable once it is as wide as the body.
        Assert.False(StageRoute.Survey(Door(0f, 0.7f, -20f), body, 1.8f).Passable);
        var fits = StageRoute.Survey(Door(0f, 0.9f, -20f), body, 1.8f);
        Assert.True(fits.Passable);
        Assert.Equal(0.9f, fits.NarrowestGap, 1);

        // Doors at opposite walls: too close together to swing between, fine with room to fall.
        Assert.False(StageRoute.Survey(Doors(Door(-2.7f, 1.2f, -20f), Door(2.7f, 1.2f, -23.2f)), body, 1.8f).Passable);
        Assert.True(StageRoute.Survey(Doors(Door(-2.7f, 1.2f, -20f), Door(2.7f, 1.2f, -30f)), body, 1.8f).Passable);

        // Spikes stand taller than a beam at the same place, so the same swing needs more room below them.
        var beam = Doors(Door(-2.7f, 1.2f, -20f), Door(2.7f, 1.2f, -27.6f));
        var spikes = Doors(Door(-2.7f, 1.2f, -20f, ObstacleShape.Spikes), Door(2.7f, 1.2f, -27.6f));
        Assert.True(StageRoute.Survey(beam, body, 1.8f).Passable);
        Assert.False(StageRoute.Survey(spikes, body, 1.8f).Passable);
    }

    private static StagePiece Bar(float from, float to, float y, string entry = "", ObstacleShape shape = ObstacleShape.Beam) =>
        new(PieceKind.Obstacle, (from + to) / 2f, y, entry.Length > 0 ? entry : from < 0f && to <= 0f ? "a" : "b") { Shape = shape, Width = to - from };

    private static StageLayout Door(float centre, float room, float y, ObstacleShape shape = ObstacleShape.Beam) =>
        Layout(Bar(-4.2f, centre - room / 2f, y, "left", shape), Bar(centre + room / 2f, 4.2f, y, "right", shape));

    private static StageLayout Layout(params StagePiece[] pieces) => new() { Depth = 120f, Pieces = pieces.ToList() };

    private static StageLayout Doors(StageLayout a, StageLayout b) => Layout([.. a.Pieces, .. b.Pieces]);
}
