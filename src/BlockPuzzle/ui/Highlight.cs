using Engine;

namespace BlockPuzzle;

/// <summary>A pulsing image: its opacity goes to 0.35 and back, 2 s each way.</summary>
public sealed class Highlight : Behaviour
{
    protected override void Start()
    {
        Image image = GetComponentRequired<Image>();
        image.TweenAlpha(0.35f, 2f).SetEase(Ease.InOutCirc).SetLoops(-1, LoopType.Yoyo);
    }
}
