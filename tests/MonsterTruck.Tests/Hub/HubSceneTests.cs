/*
 * Tests the free-roam yard in the real game: the way in and out, walking, pausing and the
 * boundary. One test comes in through the menu button; the others load the scene directly with
 * StartHub and reach its parts through HubScene.Last. Positions are checked after the physics has
 * run for a while, with small tolerances.
 */
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.World;
using MonsterTruck.Tests.Frontend;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Hub;

/// <summary>The free-roam yard as a player meets it: reached from the menu, walked in, left through the pause panel.</summary>
public class HubSceneTests
{
    /// <summary>
    /// Skips the menu, so a test starts in the yard with no waiting for a scene change.
    /// </summary>
    internal static HeadlessGame StartHub()
    {
        var game = Games.Real();
        game.LoadScene(HubScene.Name);
        return game;
    }

    [Fact]
    public void Menu_button_opens_the_yard_and_the_pause_panel_leads_back()
    {
        var game = MenuDriver.StartGame(SettingsStore.InMemory());
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/FreeRoam");
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == HubScene.Name, 10));
        Assert.Equal(3, SceneManager.GetActiveScene().buildIndex);
        game.RunFrames(30);

        // Walking, the camera holds the mouse: Escape is the way to the panel (the button is for touch play).
        game.TapKey(KeyCode.Escape);
        game.RunFrames(2);
        Assert.True(MenuDriver.Find("HUD/PausePanel").activeInHierarchy);
        Assert.Equal(0f, Time.timeScale);
        MenuDriver.Click(game, "HUD/PausePanel/Dialog/Menu");
        Assert.True(game.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 10));
        // The pause stopped the clock, and leaving through the panel must start it again or the
        // menu would stand still.
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Character_stands_on_the_yard_and_walks_forward()
    {
        using var game = StartHub();
        var hub = HubScene.Last!;
        var player = hub.Character.HumanPlayer.transform;
        // A second for the character to settle on the ground before its position is taken as the
        // starting point.
        game.RunFrames(60);
        var p = player.position;
        Assert.True(hub.Character.Controller.IsGrounded);
        // Compared with the ground height at the character's own x and z, so the check also holds
        // where the yard isn't level.
        Assert.InRange(p.Y - hub.GroundHeight(p.X, p.Z), -0.1f, 0.1f);
        Assert.True(hub.Spawn.Contains(p.X, p.Z));

        game.KeyDown(KeyCode.W);
        game.RunSeconds(2f);
        game.KeyUp(KeyCode.W);
        var q = player.position;
        Assert.True(q.Z - p.Z > 2f, $"walked from {p} to {q}");
        Assert.InRange(q.Y - hub.GroundHeight(q.X, q.Z), -0.1f, 0.1f);
    }

    [Fact]
    public void Escape_pauses_and_resumes_the_yard()
    {
        using var game = StartHub();
        game.RunFrames(10);
        var panel = HubScene.Last!.Hud.FindDeep("PausePanel")!.gameObject;
        game.TapKey(KeyCode.Escape);
        game.RunFrames(2);
        Assert.True(panel.activeSelf);
        // The pointer must be free while paused, or the panel's buttons couldn't be clicked.
        Assert.False(game.Input.cursorLocked);
        game.TapKey(KeyCode.Escape);
        game.RunFrames(2);
        Assert.False(panel.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(0.7f, 0.7f)]
    public void Nothing_leaves_the_yard_through_its_boundary(float dx, float dz)
    {
        // A body thrown hard at the edge (a truck's speed) stops inside the boundary wall.
        using var game = StartHub();
        var ball = new GameObject("Ball");
        var dir = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(dx, 0, dz));
        // Starts 110 units from the centre. On the diagonal that is about 78 on either axis.
        ball.transform.position = dir * 110f + new System.Numerics.Vector3(0, 3f, 0);
        var body = ball.AddComponent<Engine.Physics.Rigidbody>();
        body.mass = 3000f;
        ball.AddComponent<Engine.Physics.SphereCollider>().radius = 1.5f;
        body.velocity = dir * 40f + new System.Numerics.Vector3(0, 15f, 0);
        // At 40 units a second the ball would travel 160 further in this time if nothing stopped
        // it.
        game.RunSeconds(4f);
        var p = ball.transform.position;
        // The larger of the two axis distances is measured, which fits a square limit; the 12
        // units allow for the space beyond Inner.
        Assert.True(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)) < HubYard.Inner + 12f, $"ended at {p}");
    }
}
