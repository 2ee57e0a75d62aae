namespace Engine;

/// <summary>A drawn user-interface element with a colour (opacity in its alpha) that can catch pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether pointer hits stop at this element (also when it is fully transparent).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A multiplier set by a button to show its state; drawing uses Color x StateTint.</summary>
    public Color StateTint { get; set; } = Color.White;
}
