/*
 * Plays single levels in a scene built by LevelFixture, which takes a mode, a level number and,
 * where needed, a truck choice and a function that seeds the settings store. The tests follow a
 * level's course: set-up, hand-over from player to truck, countdown, then finish, fail, pause or
 * scene change. Each builds its fixture, lets frames run so that start-up and timed steps happen,
 * acts, and then checks scene objects, the store or static state such as the menu's level number.
 * Waits of about two seconds at the start matter, because in mode one the truck is frozen only
 * then.
 */
using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Platform;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;
using MonsterTruck.Game.Truck;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Levelplay;

public class LevelSetupTests
{
    [Fact]
    public void Mode_one_switches_on_its_level_and_places_both_on_the_markers_with_rotation()
    {
        var f = new LevelFixture(1, 4, car: 3);
        // Level numbers count from 1 and the list from 0, so level 4 lights only index 3. No frame
        // has been asked for yet: the switch is done by the time the fixture is built.
        Assert.Equal(new[] { false, false, false, true, false, false, false, false, false, false }, f.Levels.Select(l => l.activeSelf));
        f.Game.RunSeconds(0.1f);
        Assert.True(Vector3.Distance(f.MenPos[3].transform.position, f.Player.transform.position) < 0.1f);
        Assert.True(MathX.Angle(f.MenPos[3].transform.rotation, f.Player.transform.rotation) < 1f);
        Assert.True(MathX.Angle(f.MonsterPos[3].transform.rotation, f.Truck.transform.rotation) < 1f);
        // The truck choice counts from 1 as well, so car 3 wears Paints[2].
        Assert.Same(f.Paints[2], f.TruckTrigger.MonsterBody!.material!.mainTexture);
        // The truck stays under physics at first, is frozen by 2.1 s, and the objective then goes
        // away by 2.6 s. The checks sit on both sides of each change so that one coming too early
        // fails too.
        Assert.False(f.TruckBody.isKinematic);
        f.Game.RunSeconds(2f);
        Assert.True(f.TruckBody.isKinematic);
        Assert.True(f.Objective.activeSelf);
        f.Game.RunSeconds(0.5f);
        Assert.False(f.Objective.activeSelf);
    }

    [Fact]
    public void Out_of_range_truck_choice_places_and_paints_nothing()
    {
        var f = new LevelFixture(1, 2, car: 7);
        f.Game.RunSeconds(0.2f);
        // Choice 7 matches no paint, so the texture stays null, and the player is still around
        // (-30, 0, -30) instead of being moved to a marker.
        Assert.Null(f.TruckTrigger.MonsterBody!.material!.mainTexture);
        Assert.True(Vector3.Distance(new Vector3(-30, 0, -30), f.Player.transform.position) < 0.5f);
    }

    [Fact]
    public void Mode_two_logs_the_snow_road_and_arranges_nothing()
    {
        // The capture has to begin before the fixture is built, since the message is expected with
        // no frame run in between.
        using var log = Log.Capture();
        var f = new LevelFixture(2, 13);
        Assert.Contains("SnowRoad", log.Messages);
        // Three seconds is longer than mode one takes to freeze the truck and hide the objective,
        // so finding both untouched shows that neither step was started.
        f.Game.RunSeconds(3f);
        Assert.All(f.Levels, l => Assert.True(l.activeSelf)); // left as the scene had them
        Assert.False(f.TruckBody.isKinematic);
        Assert.True(f.Objective.activeSelf);
        Assert.True(f.Setup.GameEnvironment!.activeSelf);
        Assert.Equal(TopRightBanner.Standard, f.Ads.TopRight);
    }
}

public class HandOverTests
{
    /// <summary>
    /// In these rows levels 6 and 8 use the same sets as levels 1 and 3, five lower: 8 gives 2,
    /// just as 3 does. Level 14, a mode-two level, gives -1 for no set.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(6, 0)]
    [InlineData(8, 2)]
    [InlineData(10, 4)]
    [InlineData(14, -1)]
    public void Level_maps_to_its_checkpoint_set(int level, int set) => Assert.Equal(set, TriggerControl.CheckPointSetFor(level));

    [Fact]
    public void Player_walking_in_hands_over_to_the_truck_once()
    {
        var f = new LevelFixture(1, 8);
        // Waits past the two-second freeze, so that the truck being free again further down can
        // only come from the hand-over.
        f.Game.RunSeconds(2.2f);
        Assert.True(f.TruckBody.isKinematic);
        f.WalkPlayerTo(f.Truck.transform.position);
        f.Game.RunFrames(3);
        Assert.False(f.Player.activeSelf);
        Assert.False(f.PlayerCamera.activeSelf);
        Assert.False(f.PlayerManager.activeSelf);
        Assert.True(f.TruckControls.activeSelf);
        Assert.True(f.TruckCameraRig.activeSelf);
        Assert.True(f.Truck.GetComponent<CarController>()!.enabled);
        Assert.False(f.TruckBody.isKinematic);
        // Level 8 maps to set 2, and the count makes sure that no other set came on with it.
        Assert.True(f.Sets[2].activeSelf);
        Assert.Equal(1, f.Sets.Count(s => s.activeSelf));
        Assert.False(f.HandOver.transform.GetChild(0).gameObject.activeSelf);
        // With its collider off the trigger cannot be entered again, which is what limits the
        // hand-over to once.
        Assert.False(f.HandOver.GetComponent<Engine.Physics.BoxCollider>()!.enabled);
    }

    [Fact]
    public void Other_tags_entering_change_nothing()
    {
        var f = new LevelFixture(1, 1);
        f.Game.RunSeconds(2.2f);
        // The walk is the same as in the hand-over test, so the tag is the only difference. Ten
        // frames are given where three are enough for a real hand-over.
        f.Player.tag = "Untagged";
        f.WalkPlayerTo(f.Truck.transform.position);
        f.Game.RunFrames(10);
        Assert.True(f.Player.activeSelf);
        Assert.False(f.Sets[0].activeSelf);
        Assert.False(f.Truck.GetComponent<CarController>()!.enabled);
    }
}

public class CountdownTests
{
    /// <summary>
    /// Minutes are the floor of timer / 60 and seconds the floor of the remainder, which in C#
    /// keeps the sign of the timer. For -61 that is floor(-1.02) = -2 and floor(-1) = -1, hence
    /// "-02:-01". For -0.5 both floors give -1.
    /// </summary>
    [Theory]
    [InlineData(410f, "06:50")]
    [InlineData(60f, "01:00")]
    [InlineData(59.5f, "00:59")]
    [InlineData(0.5f, "00:00")]
    [InlineData(-0.5f, "-01:-01")]
    [InlineData(-61f, "-02:-01")]
    [InlineData(0f, "00:00")]
    [InlineData(-60f, "-01:00")] // a zero field has no sign
    [InlineData(-120f, "-02:00")]
    public void Display_floors_minutes_and_seconds(float timer, string expected)
    {
        var f = new LevelFixture(1, 1);
        // Start-up has to be over before the timer is overwritten, or it could put the level's own
        // limit back.
        f.Game.RunFrames(1);
        // One frame of a quarter second (exact in binary) lands the clock on the wanted value.
        f.Countdown.timer = timer + 0.25f;
        f.Game.RunFrames(1, 0.25f);
        Assert.Equal(timer, f.Countdown.timer);
        Assert.Equal(expected, f.Time.text);
    }

    /// <summary>
    /// The label is a "0" put in front of the number, not padding to two digits, so level 10 reads
    /// "010".
    /// </summary>
    [Theory]
    [InlineData(1, "280", "01")]
    [InlineData(3, "410", "03")]
    [InlineData(10, "500", "010")]
    [InlineData(11, "180", "011")]
    [InlineData(20, "200", "020")]
    public void Level_limits_and_labels(int level, string limit, string label)
    {
        // Levels up to 10 belong to mode one and higher ones to mode two, so the mode follows from
        // the level.
        var f = new LevelFixture(level <= 10 ? 1 : 2, level);
        Assert.Equal(limit, Quillfern_MonsterTruckTimeManagerScriptController.LimitText(level));
        f.Game.RunFrames(1);
        Assert.Equal(label, f.LevelLabel.text);
    }

    [Fact]
    public void Level_three_shows_6_49_on_its_first_frame()
    {
        var f = new LevelFixture(1, 3);
        f.Game.RunFrames(1);
        // The limit of 410 s would read 06:50, but the first frame already takes its share: about
        // 409.98 s is left, and the floor makes that 49 seconds.
        Assert.Equal("06:49", f.Time.text);
    }

    [Fact]
    public void Time_out_fails_the_level_once_and_the_clock_runs_on_behind_the_pause_panel()
    {
        // Ten coins are stored beforehand so that "nothing paid" can be told from a store that was
        // never written, which would read 0.
        var f = new LevelFixture(1, 4, seed: s => s.SetInt("coins", 10));
        f.Game.RunSeconds(1f);
        // Pausing does not stop the game clock, so the countdown must still reach zero behind the
        // open panel.
        f.Outcome.loadPaused();
        // The cap is 310 s at 60 frames a second, a little more than this level's clock needs to
        // run out.
        f.Game.RunUntil(() => f.Outcome.levelFailPanel!.activeSelf, 60 * 310);
        Assert.True(f.Outcome.pausePanel!.activeSelf);
        Assert.True(f.Outcome.levelFailPanel!.activeSelf);
        Assert.False(f.Truck.activeSelf);
        Assert.False(f.Outcome.GetComponent<DrivingButtons>()!.enabled);
        f.Outcome.levelFailPanel.SetActive(false);
        f.Game.RunSeconds(5f);
        Assert.False(f.Outcome.levelFailPanel.activeSelf); // a second time-out would show it again
        Assert.StartsWith("-", f.Time.text);
        f.Game.RunSeconds(2f);
        Assert.Equal("0", f.Outcome.RewardF!.text);
        Assert.Equal(10, f.Store.GetInt("coins"));
    }
}

public class OutcomeTests
{
    [Fact]
    public void Finish_line_freezes_after_one_second_and_completes_five_seconds_after()
    {
        using var log = Log.Capture();
        var f = new LevelFixture(1, 1);
        f.Game.RunSeconds(2.2f);
        f.WalkPlayerTo(f.Truck.transform.position);
        f.Game.RunFrames(3);
        // Move the truck through the set's volumes (the driving itself is tested elsewhere).
        var rb = f.TruckBody;
        Assert.True(f.Game.RunUntil(() =>
        {
            // The condition also does the driving: it sets the forward speed anew each time it is
            // called, so friction cannot stop the truck. Vertical speed is kept so that the truck
            // still follows gravity and the ground. At 12 m/s, the 20 s cap allows about 240 m.
            rb.velocity = new Vector3(0, rb.velocity.Y, 12f);
            return log.Messages.Contains("Finish Line");
        }, 60 * 20));
        // Both delays below are measured from this moment, so the panel is due 5 s after the
        // finish line and not 5 s after the freeze.
        float finishedAt = f.Game.Clock.time;
        Assert.False(f.FirstCheckpoint.activeSelf);
        Assert.False(f.Controls.activeSelf);
        Assert.False(f.TruckCamera.enabled);
        Assert.True(f.FinishLine.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(f.FinishLine.transform.GetChild(2).gameObject.activeSelf);
        Assert.False(f.FinishLine.transform.GetChild(0).gameObject.activeSelf);
        f.Game.RunUntil(() => rb.isKinematic, 120);
        Assert.InRange(f.Game.Clock.time - finishedAt, 0.95f, 1.1f);
        f.Game.RunUntil(() => f.Outcome.levelCompletePanel!.activeSelf, 60 * 6);
        Assert.InRange(f.Game.Clock.time - finishedAt, 4.95f, 5.1f);
        Assert.Equal(5000, f.Store.GetInt("coins"));
        Assert.Equal(2, f.Store.GetInt("levels"));
        // The panel's figures need time to reach their final values. They add up among themselves,
        // 1,000 + 500 = 1,500, and are not the 5000 coins paid into the store.
        f.Game.RunSeconds(2.1f);
        Assert.Equal("1,000", f.Outcome.Earning!.text);
        Assert.Equal("500", f.Outcome.Bonus!.text);
        Assert.Equal("1,500", f.Outcome.Reward!.text);
    }

    [Fact]
    public void Counters_group_thousands_with_a_comma_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture that groups with dots, as several languages do.
            var dotted = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            // With the two separators swapped, a number formatted by the current culture would
            // come out as "1.500" and fail.
            dotted.NumberFormat.NumberGroupSeparator = ".";
            dotted.NumberFormat.NumberDecimalSeparator = ",";
            CultureInfo.CurrentCulture = dotted;
            Assert.Equal("1,500", Tween.FormatCount(1500, true));
            Assert.Equal("1500", Tween.FormatCount(1500, false));
            Assert.Equal("12,345,678", Tween.FormatCount(12345678, true));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Level 9 moves on to 10, level 10 is the last of its mode and returns to the menu with its
    /// number unchanged, and level 15 keeps both its number and its scene.
    /// </summary>
    [Theory]
    [InlineData(9, 10, "Quillfern_MonsterGameGamePlayScene")]
    [InlineData(10, 10, "Menu")]
    [InlineData(15, 15, "Quillfern_MonsterGameGamePlayScene")]
    public void Next_goes_to_the_next_level_or_back_to_the_menu(int level, int after, string scene)
    {
        var f = new LevelFixture(level <= 10 ? 1 : 2, level);
        f.Game.RunFrames(2);
        // The old set-up object is kept to tell a reload from no reload: it is destroyed only if
        // its scene was replaced, which the scene name alone cannot show.
        var before = f.Setup;
        // Slowed on purpose, so that the later check for 1 proves Next sets the time scale itself.
        f.Game.Clock.timeScale = 0.5f;
        f.Outcome.Next();
        f.Game.RunFrames(2);
        Assert.Equal(after, MainMenu.levelNo);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Equal(1f, f.Game.Clock.timeScale);
        Assert.Equal(level == 15, !before.IsDestroyed); // mode-2 levels stay where they are
    }

    [Fact]
    public void Restart_and_menu_load_scenes()
    {
        var f = new LevelFixture(1, 5);
        f.Game.RunFrames(2);
        var first = Quillfern_MonsterTruckGameLevelPlayManagerScriptController.Instance;
        f.Outcome.Restart();
        f.Game.RunFrames(2);
        // A different instance after the restart means the scene was built again, while the level
        // number outlives it.
        Assert.NotSame(first, Quillfern_MonsterTruckGameLevelPlayManagerScriptController.Instance);
        Assert.Equal(5, MainMenu.levelNo);
        Quillfern_MonsterTruckGamePlayManagerScriptController.Instance!.Menu();
        f.Game.RunFrames(2);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The stored number decides: 0 and 1 swap and set the matching type. With 5 nothing may
    /// change, which is tried with both types so that falling back to either one would be caught.
    /// </summary>
    [Theory]
    // stored, control type in use, stored after, control type after
    [InlineData(0, MobileControlType.TouchButtons, 1, MobileControlType.SteeringWheel)]
    [InlineData(1, MobileControlType.SteeringWheel, 0, MobileControlType.TouchButtons)]
    [InlineData(5, MobileControlType.TouchButtons, 5, MobileControlType.TouchButtons)]
    [InlineData(5, MobileControlType.SteeringWheel, 5, MobileControlType.SteeringWheel)]
    public void Control_switch_follows_the_stored_value(int stored, MobileControlType inUse, int after, MobileControlType expected)
    {
        var f = new LevelFixture(1, 1, seed: s => s.SetInt("control", stored));
        f.Game.RunFrames(1);
        // The type in use is never the one expected after a switch, so a switch that does nothing fails.
        CarController.mobileControlType = inUse;
        f.Outcome.ChangeControl();
        Assert.Equal(after, f.Store.GetInt("control"));
        Assert.Equal(expected, CarController.mobileControlType);
    }

    /// <summary>
    /// A null expectation marks a stored value that is neither 0 nor 1, for which the switch must
    /// do nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 0, false)]
    [InlineData(2, 2, null)]
    public void Hood_switch_follows_the_stored_value(int stored, int after, bool? hoodOn)
    {
        var f = new LevelFixture(1, 1, seed: s => s.SetInt("Hood", stored));
        f.Game.RunFrames(1);
        // An unusual time scale shows whether the switch wrote to it: 1 after a real switch, still
        // 0.3 otherwise.
        f.Game.Clock.timeScale = 0.3f;
        f.Outcome.MonsterHoodCamera();
        Assert.Equal(after, f.Store.GetInt("Hood"));
        if (hoodOn is bool on)
        {
            Assert.Equal(on, f.TruckTrigger.HoodCam!.activeSelf);
            // The hood camera and the truck camera take turns, so exactly one of them is on after
            // a switch.
            Assert.Equal(!on, f.TruckCamera.enabled);
            Assert.Equal(1f, f.Game.Clock.timeScale);
        }
        else
        {
            // Any other stored value touches neither camera nor the clock.
            Assert.Equal(0.3f, f.Game.Clock.timeScale);
            Assert.False(f.TruckTrigger.HoodCam!.activeSelf);
            Assert.True(f.TruckCamera.enabled);
            Assert.True(f.TruckCamera.GetComponent<Engine.Audio.AudioListener>()!.enabled);
        }
    }

    [Fact]
    public void Pause_freezes_the_truck_and_resume_brings_controls_back()
    {
        var f = new LevelFixture(1, 1);
        f.Game.RunFrames(2);
        f.Outcome.loadPaused();
        Assert.True(f.Outcome.pausePanel!.activeSelf);
        Assert.True(f.TruckBody.isKinematic);
        // Pausing holds the truck by making its body kinematic and leaves the time scale alone,
        // which is why the level clock goes on.
        Assert.Equal(1f, f.Game.Clock.timeScale);
        // Turned off by hand, so that Resume has to be what turns the controls on again.
        f.Controls.SetActive(false);
        f.Outcome.Resume();
        Assert.False(f.Outcome.pausePanel.activeSelf);
        Assert.True(f.Controls.activeSelf);
        Assert.False(f.TruckBody.isKinematic);
    }
}
