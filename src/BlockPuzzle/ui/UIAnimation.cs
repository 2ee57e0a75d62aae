using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Fades an element in and/or slides it into place once, when the element is created: from <see cref="StartAlpha"/>
/// back to its opacity and from its place + <see cref="StartOffset"/> back to its place, after <see cref="StartDelay"/>.
/// </summary>
public sealed class UIAnimation : Behaviour
{
#pragma warning disable IDE1006 // names kept as the layouts know them
    public float Duration = 0.3f;
    public bool bAlpha;
    public float StartAlpha;
    public float StartDelay;
    public bool bMove;
    public Vector3 StartOffset;
    public Ease Ease = Ease.OutQuad;
#pragma warning restore IDE1006

    protected override void Awake()
    {
        if (bAlpha)
        {
            // The element's image (or, on a text element, its label).
            Graphic graphic = GetComponent<Image>() ?? GetComponentRequired<Graphic>();
            float alpha = graphic.Color.A;
            graphic.Color = graphic.Color.WithAlpha(StartAlpha);
            graphic.TweenAlpha(alpha, Duration).SetDelay(StartDelay).SetEase(Ease);
        }
        if (bMove)
        {
            RectTransform rect = RectTransform;
            Vector2 q = rect.AnchoredPosition;
            rect.AnchoredPosition = q + new Vector2(StartOffset.X, StartOffset.Y);
            // The depth offset stays: only the two anchored components are tweened back.
            rect.LocalPosition = rect.LocalPosition with { Z = rect.LocalPosition.Z + StartOffset.Z };
            rect.TweenAnchoredPosition(q, Duration).SetDelay(StartDelay).SetEase(Ease);
        }
    }
}
