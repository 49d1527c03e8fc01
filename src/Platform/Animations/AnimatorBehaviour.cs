namespace Boulevard.Platform.Animations;

/// <summary>What an animator is playing on a layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>No state (an animator without a controller, or one that has not played yet).</summary>
    public static readonly AnimatorStateInfo None = new("", 0, 0, 0, false);

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Code attached to a controller state. The animator calls it when it enters the state, on every update
/// while in it, and when it leaves it; the state left is told before the state entered.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
