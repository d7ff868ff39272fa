using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>
/// A frame of play makes no garbage: the HUD, the racing aids, the truck, the character, the
/// camera rigs, the physics layer and Jitter under it reuse what they made at the level's
/// start. The drive through the checkpoints counts the frames a checkpoint is passed in (the
/// truck's trigger sequence, the coins, the split pop-up) and the first contacts of the drive.
/// </summary>
public class FrameAllocationTests
{
    private const float Dt = 1f / 60f;

    public enum Stretch { OnFoot, AtTheWheel, Paused, ThroughCheckpoints }

    [Theory]
    [InlineData(1, Stretch.OnFoot, MobileControlType.TouchButtons)]
    [InlineData(1, Stretch.AtTheWheel, MobileControlType.TouchButtons)]
    [InlineData(1, Stretch.AtTheWheel, MobileControlType.SteeringWheel)]
    [InlineData(11, Stretch.AtTheWheel, MobileControlType.TouchButtons)]
    [InlineData(1, Stretch.Paused, MobileControlType.TouchButtons)]
    [InlineData(1, Stretch.ThroughCheckpoints, MobileControlType.TouchButtons)]
    public void Frames_of_play_allocate_nothing(int level, Stretch stretch, MobileControlType controls)
    {
        // The same stretch played once before in this process: first calls, static caches and
        // the level's one-off set-up are paid there, not in the frames counted.
        var warm = Play(level, stretch, controls, ghost: null, out var recording);
        Assert.True(warm.Frames > 0, warm.ToString());
        var measured = Play(level, stretch, controls, recording, out _);
        Assert.True(measured.Frames >= 200, measured.ToString());
        // At the wheel the counted frames draw the ghost of the warm-up drive and the minimap, as on a second go.
        if (stretch == Stretch.AtTheWheel) Assert.True(measured.GhostShown && measured.MinimapOn, measured.ToString());
        if (stretch == Stretch.AtTheWheel) Assert.Equal(controls == MobileControlType.SteeringWheel, measured.WheelShown);
        if (stretch == Stretch.ThroughCheckpoints) Assert.True(measured.CheckpointsPassed >= 2, measured.ToString());
        Assert.Equal(stretch == Stretch.Paused, measured.Paused);
        Assert.True(measured.Bytes == 0, measured.ToString());
    }

    private sealed class Tally
    {
        public int Frames, CheckpointsPassed;
        public long Bytes, PhysicsBytes;
        public readonly long[] Stage = new long[(int)FrameStages.Stage.Count];
        public readonly long[] Physics = new long[(int)PhysicsSystem.Stage.Count];
        public string Worst = "";
        private long worstBytes;
        public bool GhostShown, MinimapOn, WheelShown, Paused;

        public void Add(GameHost host, int frame)
        {
            Frames++;
            long all = 0;
            for (int i = 0; i < Stage.Length; i++)
            {
                long b = host.Stages.Bytes((FrameStages.Stage)i);
                Stage[i] += b;
                all += b;
            }
            var phys = host.FindSystem<PhysicsSystem>();
            if (phys != null && host.Stages.FixedSteps > 0)
                for (int i = 0; i < Physics.Length; i++)
                {
                    Physics[i] += phys.Stages.Bytes(i);
                    PhysicsBytes += phys.Stages.Bytes(i);
                }
            Bytes += all;
            if (all > worstBytes) { worstBytes = all; Worst = $"frame {frame}: {all} B"; }
        }

        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.Append(Frames).Append(" frames, ").Append(Bytes).Append(" B (ghost ")
                .Append(GhostShown ? "shown" : "not shown").Append(", minimap ").Append(MinimapOn ? "on" : "off")
                .Append(", ").Append(CheckpointsPassed).Append(" checkpoints passed); by stage:");
            for (int i = 0; i < Stage.Length; i++) sb.Append(' ').Append(FrameStages.Names[i]).Append(' ').Append(Stage[i]);
            sb.Append("; of the fixed steps, physics ").Append(PhysicsBytes).Append(':');
            for (int i = 0; i < Physics.Length; i++) sb.Append(' ').Append(PhysicsSystem.StageNames[i]).Append(' ').Append(Physics[i]);
            if (Worst.Length > 0) sb.Append("; worst ").Append(Worst);
            return sb.ToString();
        }
    }

    private static int Passed(GameSession session)
    {
        var aids = session.Get<RaceAidsController>();
        if (aids == null) return 0;
        int n = 0;
        foreach (var cp in aids.checkpoints) if (cp != null && !cp.activeSelf) n++;
        return n;
    }

    /// <summary>The bot plays the level; the frames of the stretch (after the hand-over has settled, or on the walk to the truck) are counted.</summary>
    private static Tally Play(int level, Stretch stretch, MobileControlType controls, GhostRecording? ghost, out GhostRecording? recorded)
    {
        var keepLog = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            using var game = new HeadlessGame();
            GameBuild.Register(game.Host.Scenes);
            var session = GameSession.Of(game.Host);
            session.Settings = SettingsStore.InMemory();
            session.mobileControlType = (int)controls;
            if (ghost != null) RaceRecords.Of(session).KeepGhost(ghost.Mode, ghost.Level, ghost);
            session.StartLevel(level);
            var bot = new AutoplaySession(level);
            var tally = new Tally();
            int frame = 0, driving = 0;
            (int from, int count) window = stretch switch
            {
                Stretch.OnFoot => (150, 220),
                Stretch.Paused => (120, 300),
                // From the hand-over to the finish line: every checkpoint of the level on the way.
                Stretch.ThroughCheckpoints => (30, 60 * 200),
                _ => (120, 600),
            };
            int passedBefore = 0;
            while (tally.Frames < window.count && frame < 60 * 240)
            {
                bot.BeforeFrame(game.Host, Dt);
                game.Host.Frame(Dt);
                frame++;
                bool onFoot = bot.Bot?.State == PlayerBot.Phase.Walking;
                if (!onFoot && bot.Bot != null) driving++;
                if (stretch == Stretch.OnFoot)
                {
                    if (!onFoot) break;
                    if (frame > window.from) tally.Add(game.Host, frame);
                }
                else if (stretch == Stretch.Paused)
                {
                    // Escape at the wheel: the pause panel, its focus moved by the stick the bot still steers with.
                    if (driving == window.from) game.TapKey(KeyCode.Escape);
                    if (driving > window.from + 30) tally.Add(game.Host, frame);
                }
                else if (driving > window.from)
                {
                    if (stretch == Stretch.ThroughCheckpoints && Quillfern_MonsterTruckPlayerControllerScriptController.Instance?.Finishing == true) break;
                    if (tally.Frames == 0) passedBefore = Passed(session);
                    tally.Add(game.Host, frame);
                }
            }
            tally.CheckpointsPassed = Passed(session) - passedBefore;
            var aids = session.Get<RaceAidsController>();
            tally.GhostShown = aids?.ghostTruck?.gameObject.activeInHierarchy == true;
            tally.MinimapOn = EngineObject.FindObjectOfType<Minimap>()?.isActiveAndEnabled == true;
            tally.Paused = Quillfern_MonsterTruckGamePlayManagerScriptController.Instance?.pausePanel?.activeInHierarchy == true;
            tally.WheelShown = EngineObject.FindObjectOfType<SteeringWheelControl>()?.isActiveAndEnabled == true;
            recorded = aids?.recording;
            return tally;
        }
        finally
        {
            Log.WriteToStandardError = keepLog;
        }
    }
}
