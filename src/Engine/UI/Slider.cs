using System.Numerics;

namespace Engine;

/// <summary>A progress bar: a value kept within [MinValue, MaxValue] that sizes its fill rectangle.</summary>
public sealed class Slider : Behaviour
{
    private float minValue;
    private float maxValue = 1f;
    private float value;

    /// <summary>The rectangle stretched from the left to the value's fraction of the slider.</summary>
    public RectTransform? FillRect { get; set; }

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Value = this.value; }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Value = this.value; }
    }

    public float Value
    {
        get => value;
        set
        {
            this.value = maxValue >= minValue ? Math.Clamp(value, minValue, maxValue) : minValue;
            UpdateFill();
        }
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    private void UpdateFill()
    {
        if (FillRect is null) return;
        FillRect.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
        FillRect.AnchorMax = new Vector2(NormalizedValue, FillRect.AnchorMax.Y);
    }

    protected override void Awake() => UpdateFill();
}
