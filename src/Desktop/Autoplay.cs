using System.Globalization;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Bot;

namespace MonsterTruck.Desktop;

/// <summary>
/// "--autoplay N": the player bot plays level N. With "--headless" it runs without a window
/// as fast as it can and exits 0 only on a win; otherwise the level plays in the window and the
/// program closes a few seconds after the outcome. The last line printed is the result.
/// </summary>
internal static class Autoplay
{
    private static AutoplaySession? session;
    private static float afterOutcome;

    /// <summary>
    /// Takes the autoplay flags out of <paramref name="args"/>. Returns true when the run is
    /// over already (headless, or a bad flag) with its exit code; otherwise the window run
    /// continues with "--level N" in the arguments.
    /// </summary>
    public static bool Handle(ref string[] args, out int exitCode)
    {
        exitCode = 0;
        int at = Array.IndexOf(args, "--autoplay");
        if (at < 0) return false;
        if (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) || level is < 1 or > 20)
        {
            Console.Error.WriteLine("--autoplay needs a level number from 1 to 20");
            exitCode = 2;
            return true;
        }
        bool headless = args.Contains("--headless");
        var rest = args.Where((a, i) => i != at && i != at + 1 && a != "--headless").ToList();
        if (headless)
        {
            // Nothing else applies to a run without a window; taken silently, a flag would look obeyed.
            if (rest.Count > 0)
            {
                Console.Error.WriteLine($"--autoplay N --headless takes no other options (got {string.Join(" ", rest)})");
                exitCode = 2;
                return true;
            }
            // The headless run keeps its own store in memory: the player's saves are never opened,
            // so a damaged one is not even moved aside.
            var s = AutoplaySession.RunHeadless(level);
            Console.WriteLine(s.ResultLine());
            exitCode = s.Won == true ? 0 : 1;
            return true;
        }
        rest.Add("--level");
        rest.Add(level.ToString(CultureInfo.InvariantCulture));
        args = rest.ToArray();
        session = new AutoplaySession(level);
        return false;
    }

    /// <summary>Called by the window loop before each frame.</summary>
    public static void BeforeFrame(GameHost host, float dt)
    {
        if (session == null) return;
        session.BeforeFrame(host, dt);
        if (!session.Over) return;
        if (afterOutcome == 0f) Console.WriteLine(session.ResultLine());
        afterOutcome += dt;
        if (afterOutcome > 4f) host.App.quitRequested = true;
    }

    public static int ExitCode(int normal) => session == null ? normal : session.Won == true ? 0 : 1;
}
