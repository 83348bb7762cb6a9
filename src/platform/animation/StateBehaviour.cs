namespace SiteTour.Platform.Animation;

/// <summary>
/// Logic attached to a state of an animator controller by type name. Each animator has its own
/// instance per state; the animator calls it as the state is entered, advanced and left.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>When the animator enters the state (by a transition, by Play, or as the layer's first state).</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo info, int layerIndex) { }

    /// <summary>Every frame the animator advances while the state plays (also while it blends in or out).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo info, int layerIndex) { }

    /// <summary>When the animator leaves the state: at the end of the blend of a transition, or at once when another state is played.</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo info, int layerIndex) { }
}

/// <summary>A state's playback as seen by state behaviours and callers of the animator.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    /// <summary>Whether this is the state of that name.</summary>
    public bool IsName(string name) => Name == name;
}
