using Shaftfall.Autoplay;
using Shaftfall.Game.Replays;

namespace Shaftfall.Game.Tests.Replays;

/// <summary>
/// The committed golden runs play back to their recorded state checks. One failing after a change of gameplay
/// on purpose is recorded again with <c>dotnet run --project tools/Shaftfall.Golden</c>, whose printed change of
/// end states goes in the commit message.
/// </summary>
public sealed class GoldenRunTests
{
    public static TheoryData<string> Names => new(GoldenRuns.All.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void A_golden_run_plays_back_to_its_recorded_checks(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Replays", "Golden", name + ".replay");
        var replay = Replay.Read(path, out _, out var error);
        Assert.True(replay is not null, error);
        Assert.True(replay.CheckCount >= 10, $"{name} holds only {replay.CheckCount} checks");
        var player = new ReplayPlayer(replay);
        using (ReplayHost.Create(player))
        {
            player.PlayToEnd();
        }

        Assert.True(player.IsFinished,
            $"{name} came out differently after frame {player.DivergedAt}: {player.Divergence}. If gameplay changed on purpose, " +
            "record the golden runs again with 'dotnet run --project tools/Shaftfall.Golden' and put its output in the commit message.");
    }
}
