/*
 * Adds up elapsed Stopwatch ticks per slot: PMark sets the starting mark, then each P charges the
 * time since the last mark to slot i and moves the mark.
 */
using System.Diagnostics;
namespace MonsterTruck.Engine.Physics;
public sealed partial class PhysicsSystem
{
    internal static readonly long[] ProbeTicks = new long[16];
    internal static readonly string[] ProbeNames = new string[16];
    internal static long probeMark;
    internal static void PMark() => probeMark = Stopwatch.GetTimestamp();
    internal static void P(int i, string name) { long n = Stopwatch.GetTimestamp(); ProbeTicks[i] += n - probeMark; ProbeNames[i] = name; probeMark = n; }
}
