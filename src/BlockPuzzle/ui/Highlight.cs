using Engine;

namespace BlockPuzzle;

/// <summary>A pulsing image: its opacity goes to 0.35 and back, 2 s each way (steady with reduced motion).</summary>
public sealed class Highlight : AmbientMotion
{
    [NonSerialized] private Image? image;
    [NonSerialized] private float restAlpha;

    protected override void Capture()
    {
        image = GetComponentRequired<Image>();
        restAlpha = image.Color.A;
    }

    protected override void Move() => image!.TweenAlpha(0.35f, 2f).SetEase(Ease.InOutCirc).SetLoops(-1, LoopType.Yoyo);

    protected override void Rest()
    {
        image!.KillTweens();
        image!.Color = image.Color.WithAlpha(restAlpha);
    }
}
