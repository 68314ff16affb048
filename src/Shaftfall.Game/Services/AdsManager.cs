using Shaftfall.Game.Core;

namespace Shaftfall.Game.Services;

/// <summary>
/// The one door to rewarded videos, interstitials and analytics. No advertising network is connected: no
/// video is ever ready, showing one only keeps the caller's callbacks, and the rest does nothing. Screens
/// that offer a video ask <see cref="IsRewardedVideoReady"/> first and, on false, do not offer it.
/// </summary>
public sealed class AdsManager : SingletonService<AdsManager>
{
    // Application keys of the network, set on the scene object; empty until one is connected. They are
    // credentials of a kind, so nothing writes them to the log.
    public string iosKey = "";
    public string androidKey = "";

    public int countInterstitial;

    /// <summary>Callbacks of the last <see cref="ShowRewardedVideo"/> call; kept, never invoked.</summary>
    internal Action? onSuccessRewarded;
    internal Action? onFailedRewarded;

    public bool IsRewardedVideoReady() => false;

    public void ShowRewardedVideo(Action onSuccess, Action onFailed)
    {
        onSuccessRewarded = onSuccess;
        onFailedRewarded = onFailed;
    }

    public void LoadInterstitial()
    {
    }

    public void ShowInterstitial()
    {
    }

    public void SendFirebaseAnalytics(string name, string id, string content)
    {
    }

    public void SendFirebaseAnalytics(string name)
    {
    }
}
