using System.Diagnostics;
using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Tests.Storage;

/// <summary>
/// A separate process saves in a loop and is killed at arbitrary moments; after every kill the
/// file must open cleanly with values that were really written and no completed write lost.
/// </summary>
public class SettingsDurabilityTests
{
    // One key needs escaping, so the escaped path is exercised under kills too.
    private static readonly string[] Keys = ["coins", "levels", "car 1=é"];
    // MONSTERTRUCK_KILLS raises it for long runs.
    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("MONSTERTRUCK_KILLS"), out int n) && n > 0 ? n : 40;

    [Fact]
    public async Task Killed_writer_never_leaves_a_damaged_or_stale_file()
    {
        using var dir = new TempDir();
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var seen = new int[Keys.Length];       // value after the previous kill
        var confirmed = new int[Keys.Length];  // last value the writer reported as saved
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60 + Kills)); // only against a hung child

        for (int run = 0; run < Kills; run++)
        {
            string where = $"seed {seed}, run {run}";
            var printed = new List<int>();
            var errors = new List<string>();
            using (var child = StartWriter(dir.Path))
            {
                child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
                child.BeginErrorReadLine();
                Assert.Equal("ready", await child.StandardOutput.ReadLineAsync(guard.Token));

                // Let a random number of saves complete, then kill wherever the writer happens to be.
                int target = rng.Next(0, 30);
                while (printed.Count < target && await child.StandardOutput.ReadLineAsync(guard.Token) is { } line)
                    printed.Add(int.Parse(line, CultureInfo.InvariantCulture));
                child.Kill();
                string rest = await child.StandardOutput.ReadToEndAsync(guard.Token);
                await child.WaitForExitAsync(guard.Token);
                printed.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Where(l => int.TryParse(l, CultureInfo.InvariantCulture, out _))
                    .Select(l => int.Parse(l, CultureInfo.InvariantCulture)));
            }
            lock (errors) Assert.True(errors.Count == 0, $"{where}: writer said {string.Join(" | ", errors)}");

            foreach (int c in printed) confirmed[c % Keys.Length] = Math.Max(confirmed[c % Keys.Length], c);
            int highest = printed.Count > 0 ? printed.Max() : seen.Max();

            using var capture = Log.Capture();
            var store = SettingsStore.Open(dir.Path);
            Assert.True(capture.WarningsAbout(dir.Path).Length == 0, $"{where}: {string.Join(" | ", capture.WarningsAbout(dir.Path))}");
            for (int k = 0; k < Keys.Length; k++)
            {
                int v = store.GetInt(Keys[k]);
                Assert.True(v >= confirmed[k], $"{where}: {Keys[k]}={v} but {confirmed[k]} was saved");
                Assert.True(v >= seen[k], $"{where}: {Keys[k]} went back from {seen[k]} to {v}");
                if (v != 0)
                {
                    Assert.True(v % Keys.Length == k, $"{where}: {Keys[k]}={v} was never written to that key");
                    // At most one save can finish without its line being printed.
                    Assert.True(v <= highest + Keys.Length, $"{where}: {Keys[k]}={v} beyond anything written ({highest})");
                }
                Assert.Equal(v != 0, store.HasKey(Keys[k]));
                seen[k] = v;
            }
        }
        Assert.True(seen.Max() > 0, "the writer never got to save anything");
    }

    private static Process StartWriter(string dir)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(WriterDll());
        info.ArgumentList.Add(dir);
        foreach (string key in Keys) info.ArgumentList.Add(key);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the writer");
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>The writer is built by a project reference into its own bin folder, same configuration.</summary>
    private static string WriterDll()
    {
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = tfmDir.Name, configuration = tfmDir.Parent!.Name;
        string testsDir = tfmDir.Parent.Parent!.Parent!.Parent!.FullName;
        string dll = Path.Combine(testsDir, "StoreWriter", "bin", configuration, tfm, "StoreWriter.dll");
        Assert.True(File.Exists(dll), $"StoreWriter not built at {dll}");
        return dll;
    }
}
