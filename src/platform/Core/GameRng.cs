namespace Platform;

/// <summary>
/// The engine's random source: Knuth's subtractive generator, the one behind <see cref="System.Random"/>
/// with a seed, so a seed draws the numbers it always drew; unlike System.Random its state can be copied
/// (a trial draws exactly what the live game is about to).
/// </summary>
public sealed class GameRng
{
    private const int MBig = int.MaxValue;
    private const int MSeed = 161803398;

    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public GameRng(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSeed - subtraction;
        _seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBig;
            mj = _seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _seedArray[i] -= _seedArray[1 + n];
                if (_seedArray[i] < 0) _seedArray[i] += MBig;
            }
        }
        _inext = 0;
        _inextp = 21;
    }

    private GameRng(GameRng other)
    {
        Array.Copy(other._seedArray, _seedArray, _seedArray.Length);
        _inext = other._inext;
        _inextp = other._inextp;
    }

    /// <summary>An independent generator that draws the same numbers from here on.</summary>
    public GameRng Copy() => new(this);

    private int InternalSample()
    {
        int locINext = _inext, locINextp = _inextp;
        if (++locINext >= 56) locINext = 1;
        if (++locINextp >= 56) locINextp = 1;
        int retVal = _seedArray[locINext] - _seedArray[locINextp];
        if (retVal == MBig) retVal--;
        if (retVal < 0) retVal += MBig;
        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    private double Sample() => InternalSample() * (1.0 / MBig);

    private double SampleForLargeRange()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    /// <summary>A number in [0, int.MaxValue).</summary>
    public int Next() => InternalSample();

    /// <summary>A number in [min, max); min when the range is empty.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (maxValue <= minValue) return minValue;
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue
            ? (int)(Sample() * range) + minValue
            : (int)((long)(SampleForLargeRange() * range) + minValue);
    }

    public int Next(int maxValue) => Next(0, maxValue);

    /// <summary>A number in [0, 1).</summary>
    public double NextDouble() => Sample();

    /// <summary>A short fingerprint of the state, for replays and tests.</summary>
    public ulong Fingerprint()
    {
        ulong h = 14695981039346656037UL;
        foreach (int v in _seedArray) h = (h ^ (uint)v) * 1099511628211UL;
        h = (h ^ (uint)_inext) * 1099511628211UL;
        return (h ^ (uint)_inextp) * 1099511628211UL;
    }
}
