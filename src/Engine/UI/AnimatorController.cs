namespace Zentrova.Engine;

public enum AnimatorControllerParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

public enum AnimatorConditionMode
{
    /// <summary>The bool or trigger is set.</summary>
    If = 1,
    /// <summary>The bool is clear.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

/// <summary>A named state of an animator; the clip it plays is bound by the animation backend.</summary>
[Serializable]
public class AnimatorState
{
    public string name = "";
    /// <summary>Length of one play-through in seconds.</summary>
    public float length = 1f;
    public float speed = 1f;
    public bool loop;
    /// <summary>What the state plays; null plays nothing (the state only keeps time).</summary>
    public AnimationClip? clip;
}

[Serializable]
public class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type = AnimatorControllerParameterType.Bool;
    public bool defaultBool;
    public float defaultFloat;
    public int defaultInt;
}

[Serializable]
public class AnimatorCondition
{
    public AnimatorConditionMode mode = AnimatorConditionMode.If;
    public string parameter = "";
    public float threshold;
}

/// <summary>A move from one state (or from any state, when <see cref="from"/> is empty) to another, taken when all conditions hold.</summary>
[Serializable]
public class AnimatorTransition
{
    /// <summary>Source state; "" means any state.</summary>
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Also wait until the source state has played <see cref="exitTime"/> of its length.</summary>
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Cross-fade time in seconds.</summary>
    public float duration;
    /// <summary>For an any-state transition: may it restart the state it leads to.</summary>
    public bool canTransitionToSelf;
}

/// <summary>
/// The state machine of an animator, as plain data: states by name, parameters with defaults,
/// and transitions driven by parameters. Copied with its object like any data class.
/// </summary>
[Serializable]
public class AnimatorController
{
    public string name = "";
    /// <summary>The state an animator starts in; "" means the first state.</summary>
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorTransition> transitions = new();

    public string entryState => defaultState.Length > 0 ? defaultState : states.Count > 0 ? states[0].name : "";

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    public bool HasState(string stateName) => FindState(stateName) != null;

    public AnimatorControllerParameter? FindParameter(string parameterName)
    {
        foreach (var p in parameters)
            if (p.name == parameterName) return p;
        return null;
    }

    public AnimatorState AddState(string stateName, float length = 1f, bool loop = false)
    {
        var s = FindState(stateName);
        if (s != null) return s;
        s = new AnimatorState { name = stateName, length = length, loop = loop };
        states.Add(s);
        return s;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = FindParameter(parameterName);
        if (p != null) return p;
        p = new AnimatorControllerParameter { name = parameterName, type = type };
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state that plays a clip, with the clip's length and looping.</summary>
    public AnimatorState AddState(string stateName, AnimationClip clip)
    {
        var s = AddState(stateName, clip.length > 0f ? clip.length : 1f, clip.loop);
        s.clip = clip;
        return s;
    }

    /// <summary>Adds a transition taken when every named bool is true (from "" = any state).</summary>
    public AnimatorTransition AddTransition(string from, string to, params string[] boolsTrue)
    {
        var t = new AnimatorTransition { from = from, to = to };
        foreach (var b in boolsTrue)
        {
            AddParameter(b, AnimatorControllerParameterType.Bool);
            t.conditions.Add(new AnimatorCondition { mode = AnimatorConditionMode.If, parameter = b });
        }
        transitions.Add(t);
        return t;
    }
}
