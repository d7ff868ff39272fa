using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Game.Bot;

namespace MonsterTruck.Bench;

/// <summary>
/// The player bot plays every level headless (or the levels named on the command line) and
/// prints each time against its limit, then how many it won.
/// </summary>
public static class LevelsBench
{
    public static int Run(string[] args)
    {
        var levels = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : Enumerable.Range(1, 20).ToArray();
        bool verbose = Environment.GetEnvironmentVariable("LEVELS_VERBOSE") == "1";
        int won = 0;
        foreach (int n in levels)
        {
            var sw = Stopwatch.StartNew();
            var s = AutoplaySession.RunHeadless(n, verbose ? m => Console.WriteLine($"  {m}") : null);
            sw.Stop();
            if (s.Won == true)
            {
                won++;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1:F1} s of {2} s  ({3:F0} ms to play, {4} recoveries)", n, s.FinishTime ?? s.Elapsed, s.Limit, sw.Elapsed.TotalMilliseconds, s.Bot?.Recoveries ?? 0));
            }
            else Console.WriteLine(s.ResultLine());
        }
        Console.WriteLine($"levels-won: {won} of {levels.Length}");
        return won == levels.Length ? 0 : 1;
    }
}
