/*
 * Reports elapsed seconds from a Stopwatch that starts when the object is constructed.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The real clock.</summary>
public sealed class SystemClock : IEngineClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
}
