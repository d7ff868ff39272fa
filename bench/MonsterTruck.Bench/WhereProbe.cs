/*
 * Runs gameplay frames one at a time and reads the thread's allocation counter just before and
 * just after each, so a frame that allocated can be named and broken down. Run steers a scripted
 * route on level 1, while RunBot lets the bot play a chosen level. Both hand an allocating frame
 * to AppendStageBytes for its split by stage. To find the array that grew, Snapshot fills a
 * dictionary of path to array length through the recursive Walk, once before the frame and once
 * after it, and the two are compared by path.
 */
using System.Reflection;
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Bench;

/// <summary>
/// Where the gameplay frames allocate: every frame of the bench's drive (or the bot's, on its
/// second play) that allocated, with its bytes by frame stage and physics stage; with a walk,
/// also which of Jitter's and the physics layer's lists and sets grew in that frame (their
/// array lengths compared before and after, by reflection, which is slow).
/// </summary>
internal static class WhereProbe
{
    /// <summary>
    /// Returns 0 after printing a line for each allocating frame and a total. The set-up frames and
    /// the 300 steered ones (five seconds at 60 a second) run before counting starts, so what they
    /// allocate is not in the total.
    /// </summary>
    public static int Run(int frames)
    {
        Log.WriteToStandardError = false;
        var (game, session, _) = GameplayBench.GameWithGhost();
        session.StartLevel(1);
        game.RunFrames(150);
        GameplayBench.HandOver(game);
        var route = GameplayScene.Last!.World.Route(1);
        var truck = GameplayScene.Last!.Truck.transform;
        var drive = new GameplayBench.Steer(game, truck, route);
        for (int i = 0; i < 300; i++) { drive.Step(); game.Host.Frame(1f / 60f); }
        var phys = game.Host.FindSystem<PhysicsSystem>()!;
        var before = new Dictionary<string, long>();
        var after = new Dictionary<string, long>();
        long total = 0;
        for (int f = 0; f < frames; f++)
        {
            drive.Step();
            // The snapshot allocates a lot itself (boxing, path strings), so both it and the
            // steering stay ahead of the first counter reading; moved inside, they would be billed
            // to the frame.
            before.Clear();
            Snapshot(phys, before);
            int co0 = game.Host.Coroutines.Count;
            // This counter covers the calling thread only: anything a frame allocates on another
            // thread does not appear in the difference.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Frame(1f / 60f);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            total += b1 - b0;
            if (b1 == b0) continue;
            var sb = new StringBuilder();
            sb.Append($"frame {f}: {b1 - b0} B, coroutines {co0}->{game.Host.Coroutines.Count};");
            AppendStageBytes(sb, game.Host, phys);
            Console.WriteLine(sb);
            after.Clear();
            Snapshot(phys, after);
            // Only a path present in both snapshots with a different length is printed; an array
            // first reached after the frame gets no line.
            foreach (var kv in after)
                if (before.TryGetValue(kv.Key, out var v) && v != kv.Value) Console.WriteLine($"    {kv.Key}: {(before.TryGetValue(kv.Key, out var w) ? w : -1)} -> {kv.Value}");
        }
        Console.WriteLine($"total {total} B over {frames} frames");
        return 0;
    }

    /// <summary>The player bot plays the level twice; the second play's frames at the wheel that allocate are listed.</summary>
    public static int RunBot(int level, bool walk)
    {
        Log.WriteToStandardError = false;
        // Round 0 plays the whole level with nothing printed, so first-play allocations are spent
        // before round 1 reports.
        for (int round = 0; round < 2; round++)
        {
            var bot = new AutoplaySession(level);
            using var game = GameBuild.StartLevelHeadless(level);
            var phys = game.Host.FindSystem<PhysicsSystem>()!;
            var before = new Dictionary<string, long>();
            var after = new Dictionary<string, long>();
            long total = 0;
            // An upper bound in frames, 12 seconds past the bot's limit: a limit of 60 gives (60 +
            // 12) * 60 = 4320. The round ends sooner once the bot is over.
            int frames = (int)((bot.Limit + 12f) * 60f);
            for (int f = 0; f < frames && !bot.Over; f++)
            {
                bot.BeforeFrame(game.Host, 1f / 60f);
                if (round == 1 && walk) { before.Clear(); Snapshot(phys, before); }
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                game.Host.Frame(1f / 60f);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                // The bot's state is read after the frame, and frames outside Driving are left out
                // of the total as well as the listing.
                if (round == 0 || bot.Bot?.State != PlayerBot.Phase.Driving || b1 == b0) continue;
                total += b1 - b0;
                var sb = new StringBuilder();
                sb.Append($"frame {f}: {b1 - b0} B;");
                AppendStageBytes(sb, game.Host, phys);
                Console.WriteLine(sb);
                if (!walk) continue;
                after.Clear();
                Snapshot(phys, after);
                foreach (var kv in after)
                    if (before.TryGetValue(kv.Key, out var v) && v != kv.Value) Console.WriteLine($"    {kv.Key}: {v} -> {kv.Value}");
            }
            if (round == 1) Console.WriteLine($"total {total} B at the wheel; {bot.ResultLine()}");
        }
        return 0;
    }

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Snapshot(PhysicsSystem phys, Dictionary<string, long> into)
    {
        // One set serves all the walks below, so a shared object is recorded once, under the path
        // that reached it first: the world, then bodies, then the physics system's fields.
        // Comparing by reference keeps distinct objects with equal contents apart.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(phys.world, "world", 0, into, seen);
        foreach (var body in phys.world.RigidBodies)
        {
            // The key must come out the same before and after the frame for lengths to pair up,
            // and it includes the motion type and shape count as well as the id.
            var key = $"body{body.RigidBodyId}({(body.Tag as Rigidbody)?.gameObject.name ?? body.Tag?.GetType().Name ?? "?"},{body.MotionType},{body.Shapes.Count})";
            Walk(typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", All)!.GetValue(body), key + ".contacts", 2, into, seen);
            Walk(typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", All)!.GetValue(body), key + ".connections", 2, into, seen);
            Walk(body.Island, key + ".island", 1, into, seen);
        }
        foreach (var f in typeof(PhysicsSystem).GetFields(All))
            Walk(f.GetValue(phys), "phys." + f.Name, 1, into, seen);
    }

    private static void Walk(object? o, string path, int depth, Dictionary<string, long> into, HashSet<object> seen)
    {
        // Tested before the object is marked as seen, so one refused for depth can still be walked
        // by a shorter path.
        if (o == null || depth > 5) return;
        var t = o.GetType();
        if (t.IsPrimitive || t.IsEnum || o is string || o is Delegate || t.IsPointer) return;
        // Stops cycles. Structs are exempt because each read boxes a new copy, which has no
        // lasting identity.
        if (!t.IsValueType && !seen.Add(o)) return;
        if (o is Array a)
        {
            // Length here is capacity: a List growing from 4 slots to 8 shows as 4 -> 8, while an
            // add that fits changes nothing. Elements are followed only for reference types in
            // arrays of up to 64.
            into[path + ".len"] = a.Length;
            if (a.Length <= 64 && !t.GetElementType()!.IsValueType)
                for (int i = 0; i < a.Length; i++) Walk(a.GetValue(i), path + "[" + i + "]", depth + 1, into, seen);
            return;
        }
        // Keeps the walk out of runtime metadata and thread objects; below, only Jitter's own
        // structs are opened.
        if (t.Namespace?.StartsWith("System.Reflection") == true || t.Namespace?.StartsWith("System.Threading") == true) return;
        if (t.IsValueType && !t.Namespace!.StartsWith("Jitter2")) return;
        // GetFields leaves out private fields declared on a base class, so arrays held there are
        // not reached.
        foreach (var f in t.GetFields(All))
        {
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType.IsPointer) continue;
            object? v;
            // A field that reflection cannot read is passed over, and the rest of the object is
            // still walked.
            try { v = f.GetValue(o); } catch { continue; }
            Walk(v, path + "." + f.Name, depth + 1, into, seen);
        }
    }

    /// <summary>The stages (and physics stages, when the frame stepped) that allocated this frame.</summary>
    private static void AppendStageBytes(StringBuilder sb, GameHost host, PhysicsSystem phys)
    {
        for (int i = 0; i < (int)FrameStages.Stage.Count; i++)
            if (host.Stages.Bytes((FrameStages.Stage)i) != 0) sb.Append($" {FrameStages.Names[i]} {host.Stages.Bytes((FrameStages.Stage)i)}");
        // Without a fixed step in this frame, the physics stages have nothing of this frame's to
        // show.
        if (host.Stages.FixedSteps > 0)
            for (int i = 0; i < (int)PhysicsSystem.Stage.Count; i++)
                if (phys.Stages.Bytes(i) != 0) sb.Append($" [{PhysicsSystem.StageNames[i]} {phys.Stages.Bytes(i)}]");
    }
}
