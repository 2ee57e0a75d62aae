namespace Engine;

/// <summary>
/// A mobile advertising service. Events are raised on the main thread, inside a frame,
/// with a network and a placement identifier.
/// </summary>
public interface IAdvertising
{
    bool IsInitialized { get; }
    bool IsRewardedReady();
    bool IsInterstitialReady();
    /// <summary>Shows the rewarded advertisement; afterwards exactly one of the two rewarded events follows.</summary>
    void ShowRewarded();
    /// <summary>Shows the interstitial advertisement; <see cref="InterstitialCompleted"/> follows once it has closed.</summary>
    void ShowInterstitial();
    void ShowBanner();
    /// <summary>True while a rewarded or interstitial advertisement covers the screen (it is modal: the game takes no input).</summary>
    bool IsShowing => false;
    /// <summary>Whether this service ever shows a banner at the bottom of the screen; without one the game may use that strip.</summary>
    bool HasBanner => true;
    void DestroyBanner();
    event Action<string, string>? RewardedCompleted;
    event Action<string, string>? RewardedSkipped;
    event Action<string, string>? InterstitialCompleted;
}
