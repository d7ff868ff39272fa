using MonsterTruck.Engine.Audio;

namespace MonsterTruck.Engine.Core;

/// <summary>
/// Suspends a host while its window does not have the focus, as a phone suspends an app sent to
/// the background: no frame runs, so the clock, physics and everything timed stand still, and
/// every sound holds where it is. When the focus comes back a short "get ready" count runs in
/// real time before play goes on. Off when the player's display option says so.
/// </summary>
public sealed class FocusSuspend
{
    /// <summary>Seconds of the count after the focus comes back.</summary>
    public float getReadySeconds = 3f;

    public bool Suspended { get; private set; }
    /// <summary>Seconds of the count still to run (0 while the focus is away or nothing is suspended).</summary>
    public float GetReadyLeft { get; private set; }
    private bool away;

    /// <summary>What the window shows over the held picture, or null while playing.</summary>
    public string? Banner => !Suspended ? null
        : away ? "PAUSED"
        : "GET READY  " + Math.Max(1, (int)MathF.Ceiling(GetReadyLeft - 1e-3f)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Called once per window frame, before the host's frame; false: do not run the host's frame.</summary>
    public bool Step(GameHost host, bool focused, float realSeconds)
    {
        if (!host.App.display.suspendOnFocusLoss)
        {
            if (Suspended) Resume(host);
            return true;
        }
        if (!focused)
        {
            if (!Suspended)
            {
                Suspended = true;
                host.GetSystem<AudioSystem>().suspended = true;
                host.Input.ReleaseAll();
            }
            away = true;
            GetReadyLeft = getReadySeconds;
            return false;
        }
        if (!Suspended) return true;
        away = false;
        GetReadyLeft -= Math.Max(0f, realSeconds);
        if (GetReadyLeft > 0f) return false;
        Resume(host);
        return true;
    }

    private void Resume(GameHost host)
    {
        Suspended = false;
        away = false;
        GetReadyLeft = 0f;
        host.GetSystem<AudioSystem>().suspended = false;
    }
}
