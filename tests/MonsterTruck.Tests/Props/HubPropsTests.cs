/*
 * Plays the hub yard headless and checks its props through the handles component on the PropsYard
 * object. Each test starts its own game with HubSceneTests.StartHub and must do so before calling
 * Props(), because that lookup needs the built scene. The tests then change keys, positions or
 * character state between runs of frames and assert on what those runs left behind.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Tests.Hub;
using Xunit.Abstractions;

namespace MonsterTruck.Tests.Props;

/// <summary>The props corner of the yard as a player meets it.</summary>
public class HubPropsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Searches by name on each call, so after a scene reload it returns the new yard's handles; a
    /// missing object or component ends the test with a null reference.
    /// </summary>
    private static HubProps.Handles Props() => GameObject.Find("PropsYard")!.GetComponent<HubProps.Handles>()!;

    [Fact]
    public void Launcher_shells_break_the_barrels_into_pieces()
    {
        using var game = HubSceneTests.StartHub();
        var h = Props();
        game.RunSeconds(12f);
        int broken = h.Barrels.Count(b => b.isFractured);
        output.WriteLine($"{broken} of {h.Barrels.Count} barrels broken");
        Assert.True(broken >= 2, $"{broken} barrels broken");
        // A barrel marked as fractured is not enough: its broken version has to hold at least two
        // rigid bodies, so that it can really come apart.
        Assert.All(h.Barrels.Where(b => b.isFractured), b => Assert.True(b.brokenVersion!.GetComponentsInChildren<MonsterTruck.Engine.Physics.Rigidbody>().Length >= 2));
    }

    [Fact]
    public void Shed_door_opens_as_the_character_walks_up_and_lets_it_in()
    {
        using var game = HubSceneTests.StartHub();
        var h = Props();
        var hub = h.Hub;
        hub.Character.Place(h.DoorApproach, h.DoorFacing);
        game.RunFrames(30);
        var right = h.Door.RightDoor!;
        // Vector3 is a struct, so this keeps the closed position while the panel moves, and both
        // later distances are measured from it.
        var shut = right.position;
        var player = hub.Character.HumanPlayer.transform;
        game.KeyDown(KeyCode.W);
        // Gives up after 480 frames, 8 s at 60 frames a second. W stays down when the condition is
        // met, so the character keeps walking during the next run.
        Assert.True(game.RunUntil(() => Vector3.Distance(player.position, h.Door.transform.position) < 1.5f, 60 * 8), "never reached the doorway");
        Assert.True(Vector3.Distance(right.position, shut) > 0.9f, "the door did not open");
        // On through and into the shed.
        game.RunSeconds(2.5f);
        game.KeyUp(KeyCode.W);
        // Measured in the door's own axes, so the check holds however the door is turned in the
        // yard; Z grows in the direction of the walk.
        var local = h.Door.transform.InverseTransformPoint(player.position);
        Assert.True(local.Z > 2f, $"the character stopped at {local} of the doorway");
        // Walked back out and away, the door shuts behind it.
        hub.Character.Place(h.DoorApproach, h.DoorFacing);
        game.RunSeconds(2f);
        Assert.True(Vector3.Distance(right.position, shut) < 0.01f, "the door stayed open");
    }

    [Fact]
    public void Tab_shows_the_help_and_Escape_still_pauses_instead_of_quitting()
    {
        using var game = HubSceneTests.StartHub();
        var h = Props();
        game.RunFrames(5);
        Assert.False(h.Help.activeSelf);
        game.TapKey(KeyCode.Tab);
        game.RunFrames(1);
        Assert.True(h.Help.activeInHierarchy);
        game.TapKey(KeyCode.Escape);
        game.RunFrames(2);
        Assert.False(game.Host.App.quitRequested);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_yard_reloads_once_4_s_after_the_character_dies()
    {
        using var game = HubSceneTests.StartHub();
        int loads = 0;
        // Subscribed after the yard has started, so only reloads are counted.
        game.Host.Scenes.SceneLoaded += _ => loads++;
        game.RunFrames(10);
        var first = Props().Hub;
        // What a dead zone does to the character.
        first.Character.Controller.Health = 0f;
        first.Character.Controller.IsDead = true;
        game.RunSeconds(3.9f);
        Assert.Equal(0, loads);
        // 3.9 s and 0.3 s put the two checks at 3.9 s and 4.2 s, on either side of the 4 s delay.
        game.RunSeconds(0.3f);
        Assert.Equal(1, loads);
        Assert.Equal(HubScene.Name, SceneManager.GetActiveScene().name);
        Assert.NotSame(first, Props().Hub);
        // Longer than the delay itself, so a death carried over into the new scene would show up
        // as a second load.
        game.RunSeconds(5f);
        Assert.Equal(1, loads);
    }
}
