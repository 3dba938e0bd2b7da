using System.Numerics;

namespace Platform;

/// <summary>
/// Animation player with named states. Content fills it with <see cref="AddState"/>; the first state
/// added plays when it starts. <see cref="Play(string)"/> with the state already playing continues
/// it; another state starts from its beginning (from the rest pose, faded in over
/// <see cref="FadeSeconds"/>). Time advances in the frame step by frame time × Speed × the state's speed.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private HashSet<string>? _reportedMissing;
    private PoseRig? _rig;
    private AnimatorState? _current;
    private AnimatorState? _previous;
    private float _previousTime;
    private float _fadeElapsed;
    private bool _enterPending;

    public float Speed { get; set; } = 1f;

    /// <summary>Seconds over which a new state takes over from the old; 0 switches at once.</summary>
    public float FadeSeconds { get; set; }

    /// <summary>The state playing, or "" before any.</summary>
    public string CurrentState => _current?.Name ?? "";

    /// <summary>Play time in the current state: seconds since it was entered, scaled by the speeds.</summary>
    public float StateTime { get; private set; }

    /// <summary>StateTime in clip lengths (1 = one full pass); not wrapped.</summary>
    public float NormalizedTime => _current == null || _current.Clip.Length <= 0f ? 0f : StateTime / _current.Clip.Length;

    public IReadOnlyList<string> StateNames => _order;

    public bool HasState(string name) => _states.ContainsKey(name);

    public bool IsPlaying(string name) => _current != null && _current.Name == name;

    /// <summary>Adds or replaces a state; the first one added is the one played at start.</summary>
    public Animator AddState(string name, AnimationClip clip, float speed = 1f)
    {
        if (!_states.ContainsKey(name)) _order.Add(name);
        _states[name] = new AnimatorState(name, clip, speed);
        return this;
    }

    /// <summary>Plays a state; the state already playing continues where it is.</summary>
    public void Play(string name)
    {
        if (_current != null && _current.Name == name) return;
        Enter(name, 0f);
    }

    /// <summary>Plays a state from a point given in clip lengths, also when it is already playing.</summary>
    public void Play(string name, float normalizedTime)
    {
        if (!_states.TryGetValue(name, out var s)) { ReportMissing(name); return; }
        if (_current == s)
        {
            StateTime = normalizedTime * s.Clip.Length;
            return;
        }
        Enter(name, normalizedTime * s.Clip.Length);
    }

    private void Enter(string name, float time)
    {
        if (!_states.TryGetValue(name, out var s)) { ReportMissing(name); return; }
        if (_current != null && FadeSeconds > 0f)
        {
            _previous = _current;
            _previousTime = StateTime;
            _fadeElapsed = 0f;
        }
        else
        {
            _previous = null;
        }
        _current = s;
        StateTime = time;
        _enterPending = true;
    }

    private void ReportMissing(string name)
    {
        _reportedMissing ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reportedMissing.Add(name))
            Log.Error($"Animator on '{GameObject.Name}' has no state named '{name}'.");
    }

    protected internal override void Start()
    {
        if (_current == null && _order.Count > 0) Enter(_order[0], 0f);
        Evaluate();
    }

    protected internal override void FrameStep() => Advance(Time.DeltaTime);

    /// <summary>Moves play time on by dt seconds of game time and poses the model.</summary>
    internal void Advance(float dt)
    {
        if (_current == null) return;
        float step = dt * Speed * _current.Speed;
        float before = StateTime;
        StateTime += step;
        if (_previous != null)
        {
            _previousTime += dt * Speed * _previous.Speed;
            _fadeElapsed += dt;
            if (_fadeElapsed >= FadeSeconds) _previous = null;
        }
        // A state just entered also fires the events at its starting time.
        float from = _enterPending ? before - 1e-6f : before;
        Evaluate();
        _enterPending = false;
        if (_current.Clip.HasEvents) _current.Clip.FireEvents(GameObject, from, StateTime);
    }

    private void Evaluate()
    {
        if (_current == null) return;
        _rig ??= new PoseRig(Transform);
        if (_previous != null)
        {
            _rig.RestoreRestPose();
            _rig.Sample(_previous.Clip, _previousTime);
            _rig.SaveCurrent();
            _rig.RestoreRestPose();
            _rig.Sample(_current.Clip, StateTime);
            _rig.BlendSaved(1f - _fadeElapsed / FadeSeconds);
            return;
        }
        if (_enterPending) _rig.RestoreRestPose();
        _rig.Sample(_current.Clip, StateTime);
    }
}
