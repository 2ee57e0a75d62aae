using Engine;

namespace BlockPuzzle;

/// <summary>
/// A message with either a Close button (Close mode: an optional action without arguments runs however the popup
/// closes) or OK and No buttons (OK/No mode: an action taking a boolean receives the answer; a close without an
/// answer reports nothing).
/// </summary>
public sealed class MsgPopup : BasePopup
{
    public Label? MsgText;
    public SceneObject? CloseButton;
    public SceneObject? OkButton;
    public SceneObject? NoButton;

    [NonSerialized] private Action? closeCallback;
    [NonSerialized] private Action<bool>? okNoCallback;

    /// <summary>The answer: true after OK, false after No, empty otherwise.</summary>
    [NonSerialized] public bool? ReturnValue;

    /// <summary>First argument: the message text (required). Second, optional: an Action (Close mode) or an Action&lt;bool&gt; (OK/No mode).</summary>
    public override void Open(params object?[] args)
    {
        base.Open(args);
        CloseButton?.SetActive(false);
        OkButton?.SetActive(false);
        NoButton?.SetActive(false);
        if (Args.Length == 0 || Args[0] is null)
            throw new ArgumentException($"{nameof(MsgPopup)}.{nameof(Open)}: the first argument, the message text, is required", nameof(args));
        string text = Args[0] as string
            ?? throw new InvalidCastException($"{nameof(MsgPopup)}.{nameof(Open)}: the first argument must be the message text, not {Args[0]!.GetType().Name}");
        if (MsgText is not null) MsgText.Text = text;

        if (Args.Length >= 2 && Args[1] is Action<bool> answer)
        {
            okNoCallback = answer;
            OkButton?.SetActive(true);
            NoButton?.SetActive(true);
            return;
        }
        if (Args.Length >= 2)
        {
            closeCallback = Args[1] switch
            {
                null => null,
                Action action => action,
                var other => throw new InvalidCastException(
                    $"{nameof(MsgPopup)}.{nameof(Open)}: the second argument must be an Action or an Action<bool>, not {other.GetType().Name}"),
            };
        }
        CloseButton?.SetActive(true);
    }

    /// <summary>Captions for the two answers of OK/No mode, in place of "OK" and "NO".</summary>
    public void SetAnswers(string ok, string no)
    {
        if (OkButton?.GetComponentInChildren<Label>() is { } okText) okText.Text = ok;
        if (NoButton?.GetComponentInChildren<Label>() is { } noText) noText.Text = no;
    }

    // A question's first Tab lands on its cautious answer.
    protected override Button? FirstKeyFocus => okNoCallback is not null ? NoButton?.GetComponent<Button>() : null;

    // Enter answers the question cautiously, or closes a message (at game over: plays again).
    protected override Button? MainButton => okNoCallback is not null ? NoButton?.GetComponent<Button>() : CloseButton?.GetComponent<Button>();

    public void OnClickOk()
    {
        ReturnValue = true;
        Close();
    }

    public void OnClickNo()
    {
        ReturnValue = false;
        Close();
    }

    public override void PostClose()
    {
        if (ReturnValue is { } answer) okNoCallback?.Invoke(answer);
        else closeCallback?.Invoke();
    }
}
