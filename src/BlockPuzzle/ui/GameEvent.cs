namespace BlockPuzzle;

/// <summary>
/// A notification without argument: an ordered list of handlers, called in registration order.
/// The list is replaced on every change, so a raise walks the list as it was when the raise began.
/// </summary>
public sealed class GameEvent
{
    private Action[] handlers;

    internal GameEvent(Action[] initial) => handlers = initial;

    /// <summary>The registrations, the shared do-nothing handler included.</summary>
    public int Count => handlers.Length;

    /// <summary>Appends a registration (the delegate names receiver and handler).</summary>
    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers = GameEventList.Append(handlers, handler);
    }

    /// <summary>Removes the last registration equal to <paramref name="handler"/>; nothing happens when there is none.</summary>
    public void Remove(Action handler) => handlers = GameEventList.RemoveLast(handlers, handler);

    /// <summary>Calls every handler registered when the raise began, in order.</summary>
    public void Invoke()
    {
        var snapshot = handlers;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}
