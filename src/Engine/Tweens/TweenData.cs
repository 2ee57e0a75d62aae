using System.Numerics;

namespace Engine;

internal enum TweenKind : byte { Position, LocalPosition, AnchoredPosition, Scale, Rotation, Alpha, Color, SliderValue, Float, Shake }

// Pooled state of one tween that a frame rarely needs: identity, target, callbacks and shake
// settings. What every frame reads and writes lives in the tween's TweenSlot.
internal sealed class TweenData
{
    public int Id;
    public int Version;
    public bool Active;
    public EngineObject Target = null!;
    public int TargetIndex;
    public int ActiveSlot = -1;
    public byte Mask;               // components of a position or scale the tween writes (bit 0 x, 1 y, 2 z)
    public bool FromSet;
    public bool Snapping;
    public Action? OnStart, OnComplete;
    // position shake
    public float Strength, Randomness;
    public int Segments;
    public bool FadeOut;
    public uint Seed;

    public void Reset()
    {
        Active = false;
        Target = null!;
        Mask = 0;
        FromSet = false;
        Snapping = false;
        OnStart = OnComplete = null;
        Strength = Randomness = 0;
        Segments = 0;
        FadeOut = false;
    }
}

// The per-frame state of a running tween. Slots sit in one dense array in running order, so a
// frame walks memory in sequence instead of chasing one object per tween.
internal struct TweenSlot
{
    public TweenData? Data;         // null once the tween ended (until the array is compacted)
    public Action<float>? OnValue;
    public Action? OnUpdate;
    public Vector4 From, To;
    public float Duration, DelayLeft, Elapsed;
    public int Loops;               // total plays; -1 endless
    public int Completed;
    public int CreatedFrame;
    public TweenKind Kind;
    public bool Started;
    private byte ease, loopType;    // kept as bytes so a slot stays small

    public Ease Ease
    {
        readonly get => (Ease)ease;
        set => ease = (byte)value;
    }

    public LoopType LoopType
    {
        readonly get => (LoopType)loopType;
        set => loopType = (byte)value;
    }
}
