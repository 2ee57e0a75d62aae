using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>The background: two pictures chosen at random, the lower one drifting, the upper one pulsing (both still
/// with reduced motion).</summary>
public sealed class BG : AmbientMotion
{
    public Image? Bg;
    public Image? Add;
    public Sprite[] Sprites = [];

    [NonSerialized] private bool picked;
    [NonSerialized] private Vector3 restPosition;
    [NonSerialized] private float restAlpha;

    // The pictures are chosen as soon as the scene is built, so that the frame that shows the new scene before
    // anything in it has started already has its backdrop (and not empty white images). It is the same draw from
    // the generator as at the first update: nothing random runs in between.
    protected override void Awake() => Pick();

    protected override void Start()
    {
        if (Bg is null || Add is null)
            throw new InvalidOperationException($"{nameof(BG)}.{nameof(Start)}: '{Name}' needs both {nameof(Bg)} and {nameof(Add)} images");
        if (Sprites.Length == 0)
            throw new InvalidOperationException($"{nameof(BG)}.{nameof(Start)}: '{Name}' has no {nameof(Sprites)} to choose from");
        Pick();
        base.Start();
    }

    protected override void Capture()
    {
        restPosition = Bg!.Transform.LocalPosition;
        restAlpha = Add!.Color.A;
    }

    protected override void Move()
    {
        // The world position is the start of the drift; the tween moves the local position.
        Vector3 p = Bg!.Transform.Position;
        Bg.Transform.TweenLocalPosition(new Vector3(p.X - 80f, p.Y - 80f, p.Z), 20f)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Add!.TweenAlpha(0.3f, 3f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Rest()
    {
        Bg!.Transform.KillTweens();
        Bg.Transform.LocalPosition = restPosition;
        Add!.KillTweens();
        Add!.Color = Add.Color.WithAlpha(restAlpha);
    }

    private void Pick()
    {
        if (picked || Bg is null || Add is null || Sprites.Length == 0) return;
        picked = true;
        Bg.Sprite = Sprites[Rng.Range(0, Sprites.Length)];
        Add.Sprite = Sprites[Rng.Range(0, Sprites.Length)];
    }
}
