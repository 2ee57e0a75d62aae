using Engine;

namespace BlockPuzzle;

/// <summary>
/// Process-wide advertisement timers, in seconds of real time since start-up. All four are set
/// together at the first read or write of any of them (not at start-up) and live for the process.
/// </summary>
public static class G
{
    private const float INITIAL_COOLDOWN = 30f;

    private static bool initialized;
    private static float interstitialAdAvailableTime;
    private static float interstitialAdResetTime;
    private static float rewardAdAvailableTime;
    private static float rewardAdResetTime;

    /// <summary>A restart shows an interstitial only when this lies strictly before now.</summary>
    public static float InterstitialAdAvailableTime
    {
        get { EnsureInitialized(); return interstitialAdAvailableTime; }
        set { EnsureInitialized(); interstitialAdAvailableTime = value; }
    }

    /// <summary>Cooldown added to now after each interstitial request has completed.</summary>
    public static float InterstitialAdResetTime
    {
        get { EnsureInitialized(); return interstitialAdResetTime; }
        set { EnsureInitialized(); interstitialAdResetTime = value; }
    }

    /// <summary>Recorded after each rewarded advertisement watched to the end; nothing reads it for eligibility.</summary>
    public static float RewardAdAvailableTime
    {
        get { EnsureInitialized(); return rewardAdAvailableTime; }
        set { EnsureInitialized(); rewardAdAvailableTime = value; }
    }

    /// <summary>Cooldown added to now when <see cref="RewardAdAvailableTime"/> is recorded.</summary>
    public static float RewardAdResetTime
    {
        get { EnsureInitialized(); return rewardAdResetTime; }
        set { EnsureInitialized(); rewardAdResetTime = value; }
    }

    private static void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        float now = Time.Realtime;
        interstitialAdAvailableTime = now + INITIAL_COOLDOWN;
        interstitialAdResetTime = 60f;
        rewardAdAvailableTime = now + INITIAL_COOLDOWN;
        rewardAdResetTime = 60f;
    }

    /// <summary>Forgets the timers, so the next access sets them up again (a fresh process, for tests).</summary>
    internal static void Reset() => initialized = false;
}
