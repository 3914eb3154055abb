namespace Engine.Spatial;

/// <summary>A named moment of a clip: the animator raises its name when playback passes it.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>An animation clip as the rules see it: a name, a length in seconds and its events.</summary>
public sealed class AnimationClip3D(string name, float length, params ClipEvent[] events)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public IReadOnlyList<ClipEvent> Events { get; } = events.OrderBy(e => e.Time).ToArray();
}

/// <summary>
/// A headless animator: float, bool and trigger parameters, a playback speed, named states that play a clip each,
/// and override slots (a base clip's name mapped to the clip played instead, as a skill's "Skill" slot). Playing a
/// state raises the clip's events to <see cref="ClipEventRaised"/> as <see cref="Step"/> passes them.
/// </summary>
public sealed class Animator3D
{
    readonly Dictionary<string, float> _floats = new();
    readonly Dictionary<string, bool> _bools = new();
    readonly HashSet<string> _triggers = new();
    readonly Dictionary<string, AnimationClip3D> _states = new();
    readonly Dictionary<string, AnimationClip3D?> _overrides = new();
    readonly Dictionary<string, string> _speedParameters = new();
    AnimationClip3D? _playing;
    float _time;
    int _nextEvent;

    public bool Enabled { get; set; } = true;
    public float Speed { get; set; } = 1;
    /// <summary>Raised with each clip event passed, in time order.</summary>
    public event Action<string>? ClipEventRaised;
    /// <summary>Raised when a state starts playing (its name).</summary>
    public event Action<string>? StateEntered;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Takes a set trigger, as a transition does when it fires; false when it was not set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>A state and its base clip.</summary>
    public void AddState(string state, AnimationClip3D clip) => _states[state] = clip;
    public AnimationClip3D? StateClip(string state) => _states.GetValueOrDefault(state);

    /// <summary>A state whose playback speed is multiplied by a float parameter (1 while the parameter is unset).</summary>
    public void SetStateSpeedParameter(string state, string parameter) => _speedParameters[state] = parameter;

    /// <summary>The override slots: base clip names with the clip played in their place (none: the base clip).</summary>
    public IReadOnlyDictionary<string, AnimationClip3D?> Overrides => _overrides;
    public bool HasOverrideController { get; private set; }

    /// <summary>Wraps the controller in an override controller once; its slots are the base clips' names.</summary>
    public void MakeOverrideController()
    {
        if (HasOverrideController) return;
        HasOverrideController = true;
        foreach (var clip in _states.Values) _overrides.TryAdd(clip.Name, null);
    }

    /// <summary>Plays a clip in a base clip's slot; false when there is no such slot.</summary>
    public bool SetOverride(string baseClip, AnimationClip3D clip)
    {
        if (!_overrides.ContainsKey(baseClip)) return false;
        _overrides[baseClip] = clip;
        return true;
    }

    public string? PlayingState { get; private set; }
    public AnimationClip3D? PlayingClip => _playing;
    public float PlayingTime => _time;

    /// <summary>Starts a state's clip (through its override when one is set) from its beginning.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip)) return;
        _playing = _overrides.GetValueOrDefault(clip.Name) ?? clip;
        PlayingState = state;
        _time = 0;
        _nextEvent = 0;
        StateEntered?.Invoke(state);
    }

    /// <summary>Advances playback; the events passed are raised, and the state ends after its clip's length.</summary>
    public void Step(float deltaTime)
    {
        if (!Enabled || _playing == null) return;
        float multiplier = PlayingState != null && _speedParameters.TryGetValue(PlayingState, out var p) && _floats.TryGetValue(p, out var m) ? m : 1;
        _time += deltaTime * Speed * multiplier;
        var clip = _playing;
        while (_playing == clip && _nextEvent < clip.Events.Count && clip.Events[_nextEvent].Time <= _time + 1e-6f)
            ClipEventRaised?.Invoke(clip.Events[_nextEvent++].Name);
        if (_playing == clip && _time >= clip.Length) { _playing = null; PlayingState = null; }
    }
}
