namespace Ironline.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A named parameter and its starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is consumed by the transition).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int (or float) equals the threshold.</summary>
    Equals,
    NotEqual,
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
}

/// <summary>
/// A way out of a state (or out of any state). It is taken when all its conditions hold and, with
/// <see cref="hasExitTime"/>, once the state has played to <see cref="exitTime"/> (normalised: 1 = one clip length;
/// in a looping state a value below 1 is reached again in every loop). A transition needs a condition or an exit
/// time; one with neither is never taken. With a <see cref="duration"/> above 0 it cross-fades into its destination
/// (see <see cref="Animator"/>); otherwise it switches at once.
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState? destinationState;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>For a transition from any state: whether it may re-enter the state it leads to.</summary>
    public bool canTransitionToSelf = true;
    /// <summary>Length of the cross-fade: seconds with <see cref="hasFixedDuration"/>, else lengths of the state left. 0 switches at once.</summary>
    public float duration;
    public bool hasFixedDuration = true;
    /// <summary>Where the destination starts, in lengths of its clip.</summary>
    public float offset;

    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }

    /// <summary>Shorthand: taken when the trigger is set.</summary>
    public AnimatorStateTransition WhenTrigger(string trigger) => AddCondition(AnimatorConditionMode.If, 0, trigger);
    public AnimatorStateTransition WhenBool(string parameter, bool value) =>
        AddCondition(value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, parameter);
    public AnimatorStateTransition WhenInt(string parameter, AnimatorConditionMode mode, int value) => AddCondition(mode, value, parameter);
    public AnimatorStateTransition WhenFloat(string parameter, AnimatorConditionMode mode, float value) => AddCondition(mode, value, parameter);

    /// <summary>Cross-fades over <paramref name="seconds"/>.</summary>
    public AnimatorStateTransition FadeOver(float seconds)
    {
        duration = seconds;
        hasFixedDuration = true;
        return this;
    }

    /// <summary>Cross-fades over <paramref name="lengths"/> lengths of the state left (0.25 = a quarter of its clip).</summary>
    public AnimatorStateTransition FadeOverNormalized(float lengths)
    {
        duration = lengths;
        hasFixedDuration = false;
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedTime = 1f)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state: the clip it plays, at what speed, where it can go and which state behaviours it calls.</summary>
public sealed class AnimatorState
{
    public string name;
    /// <summary>The clip played; a state without one just holds (its length counts as 1 s for exit times).</summary>
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>Name of a float parameter added to the state's normalised time (a random start offset of a loop).</summary>
    public string? cycleOffsetParameter;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<StateMachineBehaviour> behaviours = new();

    public AnimatorState(string name, AnimationClip? motion = null)
    {
        this.name = name;
        this.motion = motion;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds a state behaviour; each animator using the controller gets its own copy of it.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        return b;
    }

    public AnimatorState AddStateMachineBehaviour(StateMachineBehaviour behaviour)
    {
        behaviours.Add(behaviour);
        return this;
    }

    public override string ToString() => name;
}

/// <summary>
/// The shared description of an animation state machine: parameters, states (the first added is the default), and
/// transitions. Built in scene data and shared by every animator that uses it; change it only before the animators
/// first run.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState? defaultState;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public AnimatorController AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        parameters.Add(new AnimatorControllerParameter { name = parameterName, type = type });
        return this;
    }

    public AnimatorController AddParameter(AnimatorControllerParameter parameter)
    {
        parameters.Add(parameter);
        return this;
    }

    /// <summary>Adds a state; the first one becomes the default state.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState(stateName, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>A transition that can be taken from whichever state is playing (checked before the state's own).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }
}
