/*
 * Checks small scene components one at a time in bare headless games: the sliding door, the
 * rotator, the spawner and the removal and switch-off timers. Each test starts a game, builds just
 * the objects it needs, sets the component's fields before the frames that use them, and then runs
 * a chosen number of frames. Most timing checks look once shortly before and once shortly after
 * the moment something is due. The door tests share the Doorway fixture, which starts the game and
 * places the panels and the character.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Props;

namespace MonsterTruck.Tests.Props;

public class ScenePropTests
{
    /// <summary>A door at the origin with panels 1 m either side, sliding 2 m apart, and a stand-in character.</summary>
    private sealed class Doorway
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the game has started by the
        /// time the constructor creates objects in it.
        /// </summary>
        public readonly HeadlessGame Game = HeadlessGame.Start();
        public readonly SciFiDoor Door;
        public readonly Transform Left, Right;
        public readonly ThirdPersonController Man;

        /// <summary>
        /// The character stands manAt metres from the door along negative Z, so the argument is
        /// exactly the distance the door compares.
        /// </summary>
        public Doorway(float manAt)
        {
            var root = new GameObject("Door");
            Door = root.AddComponent<SciFiDoor>();
            Left = root.CreateChild("Left", new Vector3(-1, 0, 0)).transform;
            Right = root.CreateChild("Right", new Vector3(1, 0, 0)).transform;
            Door.LeftDoor = Left;
            Door.RightDoor = Right;
            Man = new GameObject("Man").AddComponent<ThirdPersonController>();
            Man.transform.position = new Vector3(0, 0, -manAt);
            // The door finds the character on its first frame; after that the stand-in only stands there.
            Game.RunFrames(1, 1f / 60f);
            // With the controller off nothing of its own moves him, and the position is set again
            // in case the first frame shifted him; the 5 m and 4.99 m cases leave no room for
            // drift.
            Man.enabled = false;
            Man.transform.position = new Vector3(0, 0, -manAt);
        }
    }

    [Theory]
    // exactly at the distance counts as far
    [InlineData(5f, false)]
    [InlineData(4.99f, true)]
    public void Door_opens_only_closer_than_its_distance(float at, bool opens)
    {
        var d = new Doorway(at);
        d.Game.RunFrames(120, 1f / 60f);
        // Each panel travels 2 m, from 1 to 3. Every frame leaves 52/60 of the gap, so after 120
        // frames less than a micrometre remains, far inside three decimals.
        Assert.Equal(opens ? 3f : 1f, d.Right.position.X, 3);
        Assert.Equal(opens ? -3f : -1f, d.Left.position.X, 3);
    }

    [Fact]
    public void Door_eases_8_60ths_of_the_gap_a_frame_and_a_long_frame_moves_it_all_the_way()
    {
        var d = new Doorway(1f);
        // Measured rather than assumed to be 2 m, because the constructor has already run one
        // frame with the character in range.
        float gap = 3f - d.Right.position.X;
        d.Game.RunFrames(1, 1f / 60f);
        Assert.Equal(gap * (1f - 8f / 60f), 3f - d.Right.position.X, 4);
        for (int i = 0; i < 200; i++)
        {
            d.Game.RunFrames(1, 1f / 60f);
            Assert.InRange(d.Right.position.X, 1f, 3f);
        }
        // Walked off, then one frame of 1/8 s: shut at once, no overshoot.
        d.Man.transform.position = new Vector3(0, 0, -20f);
        // The eased share is 8 times the frame time: 8/60 in a normal frame, but 8 * 1/8 = 1 here,
        // which closes the whole gap.
        d.Game.RunFrames(1, 1f / 8f);
        Assert.Equal(1f, d.Right.position.X, 5);
        Assert.Equal(-1f, d.Left.position.X, 5);
    }

    [Fact]
    public void Door_without_a_character_stays_shut()
    {
        var game = HeadlessGame.Start();
        var root = new GameObject("Door");
        var door = root.AddComponent<SciFiDoor>();
        door.LeftDoor = root.CreateChild("Left", new Vector3(-1, 0, 0)).transform;
        door.RightDoor = root.CreateChild("Right", new Vector3(1, 0, 0)).transform;
        game.RunFrames(30);
        Assert.Equal(1f, door.RightDoor.position.X, 5);
    }

    [Theory]
    [InlineData(RotateSpace.World)]
    [InlineData(RotateSpace.Self)]
    public void Rotator_turns_a_quarter_turn_a_second(RotateSpace space)
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("Coin");
        // Tipped on its side: about the world's y and about its own y are different turns.
        go.transform.rotation = MathX.Euler(90, 0, 0);
        var r = go.AddComponent<VellTPSAutoRotator>();
        r.RotateAxis = new Vector3(0, 1, 0);
        r.Speed = 90f;
        r.Space = space;
        var start = go.transform.rotation;
        game.RunFrames(60, 1f / 60f);
        // The right-hand factor of a quaternion product is applied first. Turning about the
        // world's axis therefore puts the new turn on the left, and turning about the object's own
        // axis puts it on the right.
        var expected = space == RotateSpace.World ? MathX.Euler(0, 90, 0) * start : start * MathX.Euler(0, 90, 0);
        // Sixty steps of 1.5 degrees add up to 90, and the half degree allows for rounding along
        // the way.
        Assert.True(MathX.Angle(expected, go.transform.rotation) < 0.5f, $"{MathX.Angle(expected, go.transform.rotation):F2}° off");
    }

    [Fact]
    public void Spawner_without_repeat_spawns_one_copy_2_s_in()
    {
        var game = HeadlessGame.Start();
        var template = GameObject.NewTemplate("Crate");
        var spawner = new GameObject("Spawner");
        spawner.transform.position = new Vector3(3, 4, 5);
        spawner.AddComponent<AutoInstantiate>().ObjectToSpawn = template;
        // Counts root objects of the active scene by name. The check for zero copies below also
        // shows that the template is not among them.
        int Copies() => game.Host.Scenes.ActiveScene.GetRootGameObjects().Count(g => g.name == "Crate");
        game.RunFrames(100, 0.0195f); // 1.95 s
        Assert.Equal(0, Copies());
        // Brings the clock from 1.95 s to 2.05 s, just past the 2 s delay that applies when no
        // time is set.
        game.RunFrames(5, 0.02f);
        Assert.Equal(1, Copies());
        game.RunSeconds(10f);
        Assert.Equal(1, Copies());
        var copy = game.Host.Scenes.ActiveScene.GetRootGameObjects().First(g => g.name == "Crate");
        Assert.Equal(new Vector3(3, 4, 5), copy.transform.position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Repeating_spawn_with_no_interval_keeps_spawning_and_warns_once(float every)
    {
        var game = HeadlessGame.Start();
        var template = GameObject.NewTemplate("Crate");
        var a = new GameObject("Spawner").AddComponent<AutoInstantiate>();
        a.ObjectToSpawn = template;
        a.Repeat = true;
        a.RepeatingTime = every;
        a.TimeToSpawn = 0f;
        using var log = Log.Capture();
        // An interval of 0 or less must still give about one copy a frame instead of stopping or
        // looping endlessly within a frame. Ten frames may give nine copies, which leaves room for
        // one frame without a spawn.
        game.RunFrames(10);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.Equal(0, log.Count(LogLevel.Error));
        Assert.InRange(game.Host.Scenes.ActiveScene.GetRootGameObjects().Count(g => g.name == "Crate"), 9, 10);
    }

    [Fact]
    public void Timers_remove_and_switch_off_after_their_delay_and_nothing_switches_back_on()
    {
        var game = HeadlessGame.Start();
        var gone = new GameObject("Gone");
        gone.AddComponent<AutoDestroy>().SecondsToDestroy = 1f;
        var off = new GameObject("Off");
        off.AddComponent<AutoDisable>().SecondsToDisable = 1f;
        // The checks fall at 0.9 s and 1.1 s, on either side of the 1 s delay. The destroyed
        // object's reference stays usable for reading IsDestroyed.
        game.RunSeconds(0.9f, 0.02f);
        Assert.False(gone.IsDestroyed);
        Assert.True(off.activeSelf);
        game.RunSeconds(0.2f, 0.02f);
        Assert.True(gone.IsDestroyed);
        Assert.False(off.activeSelf);
        game.RunSeconds(5f, 0.02f);
        Assert.False(off.activeSelf);
    }
}
