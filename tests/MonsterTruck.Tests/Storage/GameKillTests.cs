using System.Diagnostics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Storage;

/// <summary>
/// The game buys trucks or wins levels in a child process (tests/GameSaver) that is killed at
/// random moments. After every kill the saves must hold a whole action or none of it: coins and
/// owned trucks add up to the same total, a win is paid exactly when its progress is saved, and
/// no action the game had finished is lost. MONSTERTRUCK_KILLS sets the number of kills (long runs).
/// </summary>
public class GameKillTests
{
    private readonly ITestOutputHelper output;
    public GameKillTests(ITestOutputHelper output) => this.output = output;

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("MONSTERTRUCK_KILLS"), out int n) && n > 0 ? n : 30;

    private static readonly int[] Prices = [5000, 10000, 15000];
    private const int PurchaseTotal = 30000;

    /// <summary>Where a purchase loop stands (trucks owned, 0–3), or why the saves are not a state it can reach.</summary>
    private static (int phase, string? fault) PurchasePhase(SettingsStore s)
    {
        if (!s.HasKey("coins") && !s.HasKey("car1")) return (0, null); // nothing saved yet
        int owned = 0, value = s.GetInt("coins");
        for (int k = 1; k <= 3; k++)
        {
            int flag = s.GetInt("car" + k);
            if (flag is not (0 or 1)) return (-1, $"car{k}={flag}");
            if (flag == 1 && owned != k - 1) return (-1, $"car{k} owned without the cheaper trucks");
            if (flag == 1) { owned = k; value += Prices[k - 1]; }
        }
        return value == PurchaseTotal ? (owned, null) : (-1, $"coins {s.GetInt("coins")} + trucks owned come to {value}, not {PurchaseTotal}");
    }

    /// <summary>Where a win loop stands (progress 0, 2–11 as 0–10), or why the saves do not add up.</summary>
    private static (int phase, string? fault) WinPhase(SettingsStore s)
    {
        int p = s.GetInt("levels"), coins = s.GetInt("coins");
        if (p is 1 or < 0 or > 11) return (-1, $"levels={p}");
        int paid = p == 0 ? 0 : (p - 1) * 5000;
        return coins == paid ? (p == 0 ? 0 : p - 1, null) : (-1, $"levels={p} but coins={coins} (a win {(coins > paid ? "paid twice" : "lost its pay")})");
    }

    [Theory]
    [InlineData("purchase", 4)]
    [InlineData("win", 11)]
    public async Task Killed_game_keeps_each_action_whole(string kind, int period)
    {
        Func<SettingsStore, (int, string?)> phaseOf = kind == "purchase" ? PurchasePhase : WinPhase;
        using var dir = new TempDir();
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60 + Kills));
        int phase = 0, actions = 0, landedAfter = 0;

        for (int run = 0; run < Kills; run++)
        {
            string where = $"{kind}, seed {seed}, run {run}";
            int done = 0;
            var errors = new List<string>();
            using (var child = ChildProcess.Start("GameSaver", dir.Path, kind))
            {
                child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
                child.BeginErrorReadLine();
                Assert.Equal("ready", await child.StandardOutput.ReadLineAsync(guard.Token));
                int target = rng.Next(0, 12);
                while (done < target && await child.StandardOutput.ReadLineAsync(guard.Token) == "done") done++;
                child.Kill();
                string rest = await child.StandardOutput.ReadToEndAsync(guard.Token);
                await child.WaitForExitAsync(guard.Token);
                done += rest.Split('\n').Count(l => l == "done");
            }
            lock (errors) Assert.True(errors.Count == 0, $"{where}: the game said {string.Join(" | ", errors)}");

            using var capture = Log.Capture();
            var store = SettingsStore.Open(dir.Path);
            Assert.True(capture.WarningsAbout(dir.Path).Length == 0, $"{where}: {string.Join(" | ", capture.WarningsAbout(dir.Path))}");
            var (now, fault) = phaseOf(store);
            Assert.True(fault == null, $"{where}: {fault}");
            // Every finished action is on the disk; at most one more finished without being reported.
            int confirmed = (phase + done) % period;
            Assert.True(now == confirmed || now == (confirmed + 1) % period,
                $"{where}: saves stand at step {now}, but the game had finished step {confirmed}");
            if (now != confirmed) landedAfter++;
            actions += done;
            phase = now;
        }
        output.WriteLine($"{Kills} kills, {actions} actions reported, {landedAfter} saved but killed before reporting");
        Assert.True(actions > Kills, "the game hardly got to save anything");
    }
}

/// <summary>
/// Two copies of the game on one data folder, as two processes: the lock holds across them, the
/// second is told and saves nothing, and the first one's saves go on undisturbed.
/// </summary>
public class TwoCopiesTests
{
    [Fact]
    public async Task While_one_copy_saves_another_on_the_same_folder_saves_nothing_and_loses_nothing()
    {
        using var dir = new TempDir();
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        int last = 0;
        var errors = new List<string>();
        using (var writer = ChildProcess.Start("StoreWriter", dir.Path, "coins"))
        {
            writer.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
            writer.BeginErrorReadLine();
            Assert.Equal("ready", await writer.StandardOutput.ReadLineAsync(guard.Token));
            for (int i = 0; i < 20; i++) last = int.Parse((await writer.StandardOutput.ReadLineAsync(guard.Token))!, System.Globalization.CultureInfo.InvariantCulture);

            var second = SettingsStore.Open(dir.Path);
            var told = new List<string>();
            second.SaveProblem += told.Add;
            for (int i = 0; i < 50; i++) second.SetInt("coins", -i); // values the writer never writes
            Assert.Equal([SettingsStore.OtherCopyNotice], told);

            for (int i = 0; i < 20; i++) last = int.Parse((await writer.StandardOutput.ReadLineAsync(guard.Token))!, System.Globalization.CultureInfo.InvariantCulture);
            writer.Kill();
            await writer.WaitForExitAsync(guard.Token);
        }
        lock (errors) Assert.True(errors.Count == 0, $"the first copy's saves failed: {string.Join(" | ", errors)}");
        int saved = SettingsStore.Open(dir.Path).GetInt("coins");
        Assert.True(saved >= last, $"coins={saved}, but the first copy had saved {last}");
    }
}

/// <summary>Starts a helper program built beside the tests (a project reference), same configuration.</summary>
internal static class ChildProcess
{
    public static Process Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll(program));
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string Dll(string program)
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, configuration = tfmDir.Parent!.Name;
        string testsDir = tfmDir.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsDir, program, "bin", configuration, tfm, program + ".dll");
        Assert.True(File.Exists(dll), $"{program} not built at {dll}");
        return dll;
    }
}
