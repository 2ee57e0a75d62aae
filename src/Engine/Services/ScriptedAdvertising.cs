namespace Engine;

/// <summary>
/// An advertising service driven by code: tests and headless runs say what is ready and finish
/// the advertisement being shown (watched to the end, skipped, closed).
/// </summary>
public sealed class ScriptedAdvertising : IAdvertising
{
    public const string Network = "StandIn";
    public const string Placement = "Default";

    public bool IsInitialized { get; set; } = true;
    public bool RewardedReady { get; set; }
    public bool InterstitialReady { get; set; }
    public bool IsBannerShown { get; private set; }
    public bool IsShowingRewarded { get; private set; }
    public bool IsShowingInterstitial { get; private set; }
    public int RewardedShown { get; private set; }
    public int InterstitialShown { get; private set; }

    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;
    public event Action<string, string>? InterstitialCompleted;

    public bool IsShowing => IsShowingRewarded || IsShowingInterstitial;

    public bool IsRewardedReady() => RewardedReady && !IsShowingRewarded;
    public bool IsInterstitialReady() => InterstitialReady && !IsShowingInterstitial;

    public void ShowRewarded()
    {
        IsShowingRewarded = true;
        RewardedShown++;
    }

    public void ShowInterstitial()
    {
        IsShowingInterstitial = true;
        InterstitialShown++;
    }

    public void ShowBanner() => IsBannerShown = true;
    public void DestroyBanner() => IsBannerShown = false;

    /// <summary>The rewarded advertisement was watched to the end.</summary>
    public void CompleteRewarded()
    {
        if (!IsShowingRewarded) throw new InvalidOperationException($"{nameof(CompleteRewarded)}: no rewarded advertisement is showing");
        IsShowingRewarded = false;
        RewardedCompleted?.Invoke(Network, Placement);
    }

    /// <summary>The rewarded advertisement was closed before its end.</summary>
    public void SkipRewarded()
    {
        if (!IsShowingRewarded) throw new InvalidOperationException($"{nameof(SkipRewarded)}: no rewarded advertisement is showing");
        IsShowingRewarded = false;
        RewardedSkipped?.Invoke(Network, Placement);
    }

    /// <summary>The interstitial advertisement was closed.</summary>
    public void CloseInterstitial()
    {
        if (!IsShowingInterstitial) throw new InvalidOperationException($"{nameof(CloseInterstitial)}: no interstitial advertisement is showing");
        IsShowingInterstitial = false;
        InterstitialCompleted?.Invoke(Network, Placement);
    }

    /// <summary>How many handlers are registered on each event (to check that none is left behind).</summary>
    public (int completed, int skipped, int interstitial) HandlerCounts =>
        (RewardedCompleted?.GetInvocationList().Length ?? 0,
         RewardedSkipped?.GetInvocationList().Length ?? 0,
         InterstitialCompleted?.GetInvocationList().Length ?? 0);
}
