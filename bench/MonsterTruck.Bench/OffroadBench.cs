using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using MonsterTruck.Game.Bot;

namespace MonsterTruck.Bench;

/// <summary>
/// The off-road soak on every level (or those named): a driver using only player input drives
/// each level from the hand-over for a few simulated minutes, restarting it when the finish or
/// the clock ends it. Prints the minutes driven, falls (under the ground or off the map),
/// launches no ramp explains, and how often the truck needed the rescue key. Levels run in
/// separate processes, a few at a time (the game state is per process).
/// </summary>
public static class OffroadBench
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        float seconds = 190f;
        int jobs = Math.Max(1, Math.Min(5, Environment.ProcessorCount / 2));
        var levels = new List<int>();
        int? one = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], inv);
            else if (args[i] == "--jobs" && i + 1 < args.Length) jobs = int.Parse(args[++i], inv);
            else if (args[i] == "--one" && i + 1 < args.Length) one = int.Parse(args[++i], inv);
            else levels.Add(int.Parse(args[i], inv));
        }
        if (one != null) return RunOne(one.Value, seconds);
        if (levels.Count == 0) levels.AddRange(Enumerable.Range(1, 20));

        var sw = Stopwatch.StartNew();
        var results = new Dictionary<int, string[]>();
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, n =>
        {
            var lines = Child(n, seconds);
            lock (results) results[n] = lines;
        });
        float minutes = 0f;
        int falls = 0, launches = 0, rescues = 0;
        foreach (int n in levels)
        {
            foreach (var line in results[n])
            {
                if (line.StartsWith("result ", StringComparison.Ordinal))
                {
                    var f = line.Split(' ');
                    minutes += float.Parse(f[2], inv) / 60f;
                    falls += int.Parse(f[3], inv);
                    launches += int.Parse(f[4], inv);
                    rescues += int.Parse(f[5], inv);
                }
                else Console.WriteLine(line);
            }
        }
        Console.WriteLine(string.Format(inv, "offroad-wall-seconds: {0:F0} ({1} at a time)", sw.Elapsed.TotalSeconds, jobs));
        Console.WriteLine(string.Format(inv, "offroad-minutes: {0:F1}", minutes));
        Console.WriteLine($"offroad-falls: {falls}");
        Console.WriteLine($"offroad-launches: {launches}");
        Console.WriteLine($"offroad-rescues-needed: {rescues}");
        return falls == 0 && launches == 0 ? 0 : 1;
    }

    private static int RunOne(int level, float seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var sw = Stopwatch.StartNew();
        var s = OffroadSoak.Run(level, seconds, seed: 1000 + level * 31);
        foreach (var e in s.Events.Where(e => !e.Contains("rescue pressed", StringComparison.Ordinal))) Console.WriteLine("  " + e);
        Console.WriteLine(string.Format(inv, "level {0}: {1:F0} s driven, {2} falls, {3} launches, {4} rescues needed ({5:F0} s to run)",
            level, s.DrivenSeconds, s.Falls, s.Launches, s.RescuesNeeded, sw.Elapsed.TotalSeconds));
        Console.WriteLine(string.Format(inv, "result {0} {1:F2} {2} {3} {4}", level, s.DrivenSeconds, s.Falls, s.Launches, s.RescuesNeeded));
        return 0;
    }

    /// <summary>Runs one level in a child process of this benchmark and returns what it printed.</summary>
    private static string[] Child(int level, float seconds)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under "dotnet bench.dll" the process is the dotnet host: name the assembly too.
        if (string.Equals(Path.GetFileNameWithoutExtension(self), "dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in new[] { "offroad", "--one", level.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
