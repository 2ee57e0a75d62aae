using Engine;

namespace BlockPuzzle;

/// <summary>A press on its button while the button is greyed (not interactable): <see cref="Refused"/> runs, so the
/// screen can say why the press does nothing instead of staying silent.</summary>
public sealed class RefusedPress : Behaviour, IPointerDownHandler
{
    public Button Button = null!;

    [NonSerialized] public Action? Refused;

    public void OnPointerDown(PointerEvent e)
    {
        if (Button is { Interactable: false }) Refused?.Invoke();
    }
}
