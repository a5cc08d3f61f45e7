namespace Ironline.Engine.Animation;

/// <summary>What a state behaviour is told about the state it is called for.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public string name { get; }
    /// <summary>Time in the state in clip lengths (1.5 = halfway through the second loop).</summary>
    public float normalizedTime { get; }
    /// <summary>Clip length in seconds (0 for a state without a clip).</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop { get; }

    public bool IsName(string stateName) => name == stateName;
}

/// <summary>What <see cref="Animator.GetAnimatorTransitionInfo"/> tells of a running cross-fade.</summary>
public readonly struct AnimatorTransitionInfo
{
    public AnimatorTransitionInfo(float normalizedTime, float duration)
    {
        this.normalizedTime = normalizedTime;
        this.duration = duration;
    }

    /// <summary>Progress of the fade, 0 at its start to 1 at its end.</summary>
    public float normalizedTime { get; }
    /// <summary>The fade's length in seconds.</summary>
    public float duration { get; }
}

/// <summary>
/// A script attached to an animator state: called when the state is entered, every frame tick while it plays, and
/// when it is left. Each animator gets its own copy (a shallow copy of the one added to the state), so fields are
/// per animator. Exceptions are logged with the animator's object and the loop goes on.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    internal StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
