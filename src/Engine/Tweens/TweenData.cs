using System.Numerics;

namespace Engine;

internal enum TweenKind { Position, LocalPosition, AnchoredPosition, Scale, Rotation, Alpha, Color, SliderValue, Float, Shake }

// Pooled state of one tween.
internal sealed class TweenData
{
    public int Id;
    public int Version;
    public bool Active;
    public TweenKind Kind;
    public EngineObject Target = null!;
    public int TargetIndex;
    public int ActiveSlot = -1;
    public Vector4 From, To;
    public byte Mask;               // components of a position or scale the tween writes (bit 0 x, 1 y, 2 z)
    public bool FromSet;
    public float Duration, DelayLeft, Elapsed;
    public bool Started;
    public int Loops = 1;           // total plays; -1 endless
    public LoopType LoopType;
    public int Completed;
    public Ease Ease;
    public bool Snapping;
    public int CreatedFrame;
    public Action? OnStart, OnUpdate, OnComplete;
    public Action<float>? OnValue;
    // position shake
    public float Strength, Randomness;
    public int Segments;
    public bool FadeOut;
    public uint Seed;

    public void Reset()
    {
        Active = false;
        Target = null!;
        From = To = default;
        Mask = 0;
        FromSet = false;
        Duration = DelayLeft = Elapsed = 0;
        Started = false;
        Loops = 1;
        LoopType = LoopType.Restart;
        Completed = 0;
        Snapping = false;
        OnStart = OnUpdate = OnComplete = null;
        OnValue = null;
        Strength = Randomness = 0;
        Segments = 0;
        FadeOut = false;
    }
}
