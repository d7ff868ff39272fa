namespace MonsterTruck.Engine.Core;

/// <summary>The frame clock of one host. Scaled time drives fixed steps, waits and delayed calls.</summary>
public sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    /// <summary>
    /// The physics step every scene starts with. Game code may change <see cref="fixedDeltaTime"/>
    /// for a while (slow motion); a scene load puts this back, and the time scale to 1, so
    /// nothing of the kind outlives its scene.
    /// </summary>
    public float sceneFixedDeltaTime = 0.02f;
    /// <summary>Cap on one frame's scaled time, so a stall does not owe a burst of physics steps.</summary>
    public float maximumDeltaTime = 1f / 3f;

    public float deltaTime;
    public float unscaledDeltaTime;
    public float time;
    public float unscaledTime;
    public float fixedTime;
    public int frameCount;
    public bool inFixedStep;
    /// <summary>Counts frames from their start (frameCount counts finished ones).</summary>
    public long frameSerial;
    public double realtimeSinceStartup;
}

/// <summary>Static view of the running host's clock. Inside a fixed step, deltaTime is the step length.</summary>
public static class Time
{
    private static TimeState S => GameHost.RequireCurrent.Clock;

    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float smoothDeltaTime => S.deltaTime;
    public static float time => S.inFixedStep ? S.fixedTime : S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    public static bool inFixedTimeStep => S.inFixedStep;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0f ? 0f : value;
    }

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value < 0.0001f ? 0.0001f : value;
    }

    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value;
    }
}
