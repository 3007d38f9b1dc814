using System.Numerics;

namespace Shell.Foundation;

/// <summary>
/// Finished timers kept for reuse, handed out again in the order they were made rather than the order
/// they finished: objects made one after another lie one after another in memory, so the timers of a
/// burst of adds are written in address order instead of wherever the last step's runs left them.
/// </summary>
sealed class TimerPool
{
    const int MaxKept = 1 << 20;

    TimerManager.Timer[] _made = new TimerManager.Timer[64];
    int _madeCount;
    ulong[] _free = new ulong[1];   // bit i: _made[i] is free
    int _freeCount;
    int _word;                      // where the search for a free timer goes on

    public TimerManager.Timer Rent()
    {
        if (_freeCount == 0) return Make();
        var free = _free;
        int w = _word;
        while (free[w] == 0)
            if (++w == free.Length) w = 0;
        _word = w;
        int bit = BitOperations.TrailingZeroCount(free[w]);
        free[w] &= free[w] - 1;
        _freeCount--;
        return _made[(w << 6) | bit];
    }

    TimerManager.Timer Make()
    {
        var tm = new TimerManager.Timer();
        if (_madeCount == MaxKept) return tm;   // not kept: poolIndex stays -1
        if (_madeCount == _made.Length)
        {
            Array.Resize(ref _made, _made.Length * 2);
            Array.Resize(ref _free, _made.Length >> 6);
        }
        tm.poolIndex = _madeCount;
        _made[_madeCount++] = tm;
        return tm;
    }

    /// <summary>Gives back the timer made under <paramref name="i"/> (its <c>poolIndex</c>; -1 when it was not kept).</summary>
    public void Return(int i)
    {
        if (i < 0) return;
        _free[i >> 6] |= 1UL << (i & 63);
        _freeCount++;
    }
}
