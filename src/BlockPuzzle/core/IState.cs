namespace Core;

/// <summary>A state of a <see cref="StateMachine"/>: entered once, updated by the owner, then exited.</summary>
public interface IState
{
    void OnEnter();
    void OnUpdate();
    void OnExit();
}
