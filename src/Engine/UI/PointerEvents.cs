using System.Numerics;

namespace Engine;

/// <summary>A pointer event as delivered to a handler (one object reused by the dispatcher; do not keep it).</summary>
public sealed class PointerEvent
{
    /// <summary>Where the pointer is now, in screen units.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Where it went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this press.</summary>
    public Vector2 Delta { get; internal set; }
}

/// <summary>Receives the pointer going down on this object (or a raycast-target child without handlers of its own).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Receives pointer moves while the press that went down on this object lasts.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

/// <summary>Receives the end of a press that went down on this object, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>
/// Receives the end of a press that went down on this object without a release: something took the screen (a popup,
/// an advertisement, the window losing focus). Whatever the press was doing is undone; no release or click follows.
/// </summary>
public interface IPointerCancelHandler { void OnPointerCancel(PointerEvent e); }

/// <summary>Receives a press that went down and up on this object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }

/// <summary>Receives the pointer coming over this object (or a raycast-target child without hover handlers of its own), pressed or not.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }

/// <summary>Receives the pointer leaving this object, or the object no longer being under it.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
