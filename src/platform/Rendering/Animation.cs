using System.Numerics;

namespace Platform;

/// <summary>Poses the transforms below root for a time in seconds (0 to the clip's length).</summary>
public delegate void AnimationPose(Transform root, float time);

public enum KeyInterpolation { Linear, Smooth, Step }

/// <summary>
/// A motion: either a procedural pose function, or keyframe tracks that set the local position,
/// rotation (Euler degrees) or scale of transforms found by path below the animated object
/// ("" is the object itself, "Body/ArmL" a path of child names). Clips hold no per-object state and
/// may be shared by many players.
/// </summary>
public sealed class AnimationClip
{
    private enum Channel { Position, Rotation, Scale }

    private sealed class Track
    {
        public required string Path;
        public required Channel Channel;
        public required float[] Times;
        public required Vector3[] Values;
        public Quaternion[]? Rotations;
        public KeyInterpolation Interpolation;
    }

    private readonly AnimationPose? _pose;
    private readonly List<Track> _tracks = new();
    private readonly List<(float Time, Action<GameObject> Handler)> _events = new();
    private float _length;

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; for keyframe clips the last key unless set larger.</summary>
    public float Length
    {
        get => _length;
        set => _length = MathF.Max(0f, value);
    }

    public AnimationClip(string name, float length, AnimationPose pose, bool loop = true)
    {
        Name = name;
        Length = length;
        _pose = pose;
        Loop = loop;
    }

    /// <summary>A keyframe clip; add tracks with Position, Rotation and Scale.</summary>
    public AnimationClip(string name, bool loop = true)
    {
        Name = name;
        Loop = loop;
    }

    internal int TrackCount => _tracks.Count;
    internal bool HasEvents => _events.Count > 0;

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, Channel.Position, KeyInterpolation.Linear, keys);

    public AnimationClip Position(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, Channel.Position, interpolation, keys);

    /// <summary>Rotation keys as Euler angles in degrees; turns between keys take the shortest arc.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Euler)[] keys) =>
        AddTrack(path, Channel.Rotation, KeyInterpolation.Linear, keys);

    public AnimationClip Rotation(string path, KeyInterpolation interpolation, params (float Time, Vector3 Euler)[] keys) =>
        AddTrack(path, Channel.Rotation, interpolation, keys);

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, Channel.Scale, KeyInterpolation.Linear, keys);

    public AnimationClip Scale(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, Channel.Scale, interpolation, keys);

    /// <summary>Calls handler with the animated object when playback passes time.</summary>
    public AnimationClip AddEvent(float time, Action<GameObject> handler)
    {
        _events.Add((time, handler));
        return this;
    }

    private AnimationClip AddTrack(string path, Channel channel, KeyInterpolation interpolation, (float Time, Vector3 Value)[] keys)
    {
        if (_pose != null) throw new InvalidOperationException($"Clip '{Name}' is procedural; it takes no keyframes.");
        if (keys.Length == 0) throw new ArgumentException($"Track '{path}' of clip '{Name}' has no keys.");
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var track = new Track
        {
            Path = path,
            Channel = channel,
            Times = sorted.Select(k => k.Time).ToArray(),
            Values = sorted.Select(k => k.Value).ToArray(),
            Interpolation = interpolation,
        };
        if (channel == Channel.Rotation) track.Rotations = track.Values.Select(MathUtil.Euler).ToArray();
        _tracks.Add(track);
        _length = MathF.Max(_length, track.Times[^1]);
        return this;
    }

    /// <summary>The clip time for a play time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float playTime)
    {
        if (_length <= 0f) return 0f;
        if (!Loop) return Math.Clamp(playTime, 0f, _length);
        float t = playTime % _length;
        return t < 0f ? t + _length : t;
    }

    /// <summary>The transforms the tracks drive, found below root.</summary>
    internal Transform?[] Bind(Transform root)
    {
        var result = new Transform?[_tracks.Count];
        for (int i = 0; i < _tracks.Count; i++)
            result[i] = _tracks[i].Path.Length == 0 ? root : root.Find(_tracks[i].Path);
        return result;
    }

    internal void Apply(Transform root, float localTime, Transform?[] bindings)
    {
        if (_pose != null)
        {
            _pose(root, localTime);
            return;
        }
        for (int i = 0; i < _tracks.Count; i++)
        {
            var target = bindings[i];
            if (target == null) continue;
            var tr = _tracks[i];
            Locate(tr, localTime, out int k, out float f);
            switch (tr.Channel)
            {
                case Channel.Position:
                    target.LocalPosition = Vector3.Lerp(tr.Values[k], tr.Values[Math.Min(k + 1, tr.Values.Length - 1)], f);
                    break;
                case Channel.Scale:
                    target.LocalScale = Vector3.Lerp(tr.Values[k], tr.Values[Math.Min(k + 1, tr.Values.Length - 1)], f);
                    break;
                default:
                    var r = tr.Rotations!;
                    target.LocalRotation = Quaternion.Slerp(r[k], r[Math.Min(k + 1, r.Length - 1)], f);
                    break;
            }
        }
    }

    private static void Locate(Track tr, float t, out int key, out float fraction)
    {
        var times = tr.Times;
        key = 0;
        fraction = 0f;
        if (t <= times[0] || times.Length == 1) return;
        if (t >= times[^1]) { key = times.Length - 1; return; }
        int hi = Array.BinarySearch(times, t);
        if (hi >= 0) { key = hi; return; }
        hi = ~hi;
        key = hi - 1;
        float span = times[hi] - times[key];
        float f = span > 0f ? (t - times[key]) / span : 0f;
        fraction = tr.Interpolation switch
        {
            KeyInterpolation.Step => 0f,
            KeyInterpolation.Smooth => f * f * (3f - 2f * f),
            _ => f,
        };
    }

    /// <summary>Fires the events passed when play time moved from (exclusive) to (inclusive).</summary>
    internal void FireEvents(GameObject owner, float fromPlayTime, float toPlayTime)
    {
        if (_events.Count == 0 || toPlayTime <= fromPlayTime) return;
        foreach (var (time, handler) in _events)
        {
            int times;
            if (!Loop || _length <= 0f)
            {
                times = time > fromPlayTime && time <= toPlayTime ? 1 : 0;
            }
            else
            {
                // Occurrences of time + k * length inside (from, to].
                double first = Math.Floor((fromPlayTime - time) / _length) + 1;
                double last = Math.Floor((toPlayTime - time) / _length);
                times = (int)Math.Max(0, last - first + 1);
            }
            for (int i = 0; i < times; i++)
            {
                try { handler(owner); }
                catch (Exception e) { Log.Error($"Animation event of '{Name}' on '{owner.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
            }
        }
    }

    public override string ToString() => $"AnimationClip({Name}, {Length:0.##}s{(Loop ? ", loop" : "")})";
}

/// <summary>
/// The local poses of everything below an animated object as they were before any clip touched
/// them, so that a new state starts from the rest pose instead of the last one's leftovers.
/// </summary>
internal sealed class PoseRig
{
    private readonly Transform _root;
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private Transform[] _bones = [];
    private Vector3[] _pos = [], _scale = [], _savedPos = [], _savedScale = [];
    private Quaternion[] _rot = [], _savedRot = [];
    private bool _captured;

    public PoseRig(Transform root) => _root = root;

    public void EnsureCaptured()
    {
        if (_captured) return;
        _captured = true;
        var list = new List<Transform>();
        Collect(_root, list);
        _bones = list.ToArray();
        int n = _bones.Length;
        _pos = new Vector3[n]; _scale = new Vector3[n]; _rot = new Quaternion[n];
        _savedPos = new Vector3[n]; _savedScale = new Vector3[n]; _savedRot = new Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            _pos[i] = _bones[i].LocalPosition;
            _rot[i] = _bones[i].LocalRotation;
            _scale[i] = _bones[i].LocalScale;
        }

        static void Collect(Transform t, List<Transform> list)
        {
            foreach (var c in t.Children)
            {
                list.Add(c);
                Collect(c, list);
            }
        }
    }

    public void RestoreRestPose()
    {
        EnsureCaptured();
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b.LocalPosition != _pos[i]) b.LocalPosition = _pos[i];
            if (b.LocalRotation != _rot[i]) b.LocalRotation = _rot[i];
            if (b.LocalScale != _scale[i]) b.LocalScale = _scale[i];
        }
    }

    public void Sample(AnimationClip clip, float playTime)
    {
        EnsureCaptured();
        if (!_bindings.TryGetValue(clip, out var bind))
        {
            bind = clip.Bind(_root);
            _bindings[clip] = bind;
        }
        clip.Apply(_root, clip.LocalTime(playTime), bind);
    }

    public void SaveCurrent()
    {
        for (int i = 0; i < _bones.Length; i++)
        {
            _savedPos[i] = _bones[i].LocalPosition;
            _savedRot[i] = _bones[i].LocalRotation;
            _savedScale[i] = _bones[i].LocalScale;
        }
    }

    /// <summary>Mixes the saved pose into the current one: weight 1 keeps the saved pose.</summary>
    public void BlendSaved(float savedWeight)
    {
        float w = Math.Clamp(savedWeight, 0f, 1f);
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            b.LocalPosition = Vector3.Lerp(b.LocalPosition, _savedPos[i], w);
            b.LocalRotation = Quaternion.Slerp(b.LocalRotation, _savedRot[i], w);
            b.LocalScale = Vector3.Lerp(b.LocalScale, _savedScale[i], w);
        }
    }
}

/// <summary>
/// Animation player with named states. Content fills it with <see cref="AddState"/>; the first state
/// added plays when it starts. <see cref="Play(string)"/> with the state already playing continues
/// it; another state starts from its beginning (from the rest pose, faded in over
/// <see cref="FadeSeconds"/>). Time advances in the frame step by frame time × Speed × the state's speed.
/// </summary>
public sealed class Animator : Component
{
    private sealed record State(string Name, AnimationClip Clip, float Speed);

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private HashSet<string>? _reportedMissing;
    private PoseRig? _rig;
    private State? _current;
    private State? _previous;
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
        _states[name] = new State(name, clip, speed);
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

/// <summary>
/// A plain animation: plays its clip from the start whenever it is enabled, and puts the model back
/// into the clip's first pose when it is disabled.
/// </summary>
public sealed class SimpleAnimation : Component
{
    private PoseRig? _rig;

    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>Play time since it was last enabled, in seconds.</summary>
    public float Time { get; private set; }

    public bool IsPlaying => IsActiveAndEnabled && Clip != null && (Clip.Loop || Time < Clip.Length);

    /// <summary>Plays from the start (enabling the component when it is off).</summary>
    public void Play()
    {
        if (!Enabled) { Enabled = true; return; }
        Rewind();
    }

    public void Stop() => Enabled = false;

    /// <summary>Puts the model into the first pose at once and restarts the play time.</summary>
    public void Rewind()
    {
        Time = 0f;
        Pose(0f);
    }

    protected internal override void OnEnable() => Rewind();

    protected internal override void OnDisable()
    {
        // Being destroyed: the children may already be gone.
        if (!IsDestroyed) Rewind();
    }

    protected internal override void FrameStep()
    {
        if (Clip == null) return;
        float before = Time;
        Time += Platform.Time.DeltaTime * Speed;
        Pose(Time);
        if (Clip.HasEvents) Clip.FireEvents(GameObject, before, Time);
    }

    private void Pose(float t)
    {
        if (Clip == null) return;
        _rig ??= new PoseRig(Transform);
        _rig.Sample(Clip, t);
    }
}
