using Engine;

namespace BlockPuzzle;

/// <summary>A slowly bobbing sprite: two units down and back, 25 s each way.</summary>
public sealed class Planet : Behaviour
{
    protected override void Start()
    {
        // In its parent's space, so the place it bobs in may move (the backdrop follows the window's shape).
        float y = Transform.LocalPosition.Y;
        Transform.TweenLocalPositionY(y - 2f, 25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
