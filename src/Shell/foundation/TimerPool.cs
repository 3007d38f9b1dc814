using System.Numerics;

namespace Shell.Foundation;

/// <summary>
/// Every timer object the wheel has made, each under its own index, which slot entries use to name
/// their timer; finished timers are handed out again in the order they were made rather than the
/// order they finished: objects made one after another lie one after another in memory, so the
/// timers of a burst of adds are written in address order instead of wherever the last step's runs
/// left them. The pool holds as many timers as were ever live at once.
/// </summary>
sealed class TimerPool
{
    TimerManager.Timer[] _made = new TimerManager.Timer[64];
    int _madeCount;
    ulong[] _free = new ulong[1];   // bit i: _made[i] is free
    int _freeCount;
    int _word;                      // where the search for a free timer goes on

    public TimerManager.Timer Made(int index) => _made[index];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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
        Adopt(tm);
        return tm;
    }

    /// <summary>Takes in a timer made elsewhere, in use.</summary>
    public void Adopt(TimerManager.Timer tm)
    {
        if (_madeCount == _made.Length)
        {
            Array.Resize(ref _made, _made.Length * 2);
            Array.Resize(ref _free, _made.Length >> 6);
        }
        tm.poolIndex = _madeCount;
        _made[_madeCount++] = tm;
    }

    /// <summary>Gives back the timer made under <paramref name="index"/>.</summary>
    public void Return(int index)
    {
        _free[index >> 6] |= 1UL << (index & 63);
        _freeCount++;
    }
}
