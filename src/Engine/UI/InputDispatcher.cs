using System.Numerics;

namespace Engine;

/// <summary>
/// Delivers pointer events to the user interface of its scene: a press goes to the topmost raycast
/// target under the pointer (canvases by layer and order, objects in reverse drawing order) and from
/// there to the nearest object up the hierarchy that handles pointer events; moves and the release
/// go to that object, and a release over the same object is a click. Every press and move also finds the object
/// the pointer is over (the nearest with hover handlers up the hierarchy) and tells it when the pointer comes
/// and goes, so a mouse can hover without pressing. While the dispatcher is
/// disabled no event and no click gets through (and the hovered object is left); a press that was under way when it was disabled
/// still receives its release (without a click) when it is enabled again, so nothing stays held.
/// </summary>
public sealed class InputDispatcher : Behaviour
{
    private readonly PointerEvent ev = new();
    private readonly List<Behaviour> handlers = new(4);
    private SceneObject? pressed;
    private SceneObject? hovered;
    private Vector2 lastPosition;
    private bool releasedWhileDisabled;

    /// <summary>The object that received the current press, if any.</summary>
    public SceneObject? PressedObject => pressed;

    /// <summary>The object with hover handlers that the pointer is over, if any.</summary>
    public SceneObject? HoveredObject => hovered;

    protected override void Awake() => World.Current.SetDispatcher(this);

    protected override void OnDestroy() => World.Current.ClearDispatcher(this);

    protected override void OnDisable() => Hover(null, lastPosition);

    protected override void OnEnable()
    {
        if (!releasedWhileDisabled) return;
        releasedWhileDisabled = false;
        if (pressed is not null) Release(lastPosition, click: false);
    }

    internal void Handle(in PointerInput input)
    {
        if (input.Kind == PointerEventKind.Cancel)
        {
            CancelPress();
            return;
        }
        if (!IsActiveAndEnabled)
        {
            if (input.Kind == PointerEventKind.Up && pressed is not null)
            {
                releasedWhileDisabled = true;
                lastPosition = input.Position;
            }
            return;
        }
        switch (input.Kind)
        {
            case PointerEventKind.Down:
                if (pressed is not null) Release(lastPosition, click: false);
                var hit = Raycast(input.Position);
                Hover(FindHoverObject(hit), input.Position);
                var target = FindHandlerObject(hit);
                lastPosition = input.Position;
                if (target is null) return;
                pressed = target;
                ev.Position = ev.PressPosition = input.Position;
                ev.Delta = Vector2.Zero;
                Deliver(target, static (b, e) => (b as IPointerDownHandler)?.OnPointerDown(e));
                break;
            case PointerEventKind.Move:
                Hover(FindHoverObject(Raycast(input.Position)), input.Position);
                if (pressed is null) { lastPosition = input.Position; return; }
                ev.Delta = input.Position - lastPosition;
                ev.Position = input.Position;
                lastPosition = input.Position;
                Deliver(pressed, static (b, e) => (b as IDragHandler)?.OnDrag(e));
                break;
            case PointerEventKind.Up:
                lastPosition = input.Position;
                if (pressed is not null) Release(input.Position, click: true);
                break;
        }
    }

    /// <summary>
    /// Ends the press under way without a release: its object is told (<see cref="IPointerCancelHandler"/>), and the
    /// moves and the release that follow go nowhere. For whatever takes the screen in the middle of a press.
    /// </summary>
    public void CancelPress()
    {
        releasedWhileDisabled = false;
        var target = pressed;
        if (target is null) return;
        pressed = null;
        ev.Delta = Vector2.Zero;
        if (!target.destroyed) Deliver(target, static (b, e) => (b as IPointerCancelHandler)?.OnPointerCancel(e));
    }

    private void Release(Vector2 position, bool click)
    {
        var target = pressed!;
        pressed = null;
        ev.Delta = position - ev.Position;
        ev.Position = position;
        if (target.destroyed) return;
        Deliver(target, static (b, e) => (b as IPointerUpHandler)?.OnPointerUp(e));
        if (!click || !IsActiveAndEnabled) return;
        if (FindHandlerObject(Raycast(position)) == target)
            Deliver(target, static (b, e) => (b as IPointerClickHandler)?.OnPointerClick(e));
    }

    private void Deliver(SceneObject target, Action<Behaviour, PointerEvent> call, bool hover = false)
    {
        handlers.Clear();
        for (int i = 0; i < target.components.Count; i++)
            if (target.components[i] is Behaviour b && (hover ? IsHoverHandler(b) : IsHandler(b))) handlers.Add(b);
        for (int i = 0; i < handlers.Count; i++)
            if (handlers[i].IsActiveAndEnabled) call(handlers[i], ev);
        handlers.Clear();
    }

    // Tells the object left that the pointer has gone and the new one that it has come.
    private void Hover(SceneObject? target, Vector2 position)
    {
        if (hovered is { destroyed: true }) hovered = null;
        if (target == hovered) return;
        ev.Position = position;
        ev.Delta = Vector2.Zero;
        var left = hovered;
        hovered = target;
        if (left is not null) Deliver(left, static (b, e) => (b as IPointerExitHandler)?.OnPointerExit(e), hover: true);
        if (target is not null) Deliver(target, static (b, e) => (b as IPointerEnterHandler)?.OnPointerEnter(e), hover: true);
    }

    private static bool IsHoverHandler(Behaviour b) => b is IPointerEnterHandler or IPointerExitHandler;

    private static SceneObject? FindHoverObject(Graphic? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is Behaviour b && IsHoverHandler(b) && b.IsActiveAndEnabled) return o;
        }
        return null;
    }

    private static bool IsHandler(Behaviour b) =>
        b is IPointerDownHandler or IDragHandler or IPointerUpHandler or IPointerClickHandler or IPointerCancelHandler;

    private static SceneObject? FindHandlerObject(Graphic? hit)
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.parent)
        {
            var o = t.SceneObject;
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is Behaviour b && IsHandler(b) && b.IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>The topmost raycast target under a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var world = World.Current;
        var canvases = world.Canvases;
        canvases.SortForDrawing();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var cam = c.Camera ?? world.Camera;
            var hit = RaycastTree(c.Transform, screenPoint, cam);
            if (hit is not null) return hit;
        }
        return null;
    }

    // Reverse drawing order: later siblings (and children, drawn after their parent) first.
    private static Graphic? RaycastTree(Transform t, Vector2 screenPoint, Camera cam)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf) return null;
        for (int i = t.children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.children[i], screenPoint, cam);
            if (hit is not null) return hit;
        }
        if (t is not RectTransform rt) return null;
        for (int i = 0; i < o.components.Count; i++)
        {
            if (o.components[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled
                && RectUtility.RectangleContainsScreenPoint(rt, screenPoint, cam))
                return g;
        }
        return null;
    }
}
