using System.Diagnostics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;

namespace MonsterTruck.Bench;

/// <summary>
/// Physics on a real mission level (level 1: its thousands of static terrain chunks and
/// props, the character walking with its ground rays and camera line casts, then the truck
/// driven round its route): our whole physics step against the bare Jitter2 World.Step
/// inside it, both timed on the same world in the same steps.
/// </summary>
public static class PhysicsLevelBench
{
    public readonly record struct Result(double OursUs, double BareUs, int Steps, int Statics, double[] StageUs)
    {
        public double Ratio => BareUs > 0 ? OursUs / BareUs : 0;
    }

    public static Result Run(int frames)
    {
        var game = GameBuild.StartLevelHeadless(1);
        game.RunFrames(150);
        var physics = game.Host.GetSystem<PhysicsSystem>();

        // On foot: the character runs forward, turning now and then.
        double ours = 0, bare = 0;
        var stageUs = new double[(int)PhysicsSystem.Stage.Count];
        int steps = 0;
        game.KeyDown(KeyCode.W);
        game.KeyDown(KeyCode.LeftShift);
        for (int i = 0; i < frames; i++)
        {
            if (i % 120 == 0) game.Input.MoveMouseTo(game.Input.mousePosition + new System.Numerics.Vector2(90, 0));
            game.Host.Frame(1f / 60f);
            Add(game.Host, physics, stageUs, ref ours, ref bare, ref steps);
        }
        game.KeyUp(KeyCode.LeftShift);
        game.KeyUp(KeyCode.W);

        // At the wheel: handed over by the game's own volume, then driven by key taps.
        GameplayBench.HandOver(game);
        var handles = GameplayScene.Last!;
        var drive = new GameplayBench.Steer(game, handles.Truck.transform, handles.World.Route(1));
        for (int i = 0; i < frames; i++)
        {
            drive.Step();
            game.Host.Frame(1f / 60f);
            Add(game.Host, physics, stageUs, ref ours, ref bare, ref steps);
        }
        int statics = physics.staticCount;
        game.Dispose();
        for (int s = 0; s < stageUs.Length; s++) stageUs[s] /= Math.Max(1, steps);
        return new Result(ours / Math.Max(1, steps), bare / Math.Max(1, steps), steps, statics, stageUs);
    }

    private static void Add(GameHost host, PhysicsSystem physics, double[] stageUs, ref double ours, ref double bare, ref int steps)
    {
        if (host.Stages.FixedSteps == 0) return;
        steps += host.Stages.FixedSteps;
        for (int s = 0; s < (int)PhysicsSystem.Stage.Count; s++)
        {
            double us = physics.Stages.Milliseconds(s) * 1000.0;
            ours += us;
            stageUs[s] += us;
        }
        bare += physics.Stages.Milliseconds((int)PhysicsSystem.Stage.Solve) * 1000.0;
    }
}
