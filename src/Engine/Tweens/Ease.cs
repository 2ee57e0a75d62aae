namespace Engine;

/// <summary>Easing curves. <see cref="Default"/> stands for the tween system's settable default (OutQuad unless changed).</summary>
public enum Ease
{
    Default = 0,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>How a looping tween repeats: from the start each time, or back and forth.</summary>
public enum LoopType { Restart, Yoyo }
