using Engine;

namespace BlockPuzzle;

/// <summary>A slowly bobbing sprite: two units down and back, 25 s each way (at rest with reduced motion).</summary>
public sealed class Planet : AmbientMotion
{
    [NonSerialized] private float restY;

    // In its parent's space, so the place it bobs in may move (the backdrop follows the window's shape).
    protected override void Capture() => restY = Transform.LocalPosition.Y;

    protected override void Move() =>
        Transform.TweenLocalPositionY(restY - 2f, 25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

    protected override void Rest()
    {
        Transform.KillTweens();
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = restY };
    }
}
