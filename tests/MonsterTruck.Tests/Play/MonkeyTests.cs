using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Session;
using MonsterTruck.Tests.Frontend;

namespace MonsterTruck.Tests.Play;

/// <summary>
/// A player mashing everything at once: random keys held and released, clicks anywhere, the
/// pad's buttons and sticks, in the menu, in mission levels and in the yard. Whatever the
/// order, nothing may throw, no body may go to NaN or fall out of the world, and the save
/// must stay sane.
/// </summary>
public class MonkeyTests
{
    private static readonly KeyCode[] Keys =
    {
        KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, KeyCode.LeftShift, KeyCode.LeftControl,
        KeyCode.C, KeyCode.E, KeyCode.F, KeyCode.Q, KeyCode.R, KeyCode.L, KeyCode.P, KeyCode.H, KeyCode.Tab,
        KeyCode.Escape, KeyCode.Return, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Backspace,
    };

    /// <summary>Random input with a fixed seed, so a failure replays exactly.</summary>
    private sealed class Monkey(HeadlessGame game, int seed, bool navigates = false)
    {
        private static readonly KeyCode[] Nav = { KeyCode.Return, KeyCode.Return, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Escape };
        private readonly Random rng = new(seed);
        private readonly HashSet<KeyCode> held = new();
        private readonly HashSet<GamepadButton> pad = new();
        private bool mouse0, mouse1;

        public void Frame()
        {
            double r = rng.NextDouble();
            // A player in the menus mostly moves the highlight and accepts: that is how the
            // menu reaches a level at all, between the random presses.
            if (navigates && r < 0.08)
            {
                game.TapKey(Nav[rng.Next(Nav.Length)]);
                r = 1;
            }
            if (r < 0.12)
            {
                var k = Keys[rng.Next(Keys.Length)];
                if (held.Remove(k)) game.KeyUp(k);
                else { held.Add(k); game.KeyDown(k); }
            }
            else if (r < 0.16)
            {
                var b = (GamepadButton)rng.Next((int)GamepadButton.Count);
                bool down = pad.Add(b);
                if (!down) pad.Remove(b);
                game.Input.SetGamepadButton(b, down);
            }
            else if (r < 0.19)
            {
                var axis = (GamepadAxis)rng.Next((int)GamepadAxis.Count);
                float v = rng.Next(3) == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1);
                game.SetAxis(axis, v);
            }
            else if (r < 0.23)
            {
                game.MouseMove(new Vector2(rng.Next(Math.Max(1, Screen.width)), rng.Next(Math.Max(1, Screen.height))));
                int button = rng.Next(2);
                if (button == 0) { mouse0 = !mouse0; game.MouseButton(0, mouse0); }
                else { mouse1 = !mouse1; game.MouseButton(1, mouse1); }
            }
            else if (r < 0.35)
            {
                game.MouseMove(game.Input.mousePosition + new Vector2(rng.Next(-60, 61), rng.Next(-40, 41)));
            }
            // Held keys are let go now and then, as fingers tire: long holds of W, Shift and the
            // stick still happen, but nothing stays down for the whole run.
            if (held.Count > 0 && rng.NextDouble() < 0.02)
            {
                var k = held.First();
                held.Remove(k);
                game.KeyUp(k);
            }
            game.RunFrames(1);
        }
    }

    private static void Check(HeadlessGame game, LogCapture log, string where)
    {
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 0, $"{where}: {errors.Count} errors, first: {errors.FirstOrDefault()}");
        foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            if (!body.isActiveAndEnabled) continue;
            var p = body.transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{where}: {body.gameObject.name} at {p}");
            // Debris waiting in its pool is parked far below without gravity; a falling body that low fell out.
            if (body.useGravity && !body.isKinematic) Assert.True(p.Y > -200f, $"{where}: {body.gameObject.name} fell out of the world to {p}");
        }
    }

    private static List<string> Mash(HeadlessGame game, Monkey monkey, LogCapture log, string where, int frames)
    {
        var scenes = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            monkey.Frame();
            string now = SceneManager.GetActiveScene().name;
            if (scenes.Count == 0 || scenes[^1] != now) scenes.Add(now);
            if (i % 60 == 59) Check(game, log, $"{where}, frame {i + 1} of scene {now}");
        }
        return scenes;
    }

    // Each area is a class of its own, so the areas run side by side.
    public class Menus
    {
        [Theory]
        [InlineData(1)]
        [InlineData(2)]
        [InlineData(3)]
        public void Mashing_the_menus(int seed)
        {
            var store = SettingsStore.InMemory();
            using var log = Log.Capture();
            using var game = MenuDriver.StartGame(store);
            var monkey = new Monkey(game, seed, navigates: true);
            Mash(game, monkey, log, $"seed {seed}", 90 * 60);
            int coins = store.GetInt(SaveKeys.Coins);
            int levels = store.GetInt(SaveKeys.Levels);
            Assert.InRange(coins, 0, 10_000_000);
            Assert.InRange(levels, 0, 10);
        }
    }

    public class Loading
    {
        [Theory]
        [InlineData(8)]
        [InlineData(9)]
        public void Mashing_from_START_through_the_loading_screen_into_the_level(int seed)
        {
            var store = SettingsStore.InMemory();
            using var log = Log.Capture();
            using var game = MenuDriver.StartGame(store);
            var keys = NavDevice.Keyboard;
            keys.Up(game);
            keys.Accept(game);
            game.RunFrames(1);
            keys.Accept(game);
            game.RunFrames(1);
            keys.Accept(game);
            keys.Right(game);
            keys.Accept(game);
            game.RunFrames(1);
            keys.Accept(game);
            var scenes = Mash(game, new Monkey(game, seed), log, $"from START, seed {seed}", 60 * 60);
            Assert.Contains(GameBuild.GameplayName, scenes);
        }
    }

    public class InALevel
    {
        [Theory]
        [InlineData(1, 4)]
        [InlineData(6, 5)]
        [InlineData(13, 6)]
        public void Mashing_in_a_level(int level, int seed)
        {
            using var log = Log.Capture();
            using var game = GameBuild.StartLevelHeadless(level);
            Mash(game, new Monkey(game, seed), log, $"level {level}, seed {seed}", 60 * 60);
        }
    }

    public class Yard
    {
        [Fact]
        public void Mashing_in_the_yard()
        {
            using var log = Log.Capture();
            using var game = new HeadlessGame();
            GameBuild.Register(game.Host.Scenes);
            GameSession.Of(game.Host).Settings = SettingsStore.InMemory();
            game.LoadScene(HubScene.Name);
            Mash(game, new Monkey(game, 7), log, "yard", 60 * 60);
        }
    }
}
