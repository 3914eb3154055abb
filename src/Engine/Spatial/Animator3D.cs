namespace Engine.Spatial;

/// <summary>A named moment of a clip: the animator raises its name when playback passes it.</summary>
public readonly record struct ClipEvent(float Time, string Name);

/// <summary>An animation clip as the rules see it: a name, a length in seconds and its events.</summary>
public sealed class AnimationClip3D(string name, float length, params ClipEvent[] events)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public IReadOnlyList<ClipEvent> Events { get; } = events.OrderBy(e => e.Time).ToArray();
    /// <summary>How many drawn frames the clip runs through over its length.</summary>
    public int Frames { get; init; } = 1;
    /// <summary>Starts over at its end instead of ending.</summary>
    public bool Loop { get; init; }
}

/// <summary>
/// A headless animator: float, bool and trigger parameters, a playback speed, named states that play a clip each,
/// and override slots (a base clip's name mapped to the clip played instead, as a skill's "Skill" slot). Playing a
/// state raises the clip's events to <see cref="ClipEventRaised"/> as <see cref="Step"/> passes them.
/// </summary>
public sealed class Animator3D
{
    // Parameters are kept by their names' hashes, so a caller holding a hash (computed once) looks up no text.
    readonly Dictionary<int, float> _floats = new();
    readonly Dictionary<int, bool> _bools = new();
    readonly HashSet<int> _triggers = new();
    readonly Dictionary<int, int> _ints = new();
    readonly Dictionary<string, AnimationClip3D> _states = new();
    readonly Dictionary<string, AnimationClip3D?> _overrides = new();
    readonly Dictionary<string, int> _speedParameters = new();
    AnimationClip3D? _playing;
    float _time;
    int _nextEvent;

    public bool Enabled { get; set; } = true;
    /// <summary>Whether the clips move the body; off, only the rules move it.</summary>
    public bool ApplyRootMotion { get; set; } = true;
    /// <summary>The name of the state set the states came from, if any.</summary>
    public string? ControllerName { get; set; }
    public float Speed { get; set; } = 1;
    /// <summary>Raised with each clip event passed, in time order.</summary>
    public event Action<string>? ClipEventRaised;
    /// <summary>Raised when a state starts playing (its name).</summary>
    public event Action<string>? StateEntered;

    /// <summary>A parameter name's hash (FNV-1a over its characters): the same on every run and runtime.</summary>
    public static int StringToHash(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return (int)h;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public bool IsTriggerSet(string name) => IsTriggerSet(StringToHash(name));
    /// <summary>Takes a set trigger, as a transition does when it fires; false when it was not set.</summary>
    public bool ConsumeTrigger(string name) => ConsumeTrigger(StringToHash(name));

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public int GetInteger(int hash) => _ints.GetValueOrDefault(hash);
    public void SetInteger(int hash, int value) => _ints[hash] = value;

    public float GetFloat(int hash) => _floats.GetValueOrDefault(hash);
    public void SetFloat(int hash, float value) => _floats[hash] = value;
    public bool GetBool(int hash) => _bools.GetValueOrDefault(hash);
    public void SetBool(int hash, bool value) => _bools[hash] = value;
    public void SetTrigger(int hash) => _triggers.Add(hash);
    public void ResetTrigger(int hash) => _triggers.Remove(hash);
    public bool IsTriggerSet(int hash) => _triggers.Contains(hash);
    public bool ConsumeTrigger(int hash) => _triggers.Remove(hash);

    /// <summary>A state and its base clip.</summary>
    public void AddState(string state, AnimationClip3D clip) => _states[state] = clip;
    public AnimationClip3D? StateClip(string state) => _states.GetValueOrDefault(state);

    /// <summary>A state whose playback speed is multiplied by a float parameter (1 while the parameter is unset).</summary>
    public void SetStateSpeedParameter(string state, string parameter) => _speedParameters[state] = StringToHash(parameter);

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
    /// <summary>The drawn frame of the playing clip, 0 to its frames − 1.</summary>
    public int PlayingFrame => _playing == null || _playing.Length <= 0 ? 0 : Math.Clamp((int)(_time / _playing.Length * _playing.Frames), 0, _playing.Frames - 1);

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
        if (_playing != clip || _time < clip.Length) return;
        if (clip.Loop && clip.Length > 0)
        {
            _time %= clip.Length;
            _nextEvent = 0;
        }
        else { _playing = null; PlayingState = null; }
    }
}
