using System.Numerics;
using MonsterTruck.Engine.Input;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// The frame loop driven by a fake clock and scripted input, for tests, benchmarks and
/// headless play. Nothing here waits on real time.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public GameHost Host { get; }
    public InputState Input => Host.Input;
    public TimeState Clock => Host.Clock;

    public HeadlessGame(GameHost? host = null)
    {
        Host = host ?? new GameHost();
        Host.MakeCurrent();
    }

    /// <summary>A host with an empty scene, ready for objects built in code.</summary>
    public static HeadlessGame Start()
    {
        var g = new HeadlessGame();
        g.Host.Scenes.AddToBuild("Test", _ => { });
        g.Host.LoadSceneNow(0);
        return g;
    }

    /// <summary>A host with the given build list, starting at scene 0.</summary>
    public static HeadlessGame Start(params SceneDefinition[] buildList)
    {
        var g = new HeadlessGame();
        foreach (var d in buildList) g.Host.Scenes.AddToBuild(d.Name, d.Build);
        g.Host.LoadSceneNow(0);
        return g;
    }

    public void Dispose() => Host.Dispose();

    public void LoadScene(string name) => Host.LoadSceneNow(name);
    public void LoadScene(int index) => Host.LoadSceneNow(index);

    public void RunFrames(int count, float dt = 1f / 60f)
    {
        Host.MakeCurrent();
        for (int i = 0; i < count; i++) Host.Frame(dt);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        Host.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Frame(dt);
        }
        return condition();
    }

    public void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Ceiling(seconds / dt), dt);

    public void KeyDown(KeyCode k) => Input.QueueKey(k, true);
    public void KeyUp(KeyCode k) => Input.QueueKey(k, false);

    /// <summary>Press and release within the next frame.</summary>
    public void TapKey(KeyCode k)
    {
        Input.QueueKey(k, true);
        Input.QueueKey(k, false);
    }

    public void MouseMove(Vector2 to) => Input.MoveMouseTo(to);
    public void MouseButton(int button, bool down) => Input.QueueMouseButton(button, down);

    public void Click(Vector2 at)
    {
        Input.MoveMouseTo(at);
        Input.QueueMouseButton(0, true);
        Input.QueueMouseButton(0, false);
    }

    public void SetAxis(GamepadAxis axis, float value) => Input.SetGamepadAxis(axis, value);
}
