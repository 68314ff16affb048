/*
 * Runs AdsManager and ResourceManager inside a GameHost that is created for each test and disposed
 * after it. The ad tests check that no video becomes ready, that callbacks are stored but not run,
 * and that the keys stay out of the log. The last test checks that the working name list can be
 * edited without touching its source.
 */
using Shaftfall.Game.Services;

namespace Shaftfall.Game.Tests.Services;

public sealed class AdsManagerTests : IDisposable
{
    private readonly GameHost _host = GameHost.Create();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void No_video_is_ever_ready_and_the_keys_never_reach_the_log()
    {
        var lines = new List<string>();
        // The listener is attached before the keys are set, so every message from then on is
        // searched at the end.
        _host.Engine.Log.Message += (_, text) => lines.Add(text);
        var ads = AdsManager.Instance!;
        ads.iosKey = "ios-secret-123";
        ads.androidKey = "android-secret-456";
        Assert.False(ads.IsRewardedVideoReady());

        ads.LoadInterstitial();
        ads.ShowInterstitial();
        ads.ShowRewardedVideo(() => { }, () => { });
        ads.SendFirebaseAnalytics("level_start", "1", "stage");
        ads.SendFirebaseAnalytics("level_end");
        _host.Step(5);

        Assert.False(ads.IsRewardedVideoReady());
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal));
        Assert.Equal(0, _host.Engine.ExceptionCount);
    }

    [Fact]
    public void Second_rewarded_request_replaces_the_first_and_neither_runs()
    {
        // All four callbacks raise the same counter, so zero at the end rules out each of them.
        var calls = 0;
        Action firstSuccess = () => calls++, firstFailed = () => calls++;
        Action secondSuccess = () => calls++, secondFailed = () => calls++;
        var ads = AdsManager.Instance!;

        ads.ShowRewardedVideo(firstSuccess, firstFailed);
        ads.ShowRewardedVideo(secondSuccess, secondFailed);
        _host.Advance(2f);

        Assert.Same(secondSuccess, ads.onSuccessRewarded);
        Assert.Same(secondFailed, ads.onFailedRewarded);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Reloaded_names_are_a_copy()
    {
        var resources = ResourceManager.Instance!;
        resources.names = ["Ann", "Bo", "Cy"];

        resources.ReloadName();
        // One name goes and one comes, so the count stays at three and only the contents can
        // reveal a shared list. Without a fresh copy the second reload would leave Bo, Cy, Dee.
        resources.usedName.RemoveAt(0);
        resources.usedName.Add("Dee");

        Assert.Equal(new[] { "Ann", "Bo", "Cy" }, resources.names);
        resources.ReloadName();
        Assert.Equal(new[] { "Ann", "Bo", "Cy" }, resources.usedName);
    }
}
