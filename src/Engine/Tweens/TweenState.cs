using System.Numerics;

namespace Engine;

internal enum TweenKind : byte { Position, LocalPosition, AnchoredPosition, Scale, Rotation, Alpha, Color, SliderValue, Float, Shake }

// Everything about one tween: its identity, target, timing, values, callbacks and shake settings.
// The system keeps these in one array indexed by tween id; an entry is reused for a later tween
// once its version has moved on, which is what makes a kept handle stale.
internal struct TweenState
{
    public int Version;
    public bool Active;
    public bool Started;
    public bool FromSet;
    public bool Snapping;
    public TweenKind Kind;
    public byte Mask;               // components of a position or scale the tween writes (bit 0 x, 1 y, 2 z)
    public int OrderIndex;          // where the tween sits in the running order
    public EngineObject Target;
    public int TargetIndex;         // where its id sits in the target's list
    public int CreatedFrame;
    public Vector4 From, To;
    public float Duration, DelayLeft, Elapsed;
    public int Loops;               // total plays; -1 endless
    public int Completed;           // plays finished so far
    public Action<float>? OnValue;
    public Action? OnStart, OnUpdate, OnComplete;
    // position shake
    public float Strength, Randomness;
    public int Segments;
    public bool FadeOut;
    public uint Seed;
    private byte ease, loopType;    // kept as bytes so the state stays small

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
