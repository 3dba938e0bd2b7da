using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// Solid pieces thrown out by a break (glass, shell, floor chips, luggage fragments): each flies under
/// gravity, spinning, lands on its own floor height, skids and comes to rest. All state lives in arrays
/// sized when the pieces are added, so a running break allocates nothing per frame.
/// </summary>
public sealed class BreakPieces : Component
{
    private const float Gravity = 9.8f;

    private Transform[] _pieces = Array.Empty<Transform>();
    private Vector3[] _velocity = Array.Empty<Vector3>();
    private Vector3[] _spinAxis = Array.Empty<Vector3>();
    private float[] _spin = Array.Empty<float>();
    private float[] _floor = Array.Empty<float>();
    private float[] _delay = Array.Empty<float>();
    private bool[] _resting = Array.Empty<bool>();
    private int _count;

    public int Count => _count;
    public int RestingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_resting[i]) n++;
            return n;
        }
    }

    /// <summary>A piece at a local position under this object, thrown with a local velocity.</summary>
    public GameObject Add(string name, Mesh mesh, Material material, Vector3 position, Vector3 velocity, Vector3 spinAxis,
        float spinDegrees, float floorY, float delay = 0f, bool shadow = false)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(Transform, false);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        r.SharedMaterials = new[] { material };
        r.CastShadow = shadow;
        if (_count == _pieces.Length) Grow(Math.Max(8, _count * 2));
        _pieces[_count] = o.Transform;
        _velocity[_count] = velocity;
        _spinAxis[_count] = spinAxis.LengthSquared() > 0 ? Vector3.Normalize(spinAxis) : Vector3.UnitY;
        _spin[_count] = spinDegrees * MathUtil.Deg2Rad;
        _floor[_count] = floorY;
        _delay[_count] = delay;
        _resting[_count] = false;
        if (delay > 0f) o.SetActive(false);
        _count++;
        return o;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _pieces, size);
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _spinAxis, size);
        Array.Resize(ref _spin, size);
        Array.Resize(ref _floor, size);
        Array.Resize(ref _delay, size);
        Array.Resize(ref _resting, size);
    }

    protected override void FrameStep() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        for (int i = 0; i < _count; i++)
        {
            if (_resting[i]) continue;
            var t = _pieces[i];
            if (!GameObject.IsAlive(t.GameObject)) { _resting[i] = true; continue; }
            if (_delay[i] > 0f)
            {
                _delay[i] -= dt;
                if (_delay[i] > 0f) continue;
                t.GameObject.SetActive(true);
            }
            var v = _velocity[i];
            v.Y -= Gravity * dt;
            var p = t.LocalPosition + v * dt;
            if (p.Y <= _floor[i])
            {
                p.Y = _floor[i];
                // A small bounce, then the piece skids and its spin dies away.
                v = new Vector3(v.X * 0.45f, v.Y < -1.2f ? -v.Y * 0.25f : 0f, v.Z * 0.45f);
                _spin[i] *= 0.4f;
                if (v.LengthSquared() < 0.01f) { v = Vector3.Zero; _resting[i] = true; }
            }
            _velocity[i] = v;
            t.LocalPosition = p;
            if (_spin[i] != 0f)
                t.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_spinAxis[i], _spin[i] * dt) * t.LocalRotation);
        }
    }
}

/// <summary>
/// Flat stains that spread after a break (a puddle, egg white, a scorch): each lobe slides out from the
/// centre along its own direction and grows, starting at its own moment, so the outline spreads unevenly.
/// </summary>
public sealed class SpreadingStain : Component
{
    private Transform[] _lobes = Array.Empty<Transform>();
    private Vector3[] _from = Array.Empty<Vector3>(), _to = Array.Empty<Vector3>();
    private Vector3[] _size = Array.Empty<Vector3>();
    private float[] _start = Array.Empty<float>(), _length = Array.Empty<float>();
    private int _count;
    private float _time;

    public void Add(Transform lobe, Vector3 from, Vector3 to, Vector3 size, float start, float length)
    {
        if (_count == _lobes.Length)
        {
            int n = Math.Max(8, _count * 2);
            Array.Resize(ref _lobes, n);
            Array.Resize(ref _from, n);
            Array.Resize(ref _to, n);
            Array.Resize(ref _size, n);
            Array.Resize(ref _start, n);
            Array.Resize(ref _length, n);
        }
        _lobes[_count] = lobe;
        _from[_count] = from;
        _to[_count] = to;
        _size[_count] = size;
        _start[_count] = start;
        _length[_count] = MathF.Max(0.01f, length);
        lobe.LocalPosition = from;
        lobe.LocalScale = new Vector3(0.001f, 1f, 0.001f);
        _count++;
    }

    public float Time01(int lobe) => Math.Clamp((_time - _start[lobe]) / _length[lobe], 0f, 1f);

    protected override void FrameStep() => Step(Time.DeltaTime);

    internal void Step(float dt)
    {
        _time += dt;
        for (int i = 0; i < _count; i++)
        {
            float u = Time01(i);
            // Quick at first, slowing as the liquid runs out.
            float e = 1f - (1f - u) * (1f - u) * (1f - u);
            _lobes[i].LocalPosition = Vector3.Lerp(_from[i], _to[i], e);
            var s = _size[i];
            _lobes[i].LocalScale = new Vector3(MathF.Max(0.001f, s.X * e), s.Y, MathF.Max(0.001f, s.Z * e));
        }
    }
}
