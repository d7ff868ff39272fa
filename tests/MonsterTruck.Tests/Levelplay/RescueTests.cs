/*
 * Checks that the rescue control puts a truck back on its wheels, at the last checkpoint passed
 * or, before any, where it was handed over. FirstCheckpointFixture lets the bot play level 1 past
 * the first checkpoint once, and RescueTests shares that running game between its rows, flipping
 * the truck anew and pressing a different device in each. RescueBeforeCheckpointTests plays its
 * own game and covers the moments before the hand-over, before a checkpoint and after the engine
 * is stopped.
 */
using MonsterTruck.Game.Session;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Truck;

namespace MonsterTruck.Tests.Levelplay;

/// <summary>Level 1 in the real gameplay scene, played by the bot through the hand-over and the first checkpoint.</summary>
public sealed class FirstCheckpointFixture : IDisposable
{
    public readonly HeadlessGame Game;
    public readonly GameplayScene.Handles Scene;
    /// <summary>
    /// A checkpoint turns itself inactive when passed, so activeSelf tells whether the bot got
    /// through. Its transform is still used afterwards as the pose a rescue should restore.
    /// </summary>
    public readonly GameObject Checkpoint;

    public void Dispose() => Game.Dispose();

    public FirstCheckpointFixture()
    {
        var session = new AutoplaySession(1);
        Game = GameBuild.StartLevelHeadless(1);
        GameObject? first = null;
        // Runs until the checkpoint has been found and then switched off, for at most 200 s of
        // play. The two checks after the loop tell which of these did not happen.
        for (int i = 0; i < 200 * 60 && (first == null || first.activeSelf); i++)
        {
            session.BeforeFrame(Game.Host, 1f / 60f);
            Game.Host.Frame(1f / 60f);
            // The first set becomes active only at the hand-over, so until then this stays null
            // and is tried again each frame. Once found, the first child is kept.
            first ??= GameplayScene.Last?.World.CheckPointSets[0] is { activeInHierarchy: true } set ? set.transform.GetChild(0).gameObject : null;
        }
        Scene = GameplayScene.Last!;
        Checkpoint = first ?? throw new InvalidOperationException("the bot never reached the first checkpoint");
        if (Checkpoint.activeSelf) throw new InvalidOperationException("the bot never passed the first checkpoint");
        // Let go of the bot's controls.
        foreach (var a in new[] { GamepadAxis.LeftX, GamepadAxis.RightTrigger, GamepadAxis.LeftTrigger }) Game.Input.SetGamepadAxis(a, 0f);
    }
}

/// <summary>
/// The fixture is created once for the class, so game time, truck position and rescue count carry
/// over from row to row. Each row therefore starts by placing the truck itself.
/// </summary>
public class RescueTests(FirstCheckpointFixture level) : IClassFixture<FirstCheckpointFixture>
{
    public enum Device { Keyboard, Pad, TouchPanel, ReboundKey }

    /// <summary>Rolls the truck onto its roof beside the road and lets it settle there.</summary>
    private static void Flip(HeadlessGame game, GameplayScene.Handles scene, Transform truck, Vector3 at)
    {
        var rb = truck.GetComponent<Rigidbody>()!;
        // Upside down, the roof (3.2 m above the origin) just clear of the grass.
        at.Y = scene.World.Terrain.Surface(at.X, at.Z) + 3.4f;
        truck.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        // Speed left over from driving or an earlier row would send the truck rolling away,
        // perhaps back onto its wheels.
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        game.RunSeconds(3f);
    }

    private static void Press(HeadlessGame game, GameplayScene.Handles scene, Device device)
    {
        switch (device)
        {
            case Device.Keyboard:
                game.TapKey(KeyCode.R);
                break;
            case Device.Pad:
                // The button is held for one frame and then released, so the game sees a single
                // press, and the next use starts from a released button.
                game.Input.SetGamepadButton(GamepadButton.Back, true);
                game.RunFrames(1);
                game.Input.SetGamepadButton(GamepadButton.Back, false);
                break;
            case Device.ReboundKey:
                // Rebound in the options: the new key works, the old one no longer does.
                GameOptions.Current.Bindings.SetKey(GameAction.Rescue, 0, Control.Of(KeyCode.T));
                game.TapKey(KeyCode.R);
                game.RunFrames(2);
                // The truck must still be upside down here, or the press of T that follows would
                // prove nothing.
                Assert.True(scene.Truck.transform.up.Y < -0.5f, "R still rescued after the rescue was moved to T");
                game.TapKey(KeyCode.T);
                break;
            case Device.TouchPanel:
                var button = scene.HudCanvas.transform.FindDeep("Rescue")!;
                // The click goes to the middle of the button's rectangle on screen, so it passes
                // through the UI like a real touch.
                var r = RectTransform.Of(button.gameObject).screenRect;
                game.Click(new Vector2(r.x + r.width / 2, r.y + r.height / 2));
                break;
        }
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Pad)]
    [InlineData(Device.TouchPanel)]
    [InlineData(Device.ReboundKey)]
    public void A_truck_on_its_roof_is_back_on_its_wheels_at_the_last_checkpoint_within_a_second(Device device)
    {
        var game = level.Game;
        // The game is shared and other tests start hosts of their own, so this one has to be made
        // current again before it is used.
        game.Host.MakeCurrent();
        var truck = level.Scene.Truck.transform;
        var rb = truck.GetComponent<Rigidbody>()!;
        var cp = level.Checkpoint.transform;
        // 25 m to the side and 30 m on is about 39 m from the checkpoint, far outside the 2 m
        // allowed after the rescue.
        Flip(game, level.Scene, truck, cp.position + cp.right * 25f + cp.forward * 30f);
        Assert.True(truck.up.Y < -0.5f, $"the truck did not stay on its roof: up {truck.up} at {truck.position}, rescues {truck.GetComponent<TruckRescue>()!.rescues}");
        var clock = Quillfern_MonsterTruckTimeManagerScriptController.Instance!;
        float before = clock.timer;

        Press(game, level.Scene, device);
        game.RunSeconds(1f);

        // An up vector with Y above 0.98 leans less than about 12 degrees.
        Assert.True(truck.up.Y > 0.98f, $"not on its wheels: up {truck.up}");
        // Height is left out because only the place on the map is being compared.
        var off = truck.position - cp.position; off.Y = 0;
        Assert.True(off.Length() < 2f, $"{off.Length():F1} m from the checkpoint");
        Assert.True(Vector3.Dot(truck.forward, cp.forward) > 0.98f, "not facing on along the road");
        Assert.True(rb.velocity.Length() < 0.5f, $"moving at {rb.velocity.Length():F2} m/s");
        // The clock kept running through it.
        Assert.InRange(before - clock.timer, 0.9f, 1.25f);
        // The bindings are shared through GameOptions.Current, so without this the rebound key
        // would stay on T and a later keyboard row would press R in vain.
        GameOptions.Current.Bindings.ResetToDefaults();
    }
}

public class RescueBeforeCheckpointTests
{
    [Fact]
    public void With_no_checkpoint_passed_it_goes_back_to_the_start_and_once_the_engine_is_stopped_it_does_nothing()
    {
        var session = new AutoplaySession(1);
        var game = GameBuild.StartLevelHeadless(1);
        // Before the hand-over the key does nothing.
        game.RunSeconds(3f);
        var truck = GameplayScene.Last!.Truck.transform;
        var parked = truck.position;
        game.TapKey(KeyCode.R);
        game.RunSeconds(0.5f);
        // The tap during the walking phase must leave the parked truck where it is.
        Assert.True(Vector3.Distance(parked, truck.position) < 0.05f);

        for (int i = 0; i < 120 * 60 && session.Bot?.State != PlayerBot.Phase.Driving; i++)
        {
            session.BeforeFrame(game.Host, 1f / 60f);
            game.Host.Frame(1f / 60f);
        }
        Assert.Equal(PlayerBot.Phase.Driving, session.Bot?.State);
        // The pose at the moment of the hand-over is what the rescue should restore while no
        // checkpoint has been passed.
        var start = truck.position;
        var startForward = truck.forward;
        // Off the road into the grass for a few seconds.
        game.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        game.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.6f);
        game.RunSeconds(4f);
        game.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        game.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        // Makes sure the truck really got away, so that ending within 1 m of the start can only be
        // the rescue's work.
        Assert.True(Vector3.Distance(start, truck.position) > 20f);

        game.TapKey(KeyCode.R);
        game.RunSeconds(1f);
        var off = truck.position - start; off.Y = 0;
        Assert.True(off.Length() < 1f, $"{off.Length():F1} m from where it was handed over");
        Assert.True(Vector3.Dot(truck.forward, startForward) > 0.98f);
        // Exactly one: the tap before the hand-over was not counted either.
        Assert.Equal(1, truck.GetComponent<TruckRescue>()!.rescues);

        // The finish line stops the engine: from then on the truck stays where it is.
        game.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        game.RunSeconds(3f);
        game.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 0f);
        truck.GetComponent<CarController>()!.KillEngine();
        // Time to roll to a halt, so that any movement after the next tap would come from a
        // rescue.
        game.RunSeconds(3f);
        var stopped = truck.position;
        game.TapKey(KeyCode.R);
        game.RunSeconds(1f);
        Assert.True(Vector3.Distance(stopped, truck.position) < 0.3f);
        // The count is still 1, so the last tap was ignored and did not merely move the truck a
        // short way.
        Assert.Equal(1, truck.GetComponent<TruckRescue>()!.rescues);
    }
}
