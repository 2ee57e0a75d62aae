using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>The background: two pictures chosen at random, the lower one drifting, the upper one pulsing.</summary>
public sealed class BG : Behaviour
{
    public Image? Bg;
    public Image? Add;
    public Sprite[] Sprites = [];

    protected override void Start()
    {
        if (Bg is null || Add is null)
            throw new InvalidOperationException($"{nameof(BG)}.{nameof(Start)}: '{Name}' needs both {nameof(Bg)} and {nameof(Add)} images");
        if (Sprites.Length == 0)
            throw new InvalidOperationException($"{nameof(BG)}.{nameof(Start)}: '{Name}' has no {nameof(Sprites)} to choose from");
        Bg.Sprite = Sprites[Rng.Range(0, Sprites.Length)];
        Add.Sprite = Sprites[Rng.Range(0, Sprites.Length)];

        // The world position is the start of the drift; the tween moves the local position.
        Vector3 p = Bg.Transform.Position;
        Bg.Transform.TweenLocalPosition(new Vector3(p.X - 80f, p.Y - 80f, p.Z), 20f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Add.TweenAlpha(0.3f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
