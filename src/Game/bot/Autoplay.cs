using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.World;
using MonsterTruck.Game.Session;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Bot;

/// <summary>
/// Puts a <see cref="PlayerBot"/> on the gameplay scene of one level and watches the result:
/// the time on the clock when the finish line fires, and which end panel comes up.
/// </summary>
public sealed class AutoplaySession
{
    public readonly int Level;
    public readonly int Limit;
    public PlayerBot? Bot { get; private set; }
    public bool? Won { get; private set; }
    /// <summary>Seconds of the countdown used when the finish line fired (null before).</summary>
    public float? FinishTime { get; private set; }
    /// <summary>Where the truck was, and how it was turned, on the frame the finish line was crossed.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? TruckAtFinish { get; private set; }
    public float Elapsed { get; private set; }

    private GameplayScene.Handles? handles;
    private GameObject? finish, completePanel, failPanel;

    public AutoplaySession(int level)
    {
        Level = level;
        Limit = WorldLayout.TimeLimit(level);
    }

    /// <summary>Once per frame, before the frame: finds the scene's objects, lets the bot set the controls, notes the outcome.</summary>
    public void BeforeFrame(GameHost host, float dt)
    {
        if (GameplayScene.Last == null) return;
        if (handles != GameplayScene.Last) Attach(host, GameplayScene.Last);
        Elapsed += dt;
        if (FinishTime == null && finish != null)
        {
            var box = finish.GetComponent<BoxCollider>();
            if (box != null && !box.enabled)
            {
                var clock = Quillfern_MonsterTruckTimeManagerScriptController.Instance;
                FinishTime = clock != null ? Limit - clock.timer : Elapsed;
                var truck = handles!.Truck.transform;
                TruckAtFinish = (truck.position, truck.rotation);
            }
        }
        if (Won == null)
        {
            if (completePanel != null && completePanel.activeInHierarchy) Won = true;
            else if (failPanel != null && failPanel.activeInHierarchy) Won = false;
        }
        Bot?.Tick(dt);
    }

    private void Attach(GameHost host, GameplayScene.Handles h)
    {
        handles = h;
        var world = h.World;
        finish = world.Mode == 2 ? world.SnowFinishLine
            : world.CheckPointSets[WorldLayout.SetOf(Level)] is { } set ? set.transform.GetChild(set.transform.childCount - 1).gameObject : null;
        var hud = h.HudCanvas.transform;
        completePanel = hud.FindDeep("LevelCompletePanel")?.gameObject;
        failPanel = hud.FindDeep("LevelFailPanel")?.gameObject;
        var man = h.HumanPlayer;
        Bot = new PlayerBot(host.Input, world.WalkPath(Level), world.Route(Level), () => man,
            () => MonsterTruck.Engine.Render.Camera.main?.transform,
            h.Truck.transform, () => Won != null || FinishTime != null);
    }

    public bool Over => Won != null;

    /// <summary>The truck's run as the racing aids recorded it from the hand-over (null before the scene).</summary>
    public Aids.GhostRecording? Recording { get; private set; }

    public string ResultLine()
    {
        var inv = CultureInfo.InvariantCulture;
        if (Won == true) return string.Format(inv, "level {0}: won in {1:F1} s of {2} s", Level, FinishTime ?? Elapsed, Limit);
        string where = Bot == null ? "never started" : Bot.State == PlayerBot.Phase.Walking ? $"on foot ({Bot.Status})" : $"in the truck ({Bot.Status}, {Bot.Recoveries} recoveries)";
        return string.Format(inv, "level {0}: failed after {1:F1} s of {2} s, {3}", Level, Elapsed, Limit, where);
    }

    /// <summary>
    /// Plays a level without a window, stepping a fresh host at 1/60 s as fast as it goes.
    /// The player's saved progress is left alone (an in-memory store stands in).
    /// </summary>
    public static AutoplaySession RunHeadless(int level, Action<string>? progress = null)
    {
        var keepLog = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            var session = new AutoplaySession(level);
            using var game = GameBuild.StartLevelHeadless(level);
            const float dt = 1f / 60f;
            int maxFrames = (int)((session.Limit + 12f) * 60f);
            for (int i = 0; i < maxFrames && !session.Over; i++)
            {
                session.BeforeFrame(game.Host, dt);
                game.Host.Frame(dt);
                if (progress != null && i % 600 == 0) progress($"t {i / 60} s: {session.Bot?.Status}");
            }
            session.Recording = GameSession.Of(game.Host).Get<Aids.RaceAidsController>()?.recording;
            return session;
        }
        finally
        {
            Log.WriteToStandardError = keepLog;
        }
    }
}
