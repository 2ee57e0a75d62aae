namespace Engine;

public sealed partial class World
{
    private InputDispatcher? dispatcher;

    /// <summary>The input dispatcher of the loaded scene, if it has one.</summary>
    public InputDispatcher? Dispatcher => dispatcher is { IsDestroyed: false } d ? d : null;

    internal void SetDispatcher(InputDispatcher d) => dispatcher = d;

    internal void ClearDispatcher(InputDispatcher d)
    {
        // A late call from a replaced dispatcher must not clear its successor.
        if (dispatcher == d) dispatcher = null;
    }

    private void DispatchPointerEvents()
    {
        var events = Input.FramePointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Input.PointerPosition = e.Position;
            if (e.Kind == PointerEventKind.Down) Input.IsPointerDown = true;
            else if (e.Kind is PointerEventKind.Up or PointerEventKind.Cancel) Input.IsPointerDown = false;
            Dispatcher?.Handle(e);
            // A press anywhere but on the focused field ends its editing, as in any form: what was typed is kept.
            if (e.Kind == PointerEventKind.Down && Input.TextFocus is { } field && Dispatcher?.PressedObject != field.SceneObject) field.Submit();
        }
    }

    // The focused text field takes the frame's typed text and its keys before any Update reads them.
    private void DispatchText()
    {
        var field = Input.TextFocus;
        if (field is null) return;
        if (field.IsDestroyed || !field.IsActiveAndEnabled)
        {
            Input.TextFocus = null;
            return;
        }
        field.TakeInput(Input);
    }
}
