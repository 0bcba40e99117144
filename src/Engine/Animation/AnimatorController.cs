namespace Engine;

public enum AnimatorParameterType
{
    Bool,
    Int,
    Float,
    /// <summary>A bool that a transition using it resets.</summary>
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is not set.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>A test on one parameter.</summary>
public sealed class AnimatorCondition
{
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public string Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }
}

/// <summary>A move to another state when every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination;

    public string Destination { get; }

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>When set, the transition waits until the normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    public float ExitTime { get; set; } = 1f;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>Code run when an animator enters, stays in or leaves a state.</summary>
public abstract class AnimatorStateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
    }
}

/// <summary>A named state playing one clip of a length.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, float length, bool loop, string? clipName = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        ClipName = clipName ?? name;
    }

    public string Name { get; }

    /// <summary>Name of the clip played (also the look-animation name a drawer shows).</summary>
    public string ClipName { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Speed of this state, multiplied with the animator's.</summary>
    public float Speed { get; set; } = 1f;

    public List<AnimatorTransition> Transitions { get; } = new();

    public List<AnimatorStateHook> Hooks { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState AddHook(AnimatorStateHook hook)
    {
        Hooks.Add(hook);
        return this;
    }
}

/// <summary>One layer of states; the first state added is the default unless set.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public List<AnimatorState> States { get; } = new();

    /// <summary>Transitions tested from every state of the layer, before the state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, float length, bool loop = false, string? clipName = null)
    {
        var s = new AnimatorState(name, length, loop, clipName);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>A parameter with its default value.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>Default as a number (bools and triggers: non-zero is set).</summary>
    public float DefaultValue { get; }
}

/// <summary>
/// The states, layers and parameters that animators play. An engine asset shared by every animator that
/// uses it; built by code (scene and template builders).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public AnimatorController(string name = "Controller")
    {
        Name = name;
        Layers.Add(new AnimatorLayer("Base Layer"));
    }

    public List<AnimatorLayer> Layers { get; } = new();

    public List<AnimatorParameter> Parameters { get; } = new();

    public AnimatorLayer BaseLayer => Layers[0];

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        Layers.Add(l);
        return l;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorState AddState(string name, float length, bool loop = false, string? clipName = null) =>
        BaseLayer.AddState(name, length, loop, clipName);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }
}
