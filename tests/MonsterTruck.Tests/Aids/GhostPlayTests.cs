/*
 * Plays real games on temporary data folders and checks what the race aids save there and load
 * again. Play runs one bot drive to its end and copies what each frame shows into a Run, which the
 * asserts read once that game is gone. The ghost test calls it twice on one folder, and the order
 * matters: the second drive can only meet a ghost that the first has written. SecondCopyTests
 * instead keeps two games open on one folder at once and checks that the later one changes nothing
 * on disk.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Tests.Storage;
using MonsterTruck.Tests.Support;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Aids;

/// <summary>The bot's win of level 1, played twice on a real data folder: the first run becomes the record, the second meets its ghost.</summary>
public class GhostPlayTests
{
    private readonly ITestOutputHelper output;
    public GhostPlayTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// What one Play call leaves behind. Session, Aids and Records are still read after Play has
    /// disposed the game they came from.
    /// </summary>
    private sealed class Run
    {
        public AutoplaySession Session = null!;
        public RaceAidsController Aids = null!;
        /// <summary>Truck position per fixed step since the hand-over (frames land on steps).</summary>
        public readonly Dictionary<int, Vector3> Truck = new();
        /// <summary>
        /// Uses the same step keys as Truck, but is filled only while the ghost truck is active, so
        /// it stays empty when there is no recording to replay.
        /// </summary>
        public readonly Dictionary<int, Vector3> Ghost = new();
        /// <summary>What each pop-up said: its caption and the difference shown ("" without a best).</summary>
        public readonly List<(string caption, string delta)> Popups = new();
        public string CompleteText = "";
        public RaceRecords Records = null!;
    }

    /// <summary>
    /// Builds the level on the given store, steps it frame by frame until the session is over, and
    /// returns what was seen. Winning is left for the caller to assert.
    /// </summary>
    private static Run Play(int level, SettingsStore store)
    {
        var run = new Run { Session = new AutoplaySession(level) };
        using var game = Games.Level(level, store);
        run.Aids = game.Session().Get<RaceAidsController>()!;
        run.Records = RaceRecords.Of(game.Session());
        var popup = run.Aids.popup!;
        const float dt = 1f / 60f;
        float lastLeft = 0f;
        // The bound is the session's limit plus ten seconds, at 60 frames a second, so a drive
        // that never finishes ends the loop instead of hanging the test.
        for (int i = 0; i < (run.Session.Limit + 10) * 60 && !run.Session.Over; i++)
        {
            run.Session.BeforeFrame(game.Host, dt);
            game.Host.Frame(dt);
            var aids = run.Aids;
            if (aids.HandedOver)
            {
                // Rounds to the nearest 0.02 s step, so a clock at 0.9999 s still gives step 50
                // and not 49. A later frame on the same step overwrites the earlier one.
                int step = (int)MathF.Round(aids.PoseClock / 0.02f);
                run.Truck[step] = aids.truck!.transform.position;
                if (aids.ghostTruck != null && aids.ghostTruck.gameObject.activeSelf) run.Ghost[step] = aids.ghostTruck.transform.position;
            }
            // The remaining time falls while a pop-up is showing, so a rise since the last frame
            // means a new one has started, even if the previous one was still up.
            if (popup.Remaining > lastLeft) run.Popups.Add((popup.caption!.text, popup.delta!.text));
            lastLeft = popup.Remaining;
        }
        game.RunFrames(2); // the panel is up; the records keeper sees it on the next frame
        run.CompleteText = run.Aids.completeTime?.text ?? "";
        return run;
    }

    [Fact]
    public void A_won_run_becomes_the_ghost_and_the_next_run_meets_it_on_the_same_path()
    {
        using var dir = new TempDir();
        {
            var first = Play(1, SettingsStore.Open(dir.Path));
            Assert.True(first.Session.Won == true, first.Session.ResultLine());
            Assert.True(first.Aids.NewBest, $"handed over {first.Aids.HandedOver}, finish {first.Aids.FinishMs}, samples {first.Aids.recording?.Count}, panel {first.Aids.completePanel?.activeInHierarchy}");
            Assert.Contains("NEW BEST", first.CompleteText);
            Assert.Empty(first.Ghost); // nothing to replay yet
            int checkpoints = first.Aids.checkpoints.Length;
            // One pop-up for each checkpoint and one for the finish.
            Assert.Equal(checkpoints + 1, first.Popups.Count);
            Assert.All(first.Popups, p => Assert.Equal("", p.delta));
            var records = first.Records;
            var best = records.Best(1, 1)!;
            Assert.Equal(first.Aids.FinishMs, best.FinishMs);
            // Without a split at every checkpoint the second drive would have pop-ups with no
            // difference to show, and the check on them below would fail.
            Assert.All(best.SplitsMs, s => Assert.True(s > 0));
            var ghostFile = new FileInfo(records.GhostPath(1, 1)!);
            var recordsFile = new FileInfo(records.FilePath!);
            output.WriteLine($"level 1 won in {best.FinishMs / 1000.0:F1} s; ghost {records.Ghost(1, 1)!.Count} samples, {ghostFile.Length} bytes; records file {recordsFile.Length} bytes");
            Assert.True(ghostFile.Length < 100_000, $"ghost file {ghostFile.Length} bytes");

            // A fresh start reads the files back (nothing cached from the first run).
            var second = Play(1, SettingsStore.Open(dir.Path));
            Assert.True(second.Session.Won == true, second.Session.ResultLine());
            Assert.NotEmpty(second.Ghost);
            double worst = 0;
            int compared = 0;
            // The ghost holds its last pose once the recording ends while the first truck rolled
            // on, so later steps are left out. A 100 s recording would give step 5000.
            int lastStep = (int)MathF.Round(second.Records.Ghost(1, 1)!.Duration / 0.02f);
            foreach (var (step, g) in second.Ghost)
            {
                if (step > lastStep || !first.Truck.TryGetValue(step, out var t)) continue;
                worst = Math.Max(worst, Vector3.Distance(g, t));
                compared++;
            }
            output.WriteLine($"ghost against the first run's truck: {compared} frames, worst {worst:F3} m");
            // Guards against passing with hardly anything compared: each step counts once, so 1000
            // of them are 20 s of driving.
            Assert.True(compared > 1000, $"{compared} frames compared");
            Assert.True(worst < 0.1, $"ghost strays {worst:F3} m from the recorded run");

            // The same drive again: every checkpoint and the finish compare with the best; a tie is not a new best.
            Assert.Equal(checkpoints + 1, second.Popups.Count);
            // A tie still shows a text, ±0.0, so an empty one means that no best was found.
            Assert.All(second.Popups, p => Assert.NotEqual("", p.delta));
            Assert.Equal("FINISH", second.Popups[^1].caption);
            Assert.False(second.Aids.NewBest);
            Assert.DoesNotContain("NEW BEST", second.CompleteText);
            Assert.Equal(best.FinishMs, second.Records.Best(1, 1)!.FinishMs);
        }
    }
}

public class SecondCopyTests
{
    [Fact]
    public void A_second_copy_on_the_same_folder_keeps_its_records_and_options_in_memory()
    {
        using var dir = new TempDir();
        using var first = Games.Real(SettingsStore.Open(dir.Path));
        // The first game claims the folder before the second is opened, and holds on to it because
        // it is disposed only when the test ends.
        GameSession.Of(first.Host).Settings.ClaimFolder();
        RaceRecords.Of(GameSession.Of(first.Host)).Offer(new RunTimes(1, 1, 1, 100000, new[] { 5000 }), RaceRecordsTests.Drive());

        using var second = Games.Real(SettingsStore.Open(dir.Path));
        GameSession.Of(second.Host).Settings.ClaimFolder();
        var records = RaceRecords.Of(GameSession.Of(second.Host));
        var options = DrivingAidOptions.Of(GameSession.Of(second.Host));
        Assert.False(records.Saving);
        byte[] ghostBefore = File.ReadAllBytes(records.GhostPath(1, 1)!);
        // Offer answers whether the time beats the best, not whether it reached the disk, so it is
        // true here although Saving is false.
        Assert.True(records.Offer(new RunTimes(1, 1, 1, 90000, new[] { 4000 }), RaceRecordsTests.Drive(seconds: 10f)));
        options.GhostEnabled = false;
        Assert.Equal(90000, records.Best(1, 1)!.FinishMs); // this run still sees its own best

        // New objects on the same folder see only what is in the files: the first game's 100 s,
        // its ghost byte for byte, and the ghost option still on.
        var later = new RaceRecords(dir.Path);
        Assert.Equal(100000, later.Best(1, 1)!.FinishMs);
        Assert.Equal(ghostBefore, File.ReadAllBytes(records.GhostPath(1, 1)!));
        Assert.True(new DrivingAidOptions(dir.Path).GhostEnabled);
    }
}
