using System.Numerics;

namespace Engine;

/// <summary>
/// The advertising stand-in for machines without an advertising network. It reports itself
/// initialised a moment after start-up, and each kind of advertisement becomes ready after a
/// short load. Showing one puts a framed advertisement card over everything (<see cref="StandInAdPanel"/>)
/// with a countdown, a "Skip" button (the skipped event, no reward, for a rewarded advertisement; the
/// closed event for an interstitial) and, once the countdown ends, a "Close" button that raises the
/// completed event (the reward). The banner is a strip at the bottom. All times are realtime; events are raised on the main thread inside a frame.
/// Headless runs drive the same panels with <see cref="Skip"/> and <see cref="WatchToEnd"/>.
/// </summary>
public sealed class StandInAdvertising : IAdvertising
{
    public const string Network = "StandIn";
    public const string Placement = "Default";

    /// <summary>Names of the overlay canvases: the full-screen advertisement panel and the banner strip.</summary>
    public const string PanelName = "(Ads) Panel";
    public const string BannerName = "(Ads) Banner";

    private readonly World world;
    private double rewardedReadyAt, interstitialReadyAt;
    private Kind showing;
    private double shownAt;
    private SceneObject? panel, banner;
    private StandInAdPanel? view;

    private enum Kind { None, Rewarded, Interstitial }

    /// <param name="world">The world whose realtime clock paces the stand-in and in which its panels are drawn.</param>
    /// <param name="enabled">False: never initialised, never ready (no advertisements at all).</param>
    public StandInAdvertising(World world, bool enabled = true)
    {
        this.world = world;
        Enabled = enabled;
        rewardedReadyAt = InitDelay + LoadTime;
        interstitialReadyAt = InitDelay + LoadTime;
    }

    public bool Enabled { get; }

    /// <summary>Seconds of realtime after start-up until the service reports itself initialised.</summary>
    public double InitDelay { get; init; } = 1.0;

    /// <summary>Seconds an advertisement takes to load (at start-up and after each one shown).</summary>
    public double LoadTime { get; init; } = 2.0;

    /// <summary>Seconds an advertisement runs before it can be closed as watched to the end.</summary>
    public double Duration { get; init; } = 5.0;

    public bool IsInitialized => Enabled && world.Clock.Realtime >= InitDelay;
    public bool IsShowing => showing != Kind.None;
    public bool IsBannerShown => banner is { IsDestroyed: false };

    /// <summary>Only an enabled stand-in shows its banner.</summary>
    public bool HasBanner => Enabled;

    public event Action<string, string>? RewardedCompleted;
    public event Action<string, string>? RewardedSkipped;
    public event Action<string, string>? InterstitialCompleted;

    public bool IsRewardedReady() => IsInitialized && showing == Kind.None && world.Clock.Realtime >= rewardedReadyAt;
    public bool IsInterstitialReady() => IsInitialized && showing == Kind.None && world.Clock.Realtime >= interstitialReadyAt;

    public void ShowRewarded() => Show(Kind.Rewarded);
    public void ShowInterstitial() => Show(Kind.Interstitial);

    private void Show(Kind kind)
    {
        if (!Enabled || showing != Kind.None) return;
        showing = kind;
        shownAt = world.Clock.Realtime;
        BuildPanel(kind == Kind.Rewarded);
    }

    /// <summary>Closes the advertisement early: skipped (rewarded) or closed (interstitial).</summary>
    public void Skip() => Finish(watched: false);

    /// <summary>Lets the advertisement run to its end and closes it.</summary>
    public void WatchToEnd() => Finish(watched: true);

    private void Finish(bool watched)
    {
        var kind = showing;
        if (kind == Kind.None) return;
        showing = Kind.None;
        if (panel is not null) SceneObject.Destroy(panel);
        panel = null;
        view = null;
        double reloadAt = world.Clock.Realtime + LoadTime;
        if (kind == Kind.Rewarded)
        {
            rewardedReadyAt = reloadAt;
            if (watched) RewardedCompleted?.Invoke(Network, Placement);
            else RewardedSkipped?.Invoke(Network, Placement);
        }
        else
        {
            interstitialReadyAt = reloadAt;
            InterstitialCompleted?.Invoke(Network, Placement);
        }
    }

    public void ShowBanner()
    {
        if (!Enabled || IsBannerShown) return;
        var canvas = Ui.Canvas(BannerName, SortingLayers.Overlay, 0);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        var strip = Ui.Image(canvas.Transform, "Strip", Vector2.Zero, new Vector2(720, 90), null, new Color(0.1f, 0.1f, 0.12f, 0.92f));
        // Along the bottom edge of the window, whatever its shape.
        strip.RectTransform.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        strip.RectTransform.AnchoredPosition = Vector2.Zero;
        canvas.SceneObject.AddComponent<BottomEdge>().Strip = strip.RectTransform;
        strip.RaycastTarget = true;
        var tag = Ui.Image(strip.Transform, "Tag", new Vector2(-310, 0), new Vector2(64, 34), null, new Color(0.98f, 0.80f, 0.28f));
        Ui.Label(tag.Transform, "Text", Vector2.Zero, new Vector2(60, 30), "Ad", 22f, new Color(0.10f, 0.08f, 0.02f));
        Ui.Label(strip.Transform, "Text", new Vector2(30, 0), new Vector2(600, 90),
            StandInAdPanel.PRODUCT + ": " + StandInAdPanel.SLOGAN.ToLowerInvariant(), 28f, new Color(0.85f, 0.86f, 0.92f));
        banner = canvas.SceneObject;
    }

    public void DestroyBanner()
    {
        if (banner is not null) SceneObject.Destroy(banner);
        banner = null;
    }

    private void BuildPanel(bool rewarded)
    {
        var canvas = Ui.Canvas(PanelName, SortingLayers.Overlay, 10);
        SceneObject.DontDestroyOnLoad(canvas.SceneObject);
        view = new StandInAdPanel(canvas.Transform, rewarded, Duration, Skip, WatchToEnd);
        canvas.SceneObject.AddComponent<Ticker>().Owner = this;
        panel = canvas.SceneObject;
    }

    private void Refresh()
    {
        if (showing == Kind.None || view is null) return;
        view.Refresh(world.Clock.Realtime - shownAt);
    }

    // The canvas follows the view's size, but a bottom-anchored child keeps its local position: it is put back on
    // the edge whenever the view changed.
    private sealed class BottomEdge : Behaviour
    {
        [NonSerialized] public RectTransform? Strip;
        [NonSerialized] private int version = -1;

        protected override void LateUpdate()
        {
            var cam = World.Current.Camera;
            if (Strip is null || cam.ViewVersion == version) return;
            version = cam.ViewVersion;
            Strip.AnchoredPosition = Vector2.Zero;
        }
    }

    // The advertisement is modal: the back key is its skip (a rewarded one gives no reward for it). Read after every
    // Update of the frame, so the game, which leaves the back key alone while an advertisement shows, never sees it
    // with the advertisement gone.
    private sealed class Ticker : Behaviour
    {
        [NonSerialized] public StandInAdvertising? Owner;
        protected override void Update() => Owner?.Refresh();

        protected override void LateUpdate()
        {
            if (Owner is { IsShowing: true } owner && Input.GetKeyDown(Key.Back)) owner.Skip();
        }
    }
}
