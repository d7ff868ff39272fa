/*
 * Checks how best times, ghost recordings and driving aid options are kept in a data folder, and
 * the arithmetic behind splits and ghost playback. Most tests write through one object and then
 * build a second on the same folder, so the asserted values must have come from the files. The
 * damage tests overwrite a saved file between those two steps and expect it to be set aside while
 * loading falls back to a backup, to defaults or to nothing. Run and Drive make the inputs, and
 * Drive also serves the other race aid tests.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Hud;
using MonsterTruck.Tests.Storage;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Aids;

public class RaceRecordsTests
{
    private readonly ITestOutputHelper output;
    public RaceRecordsTests(ITestOutputHelper output) => this.output = output;

    private static RunTimes Run(int mode, int level, int ms, params int[] splits) => new(mode, level, 1, ms, splits);

    /// <summary>A few seconds of a truck driving a curve and over a bump, sampled as a recording would be.</summary>
    internal static GhostRecording Drive(int mode = 1, int level = 1, int truck = 2, float seconds = 30f)
    {
        var g = new GhostRecording(mode, level, truck);
        // The small slack lets the last sample in when adding up the interval has drifted slightly
        // past the end.
        for (float t = 0; t <= seconds + 1e-3f; t += GhostRecording.SampleInterval)
        {
            // The pose depends on time alone, so equal arguments give equal drives. Height stays
            // at 3 m and rises to 5 m wherever the sine is positive; the heading turns 12° a
            // second, which is ten full turns in a 300 s drive.
            var p = new Vector3(120f * MathF.Sin(t * 0.1f), 3f + MathF.Max(0, MathF.Sin(t)) * 2f, -400f + 15f * t);
            g.Add(p, MathX.Euler(5f * MathF.Sin(t), t * 12f, 3f * MathF.Cos(t * 0.7f)));
        }
        return g;
    }

    // Offers in order (mode, level, ms); the best each level and mode ends with, and which offers were kept.
    [Theory]
    [InlineData("1:1:90000 1:1:95000", "1:1:90000", "yes no")]                 // slower: the best stays
    [InlineData("1:1:90000 1:1:90000", "1:1:90000", "yes no")]                 // a tie does not beat it
    [InlineData("1:1:90000 1:1:85000 1:1:86000", "1:1:85000", "yes yes no")]   // beaten, then not
    [InlineData("1:1:90000 1:2:99000 2:1:70000", "1:1:90000 1:2:99000 2:1:70000", "yes yes yes")] // per level and per mode
    [InlineData("2:11:120000 1:1:50000 2:11:110000", "2:11:110000 1:1:50000", "yes yes yes")]
    [InlineData("1:1:0 1:1:-5", "", "no no")]                                  // no time, no record
    public void A_best_time_is_kept_only_when_beaten_per_level_and_mode(string offers, string expected, string kept)
    {
        using var dir = new TempDir();
        var records = new RaceRecords(dir.Path);
        var results = new List<string>();
        foreach (var o in offers.Split(' '))
        {
            var v = o.Split(':').Select(int.Parse).ToArray();
            // The only split is half the finish time, so 90000 comes with 45000, and the checks
            // below can tell whether the splits were replaced together with the time.
            results.Add(records.Offer(Run(v[0], v[1], v[2], v[2] / 2), null) ? "yes" : "no");
        }
        Assert.Equal(kept, string.Join(' ', results));
        // What a later start reads back from the file.
        var reopened = new RaceRecords(dir.Path);
        // Runs the same checks on the object that took the offers and on the one that read the
        // file. Dropping empty entries matters for the rows that expect no record, where an empty
        // text would fail to parse.
        foreach (var r in new[] { records, reopened })
            foreach (var e in expected.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var v = e.Split(':').Select(int.Parse).ToArray();
                var best = r.Best(v[0], v[1]);
                Assert.NotNull(best);
                Assert.Equal(v[2], best!.FinishMs);
                Assert.Equal(new[] { v[2] / 2 }, best.SplitsMs);
            }
        Assert.Null(reopened.Best(1, 3));
    }

    // Best splits 40.0 s, 80.0 s, missed, 150.0 s.
    [Theory]
    [InlineData(0, 38500, -1500)]   // ahead
    [InlineData(1, 81200, 1200)]    // behind
    [InlineData(1, 80000, 0)]
    [InlineData(2, 120000, null)]   // the best run missed this one: nothing to compare
    [InlineData(7, 120000, null)]   // beyond the best run's checkpoints
    [InlineData(3, -1, null)]       // this run missed it
    public void Splits_are_the_difference_to_the_best_run_at_the_same_checkpoint(int checkpoint, int ms, int? expected)
    {
        // The difference is this run's time minus the best split, so 81200 against 80000 gives
        // 1200. An equal time gives 0, which is distinct from null for nothing to compare.
        var best = Run(1, 1, 200000, 40000, 80000, RunTimes.Missed, 150000);
        Assert.Equal(expected, best.DeltaAt(checkpoint, ms));
    }

    /// <summary>
    /// The sign follows the rounded value: 40 ms rounds to no tenths, so it reads ±0.0 and not
    /// +0.0.
    /// </summary>
    [Theory]
    [InlineData(-1500, "-1.5")]
    [InlineData(1240, "+1.2")]
    [InlineData(40, "±0.0")]
    [InlineData(61000, "+61.0")]
    public void Differences_read_as_seconds_with_their_sign(int ms, string text) => Assert.Equal(text, RacingAids.FormatDelta(ms));

    [Fact]
    public void Options_survive_a_restart_and_a_damaged_options_file_gives_the_defaults()
    {
        using var dir = new TempDir();
        // Setting the properties is enough to save them; the object is dropped without any further
        // call.
        _ = new DrivingAidOptions(dir.Path) { GhostEnabled = false, MinimapEnabled = false };
        var b = new DrivingAidOptions(dir.Path);
        Assert.False(b.GhostEnabled);
        Assert.False(b.MinimapEnabled);
        Assert.Empty(dir.CorruptFiles());

        // Only the latest file is kept damaged here (no backup of a first save): defaults, file kept aside.
        string path = b.FilePath!;
        // With the backup left in place, loading could fall back to it and the defaults would not
        // show.
        File.Delete(path + ".bak");
        // A switch value of 2 makes the whole file refused: the ghost option also returns to its
        // default, although its own entry was not touched.
        File.WriteAllText(path, File.ReadAllText(path).Replace("minimap 0", "minimap 2"));
        var c = new DrivingAidOptions(dir.Path);
        Assert.True(c.GhostEnabled);
        Assert.True(c.MinimapEnabled);
        Assert.Single(dir.CorruptFiles());
    }

    [Fact]
    public void A_ghost_file_gives_back_its_poses_and_its_truck_and_stays_small()
    {
        using var dir = new TempDir();
        var drive = Drive(level: 4, seconds: 300f);
        var records = new RaceRecords(dir.Path);
        Assert.True(records.Offer(Run(1, 4, 300000), drive));
        // Read through a new object, so the poses have been through the file and are not the ones
        // still in memory.
        var back = new RaceRecords(dir.Path).Ghost(1, 4)!;
        Assert.Equal(drive.Count, back.Count);
        Assert.Equal(2, back.Truck);
        float worstPos = 0, worstAngle = 0;
        for (int i = 0; i < drive.Count; i++)
        {
            worstPos = MathF.Max(worstPos, Vector3.Distance(drive.PositionAt(i), back.PositionAt(i)));
            worstAngle = MathF.Max(worstAngle, MathX.Angle(drive.RotationAt(i), back.RotationAt(i)));
        }
        long bytes = new FileInfo(records.GhostPath(1, 4)!).Length;
        output.WriteLine($"300 s ghost: {drive.Count} samples, {bytes} bytes; worst {worstPos * 100:F2} cm, {worstAngle:F2}°");
        // The file may round poses, but only within 1 cm and half a degree. The size limit allows
        // about 13 bytes for each of some 3000 samples, less than half of what seven plain floats
        // would take.
        Assert.True(worstPos < 0.01f, $"{worstPos} m");
        Assert.True(worstAngle < 0.5f, $"{worstAngle}°");
        Assert.True(bytes < 40_000, $"{bytes} bytes for five minutes");
    }

    [Fact]
    public void A_ghost_plays_between_its_samples_and_holds_at_its_ends()
    {
        var g = new GhostRecording(1, 1, 1);
        g.Add(new Vector3(0, 0, 0), Quaternion.Identity);
        g.Add(new Vector3(0, 0, 2), MathX.Euler(0, 90, 0));
        // Samples lie 0.1 s apart, so 0.05 s is halfway: 1 m of the 2 m, and 45° of the 90° turn.
        g.Sample(0.05f, out var mid, out var midRot);
        Assert.Equal(1f, mid.Z, 4);
        Assert.Equal(45f, MathX.Angle(Quaternion.Identity, midRot), 1);
        g.Sample(-3f, out var before, out _);
        g.Sample(99f, out var after, out _);
        Assert.Equal(Vector3.Zero, before);
        Assert.Equal(new Vector3(0, 0, 2), after);
    }

    /// <summary>
    /// Ways to spoil a saved file. OtherLevel is the one that Damaged does not make, because its
    /// bytes are intact and only lie under the wrong name.
    /// </summary>
    public enum Damage { CutShort, FlippedByte, Garbage, Empty, OtherLevel, Padded, Huge }

    /// <summary>
    /// Returns a spoiled copy and leaves the input as it was. CutShort keeps the first two thirds,
    /// so 300 bytes become 200, and FlippedByte changes a single bit in the middle byte.
    /// </summary>
    private static byte[] Damaged(byte[] good, Damage d) => d switch
    {
        Damage.CutShort => good[..(good.Length * 2 / 3)],
        Damage.FlippedByte => good.Select((b, i) => i == good.Length / 2 ? (byte)(b ^ 0x10) : b).ToArray(),
        Damage.Garbage => Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
        Damage.Empty => Array.Empty<byte>(),
        Damage.Padded => [.. good, 0, 0, 0],
        Damage.Huge => [.. good, .. new byte[400_000]], // refused unread, as too large to be ours
        _ => throw new ArgumentOutOfRangeException(nameof(d)),
    };

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Padded)]
    [InlineData(Damage.OtherLevel)]
    [InlineData(Damage.Huge)]
    public void A_damaged_ghost_file_is_ignored_and_kept_aside(Damage damage)
    {
        using var dir = new TempDir();
        var records = new RaceRecords(dir.Path);
        records.Offer(Run(1, 3, 100000), Drive(level: 3));
        string path = records.GhostPath(1, 3)!;
        // A complete recording of level 7 is stored under level 3's path, so it can only be
        // refused by comparing the level inside it with the one asked for.
        byte[] bytes = damage == Damage.OtherLevel ? Drive(level: 7).Encode() : Damaged(File.ReadAllBytes(path), damage);
        File.WriteAllBytes(path, bytes);

        // Capturing starts before the folder is reopened, so a warning given at any point of
        // loading is counted.
        using var log = Log.Capture();
        var later = new RaceRecords(dir.Path);
        Assert.Null(later.Ghost(1, 3));
        Assert.Equal(100000, later.Best(1, 3)!.FinishMs); // the best time does not depend on its ghost
        Assert.Single(dir.CorruptFiles());
        // The file set aside must hold exactly the bytes written above, and the check below that
        // the old path is gone shows it was moved and not copied.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir.Path, dir.CorruptFiles()[0])));
        Assert.Single(log.WarningsAbout(dir.Path));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(Damage.CutShort)]
    [InlineData(Damage.FlippedByte)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.Huge)]
    public void A_damaged_records_file_is_kept_aside_and_the_backup_read(Damage damage)
    {
        using var dir = new TempDir();
        var records = new RaceRecords(dir.Path);
        records.Offer(Run(1, 1, 100000, 5), null);
        records.Offer(Run(1, 1, 90000, 4), null); // the first version is now the backup
        string path = records.FilePath!;
        File.WriteAllBytes(path, Damaged(File.ReadAllBytes(path), damage));

        var later = new RaceRecords(dir.Path);
        // Falling back to the backup loses only the latest save, so the earlier 100 s is the best
        // again.
        Assert.Equal(100000, later.Best(1, 1)!.FinishMs);
        Assert.Single(dir.CorruptFiles());

        // With the backup damaged as well, nothing is loaded, and both are kept.
        File.WriteAllBytes(path + ".bak", Damaged(File.ReadAllBytes(path + ".bak"), damage));
        // The first reopening moved the damaged main file away, so it is put back to have both
        // files damaged at once. That also empties the set of files kept aside, so the two counted
        // below are the main file and its backup. The move would throw if loading had already
        // written a new main file.
        File.Move(Path.Combine(dir.Path, dir.CorruptFiles()[0]), path);
        var empty = new RaceRecords(dir.Path);
        Assert.Null(empty.Best(1, 1));
        Assert.Equal(2, dir.CorruptFiles().Length);
    }
}
