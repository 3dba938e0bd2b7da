using System.Numerics;

namespace Platform;

/// <summary>
/// A motion: either a procedural pose function, or keyframe tracks that set the local position,
/// rotation (Euler degrees) or scale of transforms found by path below the animated object
/// ("" is the object itself, "Body/ArmL" a path of child names). Clips hold no per-object state and
/// may be shared by many players.
/// </summary>
public sealed class AnimationClip
{
    private readonly AnimationPose? _pose;
    private readonly List<AnimationTrack> _tracks = new();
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
        AddTrack(path, AnimationChannel.Position, KeyInterpolation.Linear, keys);

    public AnimationClip Position(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, AnimationChannel.Position, interpolation, keys);

    /// <summary>Rotation keys as Euler angles in degrees; turns between keys take the shortest arc.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 Euler)[] keys) =>
        AddTrack(path, AnimationChannel.Rotation, KeyInterpolation.Linear, keys);

    public AnimationClip Rotation(string path, KeyInterpolation interpolation, params (float Time, Vector3 Euler)[] keys) =>
        AddTrack(path, AnimationChannel.Rotation, interpolation, keys);

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, AnimationChannel.Scale, KeyInterpolation.Linear, keys);

    public AnimationClip Scale(string path, KeyInterpolation interpolation, params (float Time, Vector3 Value)[] keys) =>
        AddTrack(path, AnimationChannel.Scale, interpolation, keys);

    /// <summary>Calls handler with the animated object when playback passes time.</summary>
    public AnimationClip AddEvent(float time, Action<GameObject> handler)
    {
        _events.Add((time, handler));
        return this;
    }

    private AnimationClip AddTrack(string path, AnimationChannel channel, KeyInterpolation interpolation, (float Time, Vector3 Value)[] keys)
    {
        if (_pose != null) throw new InvalidOperationException($"Clip '{Name}' is procedural; it takes no keyframes.");
        if (keys.Length == 0) throw new ArgumentException($"Track '{path}' of clip '{Name}' has no keys.");
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        var track = new AnimationTrack
        {
            Path = path,
            Channel = channel,
            Times = sorted.Select(k => k.Time).ToArray(),
            Values = sorted.Select(k => k.Value).ToArray(),
            Interpolation = interpolation,
        };
        if (channel == AnimationChannel.Rotation) track.Rotations = track.Values.Select(MathUtil.Euler).ToArray();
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
                case AnimationChannel.Position:
                    target.LocalPosition = Vector3.Lerp(tr.Values[k], tr.Values[Math.Min(k + 1, tr.Values.Length - 1)], f);
                    break;
                case AnimationChannel.Scale:
                    target.LocalScale = Vector3.Lerp(tr.Values[k], tr.Values[Math.Min(k + 1, tr.Values.Length - 1)], f);
                    break;
                default:
                    var r = tr.Rotations!;
                    target.LocalRotation = Quaternion.Slerp(r[k], r[Math.Min(k + 1, r.Length - 1)], f);
                    break;
            }
        }
    }

    private static void Locate(AnimationTrack tr, float t, out int key, out float fraction)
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
