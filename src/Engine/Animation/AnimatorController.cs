namespace TumbleDash.Engine.Animation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition consumes when it fires.</summary>
    Trigger,
}

/// <summary>A named parameter of a controller with its default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string Name { get; }
    public int Id { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }

    internal AnimatorControllerParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Id = Animator.StringToHash(name);
        Type = type;
    }
}

/// <summary>How a condition compares its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test a transition needs to pass.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f)
{
    public int ParameterId { get; } = Animator.StringToHash(Parameter);
}

/// <summary>A move from one state (or from any state) to a destination, blended over <see cref="Duration"/> seconds.</summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> m_Conditions = new();

    public AnimatorState Destination { get; }
    public float Duration { get; set; } = 0.25f;
    /// <summary>When set, the transition waits until the source state's normalized time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>Only for any-state transitions: may fire while the destination is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> Conditions => m_Conditions;

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        m_Conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrigger(string trigger) => When(AnimatorConditionMode.If, trigger);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(AnimatorConditionMode.Equals, parameter, value);

    public AnimatorTransition Blend(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of the machine: the motion it plays, its speed and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> m_Transitions = new();

    public string Name { get; }
    public int NameHash { get; }
    public Motion Motion { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter that multiplies <see cref="Speed"/> (null: none).</summary>
    public string? SpeedParameter
    {
        get => m_SpeedParameter;
        set { m_SpeedParameter = value; SpeedParameterId = value == null ? 0 : Animator.StringToHash(value); }
    }

    internal int SpeedParameterId { get; private set; }
    internal int Index { get; set; }
    private string? m_SpeedParameter;

    public IReadOnlyList<AnimatorTransition> Transitions => m_Transitions;

    internal AnimatorState(string name, Motion motion)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Motion = motion;
    }

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        m_Transitions.Add(t);
        return t;
    }
}

/// <summary>A 1D blend tree: clips placed on a float parameter, the two around its value mixed linearly.</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(float Threshold, AnimationClip Clip)> m_Children = new();

    public string Parameter { get; }
    public int ParameterId { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => m_Children;

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
        ParameterId = Animator.StringToHash(parameter);
    }

    /// <summary>Adds a clip at a threshold; children are kept in ascending threshold order.</summary>
    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        int i = m_Children.Count;
        while (i > 0 && m_Children[i - 1].Threshold > threshold) i--;
        m_Children.Insert(i, (threshold, clip));
        return this;
    }

    /// <summary>Writes each child's weight for a parameter value (at most two are non-zero; they sum to 1).</summary>
    public void GetWeights(float value, Span<float> weights)
    {
        int n = m_Children.Count;
        for (int i = 0; i < n; i++) weights[i] = 0f;
        if (n == 0) return;
        if (value <= m_Children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= m_Children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = m_Children[i].Threshold, b = m_Children[i + 1].Threshold;
            if (value < a || value > b) continue;
            float t = b - a > 1e-6f ? (value - a) / (b - a) : 0f;
            weights[i] = 1f - t;
            weights[i + 1] = t;
            return;
        }
    }
}

/// <summary>
/// A state machine asset: parameters, states, per-state and any-state transitions, and the default state.
/// Animators share one controller and keep their own run-time state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> m_Parameters = new();
    private readonly List<AnimatorState> m_States = new();
    private readonly List<AnimatorTransition> m_AnyState = new();

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }
    public IReadOnlyList<AnimatorControllerParameter> Parameters => m_Parameters;
    public IReadOnlyList<AnimatorState> States => m_States;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => m_AnyState;

    public AnimatorController(string name) => Name = name;

    public AnimatorControllerParameter AddParameter(string name, AnimatorParameterType type)
    {
        foreach (var p in m_Parameters)
            if (p.Name == name) throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{name}\".", nameof(name));
        var parameter = new AnimatorControllerParameter(name, type);
        foreach (var p in m_Parameters)
            if (p.Id == parameter.Id) throw new ArgumentException($"Parameters \"{p.Name}\" and \"{name}\" hash to the same id.", nameof(name));
        m_Parameters.Add(parameter);
        return parameter;
    }

    public AnimatorControllerParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = AddParameter(name, AnimatorParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddInt(string name, int defaultValue = 0)
    {
        var p = AddParameter(name, AnimatorParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddBool(string name, bool defaultValue = false)
    {
        var p = AddParameter(name, AnimatorParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger);

    /// <summary>Adds a state; the first one added becomes the default state.</summary>
    public AnimatorState AddState(string name, Motion motion)
    {
        if (FindState(name) != null) throw new ArgumentException($"Controller \"{Name}\" already has a state \"{name}\".", nameof(name));
        var s = new AnimatorState(name, motion) { Index = m_States.Count };
        m_States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        m_AnyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in m_States) if (s.NameHash == nameHash) return s;
        return null;
    }

    /// <summary>Every distinct clip the states play, directly or through blend trees.</summary>
    public List<AnimationClip> CollectClips()
    {
        var clips = new List<AnimationClip>();
        foreach (var s in m_States)
        {
            if (s.Motion is AnimationClip c) { if (!clips.Contains(c)) clips.Add(c); }
            else if (s.Motion is BlendTree1D tree)
                foreach (var (_, child) in tree.Children) if (!clips.Contains(child)) clips.Add(child);
        }
        return clips;
    }
}
