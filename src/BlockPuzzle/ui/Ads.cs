using Engine;

namespace BlockPuzzle;

/// <summary>
/// A small front over the advertising service: readiness, and showing a rewarded or interstitial
/// advertisement with one completion callback (true when it ran to its end). Only the latest
/// request of each kind is answered.
/// </summary>
public static class Ads
{
    private static Action<bool>? _rewardedAdCompleteCallback;
    private static Action<bool>? _interstitialAdCompleteCallback;

    public static bool IsRewardedAdReady => Platform.Advertising.IsRewardedReady();

    public static bool IsInterstitialAdReady => Platform.Advertising.IsInterstitialReady();

    /// <summary>An advertisement covers the screen: it is modal, and its own keys (Esc skips) are the only ones that count.</summary>
    public static bool IsShowing => Platform.Advertising.IsShowing;

    /// <summary>Shows a rewarded advertisement; with none ready, <paramref name="onComplete"/> gets false at once.</summary>
    public static void RewardedAd(Action<bool>? onComplete)
    {
        if (!IsRewardedAdReady)
        {
            onComplete?.Invoke(false);
            return;
        }
        var service = Platform.Advertising;
        service.RewardedCompleted += RewardedAdCompletedHandler;
        service.RewardedSkipped += RewardedAdSkippedHandler;
        _rewardedAdCompleteCallback = onComplete;
        // The advertisement covers the screen: a piece still held goes back to its slot.
        World.CurrentOrNull?.Dispatcher?.CancelPress();
        service.ShowRewarded();
    }

    /// <summary>Shows an interstitial advertisement; with none ready, <paramref name="onComplete"/> gets false at once.</summary>
    public static void InterstitialAd(Action<bool>? onComplete)
    {
        if (!IsInterstitialAdReady)
        {
            onComplete?.Invoke(false);
            return;
        }
        var service = Platform.Advertising;
        service.InterstitialCompleted += InterstitialAdCompletedHandler;
        _interstitialAdCompleteCallback = onComplete;
        World.CurrentOrNull?.Dispatcher?.CancelPress();
        service.ShowInterstitial();
    }

    public static void RewardedAdCompletedHandler(string network, string placement) => FinishRewarded(true);

    public static void RewardedAdSkippedHandler(string network, string placement) => FinishRewarded(false);

    public static void InterstitialAdCompletedHandler(string network, string placement)
    {
        Platform.Advertising.InterstitialCompleted -= InterstitialAdCompletedHandler;
        var callback = _interstitialAdCompleteCallback;
        _interstitialAdCompleteCallback = null;
        callback?.Invoke(true);
    }

    private static void FinishRewarded(bool success)
    {
        var service = Platform.Advertising;
        service.RewardedCompleted -= RewardedAdCompletedHandler;
        service.RewardedSkipped -= RewardedAdSkippedHandler;
        var callback = _rewardedAdCompleteCallback;
        _rewardedAdCompleteCallback = null;
        callback?.Invoke(success);
    }

    /// <summary>Forgets pending callbacks (tests start from a clean state).</summary>
    internal static void Reset()
    {
        _rewardedAdCompleteCallback = null;
        _interstitialAdCompleteCallback = null;
    }
}
