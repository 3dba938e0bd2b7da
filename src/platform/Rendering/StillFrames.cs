using System.Numerics;

namespace Platform;

/// <summary>
/// Which of a frame's draws have looked the same for a while, and when a picture of them may be kept and
/// reused. Draws are matched from frame to frame by their place in the frame's order and by who drew them,
/// so one that is added, removed or replaced counts as changed for the draws after it, never as still.
/// </summary>
public sealed class StillFrames
{
    public enum Use
    {
        /// <summary>Draw everything: what the picture would hold is still changing.</summary>
        DrawAll,
        /// <summary>Draw the picture again now, then reuse it.</summary>
        Redraw,
        /// <summary>The kept picture holds what this frame would draw into it.</summary>
        Reuse,
    }

    private ulong[] _look = new ulong[64];
    private object?[] _source = new object?[64];
    private long[] _sameSince = new long[64];
    private int _count, _lastCount;
    private long _frame;
    private bool _valid;
    private ulong _kept, _pending;
    private int _pendingFrames;

    /// <param name="stillAfter">Frames a draw must look the same before it counts as still.</param>
    /// <param name="keepAfter">Frames the picture's contents must stay the same before it is drawn.</param>
    public StillFrames(int stillAfter, int keepAfter)
    {
        StillAfter = stillAfter;
        KeepAfter = keepAfter;
    }

    public int StillAfter { get; }
    public int KeepAfter { get; }

    /// <summary>Starts a frame's draws.</summary>
    public void BeginFrame()
    {
        _frame++;
        _lastCount = _count;
    }

    /// <summary>The draw at this place in the frame's order, by this source, looking so: whether it is still.</summary>
    public bool Mark(int index, object source, ulong look)
    {
        if (index >= _look.Length)
        {
            int n = Math.Max(index + 1, _look.Length * 2);
            Array.Resize(ref _look, n);
            Array.Resize(ref _source, n);
            Array.Resize(ref _sameSince, n);
        }
        bool same = index < _lastCount && ReferenceEquals(_source[index], source) && _look[index] == look;
        if (!same) _sameSince[index] = _frame;
        _look[index] = look;
        _source[index] = source;
        _count = Math.Max(_count, index + 1);
        return _frame - _sameSince[index] >= StillAfter;
    }

    /// <summary>Ends the frame's draws: places past the last one are forgotten (and their sources let go).</summary>
    public void EndFrame(int count)
    {
        for (int i = count; i < Math.Max(_count, _lastCount); i++) _source[i] = null;
        _count = count;
    }

    /// <summary>
    /// What to do with the kept picture, given a hash of everything it would hold this frame (the view, the
    /// light, the still draws' looks) and whether it would hold anything. After <see cref="Use.Redraw"/> the
    /// caller draws it and calls <see cref="Kept"/>.
    /// </summary>
    public Use Decide(ulong key, bool holdsAny)
    {
        if (_valid && key == _kept) return Use.Reuse;
        _valid = false;
        if (key == _pending) _pendingFrames++;
        else
        {
            _pending = key;
            _pendingFrames = 0;
        }
        return holdsAny && _pendingFrames >= KeepAfter ? Use.Redraw : Use.DrawAll;
    }

    /// <summary>The picture now holds what this key describes.</summary>
    public void Kept(ulong key)
    {
        _kept = key;
        _valid = true;
    }

    /// <summary>The kept picture is gone (its target was lost): nothing is reused until it is drawn again.</summary>
    public void Invalidate() => _valid = false;
}

/// <summary>A 64-bit FNV-style hash of numbers, for telling whether a draw's inputs changed; allocation-free.</summary>
public struct LookHash
{
    private ulong _h;

    public LookHash() => _h = 14695981039346656037UL;

    public readonly ulong Value => _h;

    public void Add(ulong v)
    {
        _h = (_h ^ v) * 1099511628211UL;
        _h ^= _h >> 29;
    }

    public void Add(uint a, uint b) => Add((ulong)a << 32 | b);

    public void Add(float a, float b, float c, float d)
    {
        Add((uint)BitConverter.SingleToInt32Bits(a), (uint)BitConverter.SingleToInt32Bits(b));
        Add((uint)BitConverter.SingleToInt32Bits(c), (uint)BitConverter.SingleToInt32Bits(d));
    }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11, m.M12, m.M13, m.M14);
        Add(m.M21, m.M22, m.M23, m.M24);
        Add(m.M31, m.M32, m.M33, m.M34);
        Add(m.M41, m.M42, m.M43, m.M44);
    }
}
