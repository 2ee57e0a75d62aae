using Engine;

namespace BlockPuzzle;

/// <summary>A slowly bobbing sprite: two units down and back, 25 s each way.</summary>
public sealed class Planet : Behaviour
{
    protected override void Start()
    {
        float y = Transform.Position.Y;
        Transform.TweenPositionY(y - 2f, 25f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
