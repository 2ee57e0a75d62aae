using System.Numerics;

namespace Engine;

/// <summary>Starting tweens on transforms, rectangles, graphics and sliders. The start value is read when the tween starts.</summary>
public static class TweenExtensions
{
    private static TweenSystem Sys => World.Current.Tweens;
    private static Vector4 V4(Vector3 v) => new(v.X, v.Y, v.Z, 0);

    /// <summary>World position.</summary>
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Sys.CreateVector(t, TweenKind.Position, V4(end), 0b111, duration).SetSnapping(snapping);

    /// <summary>World height only.</summary>
    public static Tween TweenPositionY(this Transform t, float y, float duration) =>
        Sys.CreateVector(t, TweenKind.Position, new Vector4(0, y, 0, 0), 0b010, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Sys.CreateVector(t, TweenKind.LocalPosition, V4(end), 0b111, duration).SetSnapping(snapping);

    /// <summary>Local height only.</summary>
    public static Tween TweenLocalPositionY(this Transform t, float y, float duration) =>
        Sys.CreateVector(t, TweenKind.LocalPosition, new Vector4(0, y, 0, 0), 0b010, duration);

    /// <summary>Uniform local scale.</summary>
    public static Tween TweenScale(this Transform t, float scale, float duration) =>
        Sys.CreateVector(t, TweenKind.Scale, new Vector4(scale, scale, scale, 0), 0b111, duration);

    public static Tween TweenScale(this Transform t, Vector3 scale, float duration) =>
        Sys.CreateVector(t, TweenKind.Scale, V4(scale), 0b111, duration);

    /// <summary>Local rotation about the axis out of the screen, in degrees.</summary>
    public static Tween TweenRotation(this Transform t, float degrees, float duration) =>
        Sys.CreateVector(t, TweenKind.Rotation, new Vector4(degrees, 0, 0, 0), 0b001, duration);

    public static Tween TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Sys.CreateVector(t, TweenKind.AnchoredPosition, new Vector4(end.X, end.Y, 0, 0), 0b011, duration).SetSnapping(snapping);

    /// <summary>The opacity of a graphic's colour.</summary>
    public static Tween TweenAlpha(this Graphic g, float alpha, float duration) =>
        Sys.CreateVector(g, TweenKind.Alpha, new Vector4(alpha, 0, 0, 0), 0b001, duration);

    public static Tween TweenColor(this Graphic g, Color color, float duration) =>
        Sys.CreateVector(g, TweenKind.Color, new Vector4(color.R, color.G, color.B, color.A), 0b1111, duration);

    /// <summary>A slider's value (kept within its range by the slider).</summary>
    public static Tween TweenValue(this Slider s, float end, float duration) =>
        Sys.CreateVector(s, TweenKind.SliderValue, new Vector4(end, 0, 0, 0), 0b001, duration);

    /// <summary>
    /// Shakes the local position around where it is and ends there: <paramref name="vibrato"/> moves
    /// per second, each about opposite the last within <paramref name="randomness"/> degrees, fading out when asked.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Sys.CreateShake(t, duration, strength, vibrato, randomness, snapping, fadeOut);

    /// <summary>Kills the tweens of this object without completing them.</summary>
    public static void KillTweens(this EngineObject target, bool complete = false) => Sys.KillTarget(target, complete);
}

/// <summary>The tween system of the current world.</summary>
public static class Tweens
{
    /// <summary>A plain float from <paramref name="from"/> to <paramref name="to"/>, reported to <paramref name="onValue"/> each step.</summary>
    public static Tween Float(EngineObject target, float from, float to, float duration, Action<float> onValue) =>
        World.Current.Tweens.CreateFloat(target, from, to, duration, onValue);

    public static void Kill(EngineObject target, bool complete = false) => World.Current.Tweens.KillTarget(target, complete);

    public static void KillAll() => World.Current.Tweens.KillAll();

    public static bool IsTweening(EngineObject target) => World.Current.Tweens.IsTweening(target);

    /// <summary>The ease of tweens that name none (OutQuad unless changed).</summary>
    public static Ease DefaultEase
    {
        get => World.Current.Tweens.DefaultEase;
        set => World.Current.Tweens.DefaultEase = value;
    }
}
