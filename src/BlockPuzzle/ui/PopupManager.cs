using System.Numerics;
using Core;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Opens popups by class from their layouts "Prefabs/Popup/" + class name, keeps the open ones on a stack, keeps the
/// dimming panel directly below the top popup, shows an input blocker while a popup animates (0.3 s opening,
/// 0.25 s closing) and destroys a popup when its closing completes.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public const string LAYER_LAYOUT = "Prefabs/Popup/Popup";
    public const string LAYOUT_FOLDER = "Prefabs/Popup/";
    public const string LAYER_NAME = "Popup";
    public const float OPEN_DURATION = 0.3f;
    public const float CLOSE_DURATION = 0.25f;

    /// <summary>Layout size of the dimming panel, the input blocker and each popup's own rectangle.</summary>
    public static readonly Vector2 COVER_SIZE = new(2000f, 2000f);

    /// <summary>
    /// <see cref="COVER_SIZE"/>, or the camera's whole view where a very wide or tall window shows more than
    /// that, so the dimming and the blocker always cover the screen.
    /// </summary>
    public static Vector2 CoverSize(Camera camera) =>
        new(MathF.Max(COVER_SIZE.X, camera.ViewWidth), MathF.Max(COVER_SIZE.Y, camera.ViewHeight));

    // Kept free around a popup's panel (its rim included) when it must be fitted into a short view.
    private const float FIT_MARGIN = 16f;

    /// <summary>
    /// How a popup panel <paramref name="panelHeight"/> high is shown in a view <paramref name="viewHeight"/> high whose
    /// bottom strip <paramref name="banner"/> high holds the banner: as laid out, centred, where it clears the strip (a
    /// portrait window); otherwise moved up into the part above the strip and made only as much smaller as that part
    /// needs (a landscape window is shorter than the tallest panels, whose last buttons were under the banner or off
    /// the window).
    /// </summary>
    public static (float Scale, float Shift) FitInView(float panelHeight, float viewHeight, float banner)
    {
        float needed = panelHeight + 2f * FIT_MARGIN;
        if (needed * 0.5f <= viewHeight * 0.5f - banner) return (1f, 0f);
        return (MathF.Min(1f, (viewHeight - banner) / needed), banner * 0.5f);
    }

    [NonSerialized] private readonly List<BasePopup> popupList = new();
    // The camera view the open popups were last fitted to (see FitInView).
    [NonSerialized] private int fittedView = -1;
    [NonSerialized] private readonly List<Button> buttonBuffer = new();
    [NonSerialized] private SceneObject? layer;
    [NonSerialized] private Transform? root;
    [NonSerialized] private Transform? dimmed;
    [NonSerialized] private Transform? blocked;

    /// <summary>True when no popup is open (popups that went with their scene do not count).</summary>
    public bool IsEmpty
    {
        get
        {
            for (int i = 0; i < popupList.Count; i++)
                if (EngineObject.IsAlive(popupList[i])) return false;
            return true;
        }
    }

    /// <summary>Shows the input blocker over the whole layer when true, hides it when false.</summary>
    public bool IsBlocked
    {
        set
        {
            if (!EngineObject.IsAlive(blocked?.SceneObject)) return;
            blocked!.SceneObject.SetActive(value);
            if (value && blocked is RectTransform rect) rect.SizeDelta = CoverSize(Camera.Main);
        }
    }

    /// <summary>True when <paramref name="popup"/> is the most recently opened popup that has not finished closing.</summary>
    public bool IsTopPopup(BasePopup popup) => popupList.Count > 0 && popupList[^1] == popup;

    /// <summary>Opens a popup of class <typeparamref name="T"/> over the others and hands it <paramref name="args"/>.</summary>
    public T Open<T>(params object?[] args) where T : BasePopup
    {
        // A piece held when a popup comes up goes back to its slot: the release would otherwise drop it behind the popup.
        World.CurrentOrNull?.Dispatcher?.CancelPress();
        SetRoot();
        dimmed!.SetAsLastSibling();
        dimmed.SceneObject.SetActive(true);
        Place(dimmed, scale: null);

        string path = LAYOUT_FOLDER + typeof(T).Name;
        SceneObject? instance = null;
        bool opened = false;
        try
        {
            SceneObject template = Resources.LoadRequired<SceneObject>(path);
            instance = SceneObject.Instantiate(template, root);
            instance.SetActive(true);
            T popup = instance.GetComponent<T>()
                ?? throw new InvalidOperationException($"{nameof(PopupManager)}.{nameof(Open)}: the layout '{path}' has no {typeof(T).Name} component");
            if (popup.Root is null)
                throw new InvalidOperationException($"{nameof(PopupManager)}.{nameof(Open)}: the layout '{path}' has no direct child named \"Root\"");
            Place(instance.Transform, scale: 1f);
            popup.Open(args ?? [null]);
            popupList.Add(popup);
            opened = true;

            float scale = Fit(popup.Root);
            if (popup.ScaleEffectEnabled)
            {
                IsBlocked = true;
                popup.Root.LocalScale = new Vector3(0.01f);
                popup.Root.TweenScale(scale, OPEN_DURATION).SetEase(Ease.OutCubic).OnComplete(() =>
                {
                    popup.PostOpen();
                    IsBlocked = false;
                });
            }
            else
            {
                popup.Root.LocalScale = new Vector3(scale);
                popup.PostOpen();
            }
            return popup;
        }
        finally
        {
            // A popup whose layout or arguments were rejected must not stay on screen half made, and the
            // dimming panel (which catches every press) must not stay over the game without a popup.
            if (!opened)
            {
                SceneObject.DestroyImmediate(instance);
                RestoreDimmed();
            }
        }
    }

    /// <summary>
    /// Closes <paramref name="popup"/> with a shrinking animation; when it completes the popup is removed, its close
    /// callback and <see cref="BasePopup.PostClose"/> run, and it is destroyed. A popup already closing is left alone.
    /// </summary>
    public void Close(BasePopup? popup)
    {
        if (popup is null || popup.isClosing || !EngineObject.IsAlive(popup)) return;
        popup.isClosing = true;

        // The popup's own buttons too, not only those on its object and above it: a click that reached one of
        // them during the closing would change the answer the popup reports (Resume, then Restart).
        buttonBuffer.Clear();
        popup.SceneObject.GetComponentsInChildren(buttonBuffer);
        for (Transform? t = popup.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.ActiveInHierarchy) t.SceneObject.GetComponents(buttonBuffer);
        for (int i = 0; i < buttonBuffer.Count; i++) buttonBuffer[i].Interactable = false;
        buttonBuffer.Clear();

        IsBlocked = true;
        Transform scaled = popup.Root ?? popup.Transform;
        // A popup closed while it still opens stops growing: only the shrink runs.
        scaled.KillTweens();
        scaled.TweenScale(0f, CLOSE_DURATION).SetEase(Ease.InCubic).OnComplete(() => FinishClose(popup));
    }

    /// <summary>Closes every open popup (in opening order) and empties the stack at once; the animations finish later.</summary>
    public void CloseAll()
    {
        BasePopup[] open = popupList.ToArray();
        for (int i = 0; i < open.Length; i++) open[i].Close();
        popupList.Clear();
    }

    private void FinishClose(BasePopup popup)
    {
        IsBlocked = false;
        popupList.Remove(popup);
        popup.Transform.SetParent(null, worldPositionStays: false);
        popup.OnCloseCalback?.Invoke();
        popup.PostClose();
        RestoreDimmed();
        SceneObject.Destroy(popup.SceneObject);
    }

    // Hidden with no popup open, otherwise directly below the topmost child of the root.
    private void RestoreDimmed()
    {
        if (!EngineObject.IsAlive(dimmed?.SceneObject)) return;
        if (popupList.Count == 0) dimmed!.SceneObject.SetActive(false);
        else dimmed!.SetSiblingIndex(root!.ChildCount - 2);
    }

    private void SetRoot()
    {
        if (EngineObject.IsAlive(layer)) return;
        // The layer went with its scene, and every popup on it with it.
        popupList.RemoveAll(static p => !EngineObject.IsAlive(p));

        SceneObject template = Resources.LoadRequired<SceneObject>(LAYER_LAYOUT);
        layer = SceneObject.Instantiate(template);
        layer.Name = LAYER_NAME;
        root = layer.Transform.FindRequired("Root");
        dimmed = root.FindRequired("Dimmed");
        dimmed.SceneObject.SetActive(false);
        blocked = layer.Transform.FindRequired("Blocked");
        blocked.SceneObject.SetActive(false);

        Canvas canvas = layer.GetComponentRequired<Canvas>();
        canvas.Camera = null; // the main camera
        canvas.PlaneDistance = 1000f;
        canvas.SortingLayer = SortingLayers.Popup;
        canvas.FitToCamera();
    }

    // The scale a popup's root opens to, moved up where the view is too short for it (see FitInView); the roots of
    // the popup layouts sit at the popup's centre.
    private static float Fit(Transform popupRoot)
    {
        if (popupRoot is not RectTransform rect) return 1f;
        float banner = Platform.Advertising.HasBanner ? GameSceneLayout.BANNER_HEIGHT : 0f;
        var (scale, shift) = FitInView(rect.SizeDelta.Y, Camera.Main.ViewHeight, banner);
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, shift);
        return scale;
    }

    /// <summary>A popup that changed its size after it opened (a panel that grew) is fitted to the view again once its opening is over.</summary>
    public void Refit() => fittedView = -1;

    // The window changed shape while popups are open (portrait to landscape): each is fitted to the new view, once
    // its opening or closing animation is over.
    protected override void LateUpdate()
    {
        int view = Camera.Main.ViewVersion;
        if (view == fittedView) return;
        bool all = true;
        for (int i = 0; i < popupList.Count; i++)
        {
            var popup = popupList[i];
            if (!EngineObject.IsAlive(popup) || popup.isClosing || popup.Root is not { } rootOfPopup) continue;
            if (World.Current.Tweens.IsTweening(rootOfPopup))
            {
                all = false;
                continue;
            }
            rootOfPopup.LocalScale = new Vector3(Fit(rootOfPopup));
        }
        if (all) fittedView = view;
    }

    private static void Place(Transform node, float? scale)
    {
        node.LocalPosition = Vector3.Zero;
        if (scale is { } s) node.LocalScale = new Vector3(s);
        if (node is RectTransform rect) rect.SizeDelta = CoverSize(Camera.Main);
    }
}
