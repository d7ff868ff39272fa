using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Aids;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Hud;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Truck;
using MonsterTruck.Tests.Frontend;
using MonsterTruck.Tests.Storage;
using MonsterTruck.Tests.Support;

namespace MonsterTruck.Tests.Aids;

public class MinimapTests
{
    // Truck heading (degrees about y, clockwise from +z seen from above), a ground point relative to the truck → where it lands on the map.
    [Theory]
    [InlineData(0f, 0f, 24f, 0f, -10f)]    // ahead: straight up
    [InlineData(0f, 24f, 0f, 10f, 0f)]     // to the right: right
    [InlineData(90f, 24f, 0f, 0f, -10f)]   // facing +x, a point on +x is ahead
    [InlineData(90f, 0f, 24f, -10f, 0f)]   // facing +x, +z is on the left
    [InlineData(180f, 0f, 24f, 0f, 10f)]   // behind: down
    public void The_map_turns_with_the_truck_so_ahead_is_up_and_right_is_right(float heading, float dx, float dz, float mx, float my)
    {
        var at = new Vector2(100f, -50f);
        var f3 = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, heading, 0));
        var m = Minimap.ToMap(at + new Vector2(dx, dz), at, new Vector2(f3.X, f3.Z));
        Assert.Equal(mx, m.X, 3);
        Assert.Equal(my, m.Y, 3);
    }

    [Fact]
    public void The_route_is_resampled_evenly_round_its_corners()
    {
        var pts = Minimap.Resample(new[] { new Vector3(0, 5, 0), new Vector3(0, 0, 30), new Vector3(30, 9, 30) }, 14f);
        Assert.Equal(5, pts.Length); // 60 m of road: 0, 14, 28, 42, 56
        var along = 0f;
        for (int i = 1; i < pts.Length; i++) along += Vector2.Distance(pts[i - 1], pts[i]);
        Assert.Equal(new Vector2(0, 28), pts[2]);
        Assert.Equal(new Vector2(26, 30), pts[4]);
    }
}

public class RaceHudTests
{
    [Fact]
    public void The_level_list_shows_best_times_under_open_levels_only()
    {
        using var dir = new TempDir();
        var store = SettingsStore.Open(dir.Path);
        store.SetInt("levels", 3); // levels 1 to 3 open
        store.SetInt("levels1", 12);
        var records = new RaceRecords(dir.Path);
        records.Offer(new RunTimes(1, 1, 1, 148400, Array.Empty<int>()), null);
        records.Offer(new RunTimes(1, 3, 1, 61000, Array.Empty<int>()), null);
        records.Offer(new RunTimes(1, 5, 1, 99000, Array.Empty<int>()), null); // kept, but level 5 is locked now
        records.Offer(new RunTimes(2, 12, 1, 125000, Array.Empty<int>()), null);
        using var game = MenuDriver.StartGame(store);
        MenuDriver.Click(game, "MenuCanvas/MainMenu/MainPanel/Play");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/Missions");
        string Best(string list, int level) => GameObject.Find("MenuCanvas/MainMenu/LevelPanel/" + list)!.transform.Find("Slot" + level)!.Find("BestTime")!.GetComponent<Text>()!.text;
        Assert.Equal("BEST 2:28.4", Best("MissionLevels", 1));
        Assert.Equal("", Best("MissionLevels", 2));
        Assert.Equal("BEST 1:01.0", Best("MissionLevels", 3));
        Assert.Equal("", Best("MissionLevels", 5));
        MenuDriver.Click(game, "MenuCanvas/MainMenu/LevelPanel/Back");
        MenuDriver.Click(game, "MenuCanvas/MainMenu/ModePanel/SnowRoad");
        Assert.Equal("BEST 2:05.0", Best("SnowLevels", 12));
    }

    [Fact]
    public void The_objective_panel_switches_the_ghost_off_and_no_ghost_drives()
    {
        var session = new AutoplaySession(2);
        using var game = Games.Real();
        var records = RaceRecords.Of(game.Session());
        var options = DrivingAidOptions.Of(game.Session());
        records.KeepGhost(1, 2, RaceRecordsTests.Drive(level: 2, truck: 3));
        game.Session().StartLevel(2);
        game.RunFrames(10);
        var aids = game.Session().Get<RaceAidsController>()!;
        Assert.NotNull(aids.ghostTruck);
        var toggle = GameplayScene.Last!.HudCanvas.transform.FindDeep("GhostToggle")!;
        var rect = toggle.gameObject.GetComponent<RectTransform>()!.screenRect;
        // A tap: while walking the mouse turns the camera.
        game.Input.SetTouches(new[] { new Touch { fingerId = 0, position = rect.center, phase = TouchPhase.Ended } });
        game.RunFrames(2);
        Assert.False(options.GhostEnabled);
        Assert.Equal("GHOST: OFF (G)", toggle.GetComponentInChildren<Text>()!.text);
        game.TapKey(KeyCode.G);
        game.RunFrames(1);
        Assert.True(options.GhostEnabled);
        game.TapKey(KeyCode.G);
        game.RunFrames(1);
        Assert.False(options.GhostEnabled);

        for (int i = 0; i < 60 * 120 && !aids.HandedOver; i++)
        {
            session.BeforeFrame(game.Host, 1f / 60f);
            game.Host.Frame(1f / 60f);
        }
        Assert.True(aids.HandedOver);
        game.RunFrames(30);
        Assert.False(aids.ghostTruck!.gameObject.activeSelf);
        RacingAids.GhostEnabled = true; // an options screen switching it back on mid-run (this host's session)
        game.RunFrames(2);
        Assert.True(aids.ghostTruck.gameObject.activeSelf);
        // The speedometer follows the truck, in the units the game's options say.
        var speedo = GameplayScene.Last!.HudCanvas.GetComponentInChildren<Speedometer>()!;
        Assert.Equal("KM/H", speedo.unit!.text);
        GameOptions.Current.SpeedUnits = SpeedUnits.Mph;
        game.RunFrames(1);
        var car = GameplayScene.Last!.Truck.GetComponent<CarController>()!;
        Assert.Equal("MPH", speedo.unit.text);
        Assert.Equal((int)MathF.Round(MathF.Abs(car.speedKmh) * Speedometer.MphPerKmh), speedo.ShownSpeed);
        Assert.True(speedo.ShownSpeed > 0, "the bot is driving");
        // The recorded truck's paint, not the player's.
        Assert.Equal(TruckPaints.All[2], aids.ghostTruck.GetComponentsInChildren<Engine.Render.MeshRenderer>(true).First(r => r.gameObject.name == "MonsterBody").material!.mainTexture);
    }
}

public class CheckpointArrowTests
{
    // Camera at the origin looking along +z; where the next checkpoint stands → marker over it, or an arrow turned that way (degrees, 0 = right, 90 = down on screen).
    [Theory]
    [InlineData(0f, 60f, false, 0f)]       // ahead: the marker
    [InlineData(400f, 60f, true, 0f)]      // far off to the right
    [InlineData(-400f, 60f, true, 180f)]   // far off to the left
    [InlineData(60f, -60f, true, 0f)]      // behind on the right: still points right
    [InlineData(-60f, -60f, true, 180f)]   // behind on the left
    public void The_guide_marks_the_checkpoint_in_view_and_points_to_it_out_of_view(float x, float z, bool arrow, float turn)
    {
        using var game = HeadlessGame.Start();
        var cam = new GameObject("Cam").AddComponent<Engine.Render.Camera>();
        cam.transform.position = new Vector3(0, 2, 0);
        var canvas = UiKit.Canvas("HUD");
        var target = new GameObject("CheckPoint 1");
        target.transform.position = new Vector3(x, 0, z);
        var aids = new GameObject("Aids").AddComponent<RaceAidsController>();
        aids.checkpoints = new GameObject?[] { target };
        aids.records = RaceRecords.InMemory();
        aids.options = new DrivingAidOptions(null);
        var guide = CheckpointArrow.Build(canvas.transform, canvas);
        guide.target = () => aids.NextTarget;
        guide.truck = cam.transform;
        game.RunFrames(3);
        Assert.Equal(arrow, guide.PointingOffScreen);
        Assert.Equal(!arrow, guide.marker!.gameObject.activeSelf);
        if (arrow) Assert.InRange(Math.Abs(MathX.DeltaAngle(turn, guide.arrow!.rotation)), 0f, 30f);
        // The arrow stays in the free middle of the screen, never under the buttons at the edges.
        var at = guide.arrow!.anchoredPosition;
        if (arrow) Assert.True(at.X >= CheckpointArrow.InsetLeft - 0.5f && at.X <= 1280 - CheckpointArrow.InsetRight + 0.5f, $"arrow at {at}");
    }
}
