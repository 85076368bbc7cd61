namespace Zentrova.Engine;

/// <summary>What an animator reports about the state it is in.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float time, float length, bool loop)
    {
        shortName = name;
        this.time = time;
        this.length = length;
        this.loop = loop;
    }

    public string shortName { get; }
    /// <summary>Seconds played in the state.</summary>
    public float time { get; }
    public float length { get; }
    public bool loop { get; }
    /// <summary>Play-throughs so far: 0 at entry, 1 at the end of the first.</summary>
    public float normalizedTime => length > 0f ? time / length : 0f;

    public bool IsName(string name) => shortName == name;
}

/// <summary>
/// Holds an animator's parameters and the state it is asked to be in. The animation backend
/// plays the state's clip, advances <see cref="Advance"/> once per frame and calls
/// <see cref="ApplyTransitions"/>; without it, states change only by <see cref="Play"/> and
/// <see cref="ApplyTransitions"/>. Parameters and state are runtime values, not stored:
/// a copy starts from the controller's defaults.
/// </summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled time: stands still at time scale 0.</summary>
    Normal = 0,
    /// <summary>Unscaled time: plays on while the game is halted (UI panels).</summary>
    UnscaledTime = 2,
}

public class Animator : Behaviour
{
    public AnimatorController? controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    [NonSerialized] string? _state;
    [NonSerialized] float _stateTime;
    [NonSerialized] string? _requested;
    [NonSerialized] int _playCount;
    [NonSerialized] List<ParameterValue> _values = new();
    // Cross-fade: the state left by a transition with a duration, and how far the blend has got.
    [NonSerialized] string? _fadeFrom;
    [NonSerialized] float _fadeFromTime;
    [NonSerialized] float _fadeElapsed;
    [NonSerialized] float _fadeDuration;
    [NonSerialized] Dictionary<string, Transform?>? _targets;

    sealed class ParameterValue
    {
        public string name = "";
        public AnimatorControllerParameterType type;
        public float number;
        public bool flag;
    }

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set => controller = value;
    }

    /// <summary>The state now: the last one played or reached, else the controller's entry state, else "".</summary>
    public string currentStateName => _state ?? controller?.entryState ?? "";

    /// <summary>The state named by the last <see cref="Play"/>, or null when none was asked for.</summary>
    public string? requestedState => _requested;

    /// <summary>How many times <see cref="Play"/> was accepted; the backend restarts the clip when it changes.</summary>
    public int playCount => _playCount;

    /// <summary>Seconds spent in the current state.</summary>
    public float stateTime => _stateTime;

    /// <summary>
    /// Enters the state from its start (or at the given fraction of its length). A state the
    /// controller does not have is logged and ignored; without a controller any name is taken.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (controller != null && !controller.HasState(stateName))
        {
            Log.Warning($"Animator on '{name}': state '{stateName}' could not be found");
            return;
        }
        _requested = stateName;
        _state = stateName;
        _playCount++;
        _fadeFrom = null;
        float length = controller?.FindState(stateName)?.length ?? 0f;
        _stateTime = float.IsNaN(normalizedTime) || normalizedTime <= 0f ? 0f : normalizedTime * length;
    }

    public bool HasState(string stateName) => controller?.HasState(stateName) ?? false;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        var s = controller?.FindState(currentStateName);
        return new AnimatorStateInfo(currentStateName, _stateTime, s?.length ?? 0f, s?.loop ?? false);
    }

    public void SetBool(string name, bool value) => Value(name, AnimatorControllerParameterType.Bool).flag = value;
    public bool GetBool(string name) => Find(name)?.flag ?? controller?.FindParameter(name)?.defaultBool ?? false;

    public void SetFloat(string name, float value) => Value(name, AnimatorControllerParameterType.Float).number = value;
    public float GetFloat(string name) => Find(name)?.number ?? controller?.FindParameter(name)?.defaultFloat ?? 0f;

    public void SetInteger(string name, int value) => Value(name, AnimatorControllerParameterType.Int).number = value;
    public int GetInteger(string name) => Find(name) is { } v ? (int)v.number : controller?.FindParameter(name)?.defaultInt ?? 0;

    /// <summary>Sets a trigger: a bool that the transition it fires clears again.</summary>
    public void SetTrigger(string name) => Value(name, AnimatorControllerParameterType.Trigger).flag = true;
    public void ResetTrigger(string name) => Value(name, AnimatorControllerParameterType.Trigger).flag = false;
    public bool IsTriggerSet(string name) => Find(name) is { type: AnimatorControllerParameterType.Trigger, flag: true };

    /// <summary>Back to the entry state with every parameter at its default.</summary>
    public void Rebind()
    {
        _values.Clear();
        _state = null;
        _requested = null;
        _stateTime = 0f;
        _fadeFrom = null;
        _targets = null;
    }

    public override void OnEnable() => AnimatorSystem.Register(this);
    public override void OnDisable() => AnimatorSystem.Unregister(this);

    /// <summary>The blend in progress: the state being left and its weight going to the current one (1 = done).</summary>
    internal (string? from, float fromTime, float weight) fade =>
        _fadeFrom == null ? (null, 0f, 1f) : (_fadeFrom, _fadeFromTime, _fadeDuration > 0f ? Mathf.Clamp01(_fadeElapsed / _fadeDuration) : 1f);

    /// <summary>One frame of play: time moves on, a transition may be taken, and the clips are written to their targets.</summary>
    internal void Evaluate(float deltaTime)
    {
        Advance(deltaTime);
        if (_fadeFrom != null)
        {
            float fromSpeed = controller?.FindState(_fadeFrom)?.speed ?? 1f;
            _fadeFromTime += deltaTime * speed * fromSpeed;
            _fadeElapsed += deltaTime * Math.Abs(speed);
            if (_fadeElapsed >= _fadeDuration) _fadeFrom = null;
        }
        ApplyTransitions();
        Sample();
    }

    /// <summary>Writes the current state's clip (blended with the state being left) onto the targets.</summary>
    void Sample()
    {
        if (controller == null || _gameObject == null) return;
        var state = controller.FindState(currentStateName);
        var clip = state?.clip;
        if (clip == null) return;
        float t = ClipTime(state!, _stateTime);
        var (from, fromTime, weight) = fade;
        var fromState = from != null ? controller.FindState(from) : null;
        var fromClip = fromState?.clip;
        foreach (var b in clip.bindings)
        {
            var target = Target(b.path);
            if (target == null) continue;
            float v = b.curve.Evaluate(t);
            if (fromClip != null && weight < 1f && b.property != AnimatedProperty.Active)
            {
                var other = FindBinding(fromClip, b.path, b.property);
                float a = other != null ? other.curve.Evaluate(ClipTime(fromState!, fromTime))
                        : AnimationTargets.TryRead(target, b.property, out float now) ? now : v;
                v = Mathf.LerpUnclamped(a, v, weight);
            }
            AnimationTargets.Write(target, b.property, v);
        }
    }

    static AnimationBinding? FindBinding(AnimationClip clip, string path, AnimatedProperty p)
    {
        foreach (var b in clip.bindings)
            if (b.path == path && b.property == p) return b;
        return null;
    }

    static float ClipTime(AnimatorState state, float time)
    {
        float length = state.clip is { } c && c.length > 0f ? c.length : state.length;
        if (length <= 0f) return 0f;
        return state.loop ? Mathf.Repeat(time, length) : Mathf.Clamp(time, 0f, length);
    }

    Transform? Target(string path)
    {
        _targets ??= new Dictionary<string, Transform?>();
        if (_targets.TryGetValue(path, out var t) && !EngineObject.IsGone(t)) return t;
        t = AnimationTargets.Find(_gameObject!.transform, path);
        _targets[path] = t;
        return t;
    }

    /// <summary>Adds play time to the current state (scaled by <see cref="speed"/> and the state's speed).</summary>
    public void Advance(float deltaTime)
    {
        float stateSpeed = controller?.FindState(currentStateName)?.speed ?? 1f;
        _stateTime += deltaTime * speed * stateSpeed;
    }

    /// <summary>
    /// Takes the first transition, in list order, out of the current state (or from any state)
    /// whose conditions all hold and whose exit time, if it has one, has come; clears the
    /// triggers it used. True when the state changed.
    /// </summary>
    public bool ApplyTransitions()
    {
        if (controller == null) return false;
        string current = currentStateName;
        foreach (var t in controller.transitions)
        {
            bool any = t.from.Length == 0;
            if (!any && t.from != current) continue;
            if (any && t.to == current && !t.canTransitionToSelf) continue;
            if (!controller.HasState(t.to)) continue;
            if (t.hasExitTime && GetCurrentAnimatorStateInfo().normalizedTime < t.exitTime) continue;
            if (!AllHold(t.conditions)) continue;
            foreach (var c in t.conditions)
                if (Find(c.parameter) is { type: AnimatorControllerParameterType.Trigger } trig) trig.flag = false;
            if (t.duration > 0f && float.IsFinite(t.duration))
            {
                _fadeFrom = current;
                _fadeFromTime = _stateTime;
                _fadeElapsed = 0f;
                _fadeDuration = t.duration;
            }
            else _fadeFrom = null;
            _state = t.to;
            _stateTime = 0f;
            return true;
        }
        return false;
    }

    // A loop rather than TrueForAll(Holds): that makes a delegate every frame for every animator.
    bool AllHold(List<AnimatorCondition> conditions)
    {
        foreach (var c in conditions)
            if (!Holds(c)) return false;
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        var declared = controller?.FindParameter(c.parameter);
        var v = Find(c.parameter);
        bool flag = v?.flag ?? declared?.defaultBool ?? false;
        float number = v?.number ?? (declared?.type == AnimatorControllerParameterType.Int ? declared.defaultInt : declared?.defaultFloat ?? 0f);
        return c.mode switch
        {
            AnimatorConditionMode.If => flag,
            AnimatorConditionMode.IfNot => !flag,
            AnimatorConditionMode.Greater => number > c.threshold,
            AnimatorConditionMode.Less => number < c.threshold,
            AnimatorConditionMode.Equals => number == c.threshold,
            AnimatorConditionMode.NotEqual => number != c.threshold,
            _ => false,
        };
    }

    ParameterValue? Find(string name)
    {
        foreach (var v in _values)
            if (v.name == name) return v;
        return null;
    }

    ParameterValue Value(string name, AnimatorControllerParameterType type)
    {
        var v = Find(name);
        if (v == null)
        {
            v = new ParameterValue { name = name, type = type };
            _values.Add(v);
        }
        v.type = type;
        return v;
    }
}
