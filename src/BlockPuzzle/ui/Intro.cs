using System.Collections;
using Engine;

namespace BlockPuzzle;

/// <summary>The intro scene's logic: ask for 60 frames per second, wait one second, load the game scene.</summary>
public sealed class Intro : Behaviour
{
    public const float DURATION = 1f;

    protected override void Start() => StartRoutine(CoIntro());

    private static IEnumerator CoIntro()
    {
        Time.TargetFrameRate = 60;
        yield return new WaitSeconds(DURATION);
        Scenes.Load(GameUI.GAME_SCENE);
    }
}
