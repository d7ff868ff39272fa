using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Desktop;

/// <summary>
/// Plays the walking character from a fixed script during a capture (--input-script NAME), so
/// its moves can be looked at without anyone at the keyboard. Input is queued after the
/// window's own input each frame, through the same paths a player's keys, mouse and fingers
/// take. The scripts first stand still while the level settles, tip the camera down a little,
/// then walk to the camera's right, so the character is seen from the side.
/// </summary>
internal sealed class InputScript
{
    public static readonly string[] Names = { "walk", "run", "crouch", "punch", "roll", "jump", "touch", "range", "range-aim", "range-scope", "range-fire" };

    /// <summary>Frames of standing still before a script starts.</summary>
    private const int Settle = 30;

    private readonly string name;
    private readonly List<Touch> touches = new();
    private MonsterTruck.Game.Bot.RangeBot? rangeBot;

    private InputScript(string name) => this.name = name;

    public static InputScript? Create(string name)
    {
        var n = name.ToLowerInvariant();
        return Array.IndexOf(Names, n) >= 0 ? new InputScript(n) : null;
    }

    /// <summary>Queues this frame's input; <paramref name="frame"/> counts from 0.</summary>
    public void BeforeFrame(GameHost host, int frame)
    {
        if (name.StartsWith("range", StringComparison.Ordinal)) { RangeTour.BeforeFrame(ref rangeBot, name, host); return; }
        var input = host.Input;
        int f = frame - Settle;
        if (f < 0) return;
        // Look down a little (about 18 degrees), so the whole figure is in the picture.
        if (f < 10 && name != "touch") input.AddMouseDelta(new Vector2(0f, 12f));
        switch (name)
        {
            case "walk":
                Hold(input, KeyCode.D, f, 0, int.MaxValue);
                break;
            case "run":
                Hold(input, KeyCode.D, f, 0, int.MaxValue);
                Hold(input, KeyCode.LeftShift, f, 0, int.MaxValue);
                break;
            case "crouch":
                // Crouching lasts while the key is held.
                Hold(input, KeyCode.C, f, 0, int.MaxValue);
                Hold(input, KeyCode.D, f, 20, int.MaxValue);
                break;
            case "punch":
                // Turn side-on, stop, then a punch every 0.75 s (the attack window is 0.7 s).
                Hold(input, KeyCode.D, f, 0, 25);
                if (f >= 40 && (f - 40) % 45 == 0) { input.QueueMouseButton(0, true); input.QueueMouseButton(0, false); }
                break;
            case "roll":
                Hold(input, KeyCode.D, f, 0, int.MaxValue);
                if (f >= 40 && (f - 40) % 80 == 0) Tap(input, KeyCode.V);
                break;
            case "jump":
                Hold(input, KeyCode.D, f, 0, int.MaxValue);
                if (f >= 40 && (f - 40) % 70 == 0) Tap(input, KeyCode.Space);
                break;
            case "touch":
                Fingers(input, f);
                break;
        }
    }

    private static void Hold(InputState input, KeyCode key, int f, int from, int to)
    {
        if (f == from) input.QueueKey(key, true);
        else if (f == to) input.QueueKey(key, false);
    }

    private static void Tap(InputState input, KeyCode key)
    {
        input.QueueKey(key, true);
        input.QueueKey(key, false);
    }

    /// <summary>
    /// Pointer-only play on the touch HUD: a drag on the look area, a thumb on the stick pushed
    /// right, the run button held from 0.5 s, and a tap on jump at 1.5 s.
    /// </summary>
    private void Fingers(InputState input, int f)
    {
        var stick = Centre("Joystick");
        var run = Centre("RunButton");
        var jump = Centre("JumpButton");
        touches.Clear();
        // A short drag down the look area first tips the camera down, as the other scripts do.
        if (f <= 10)
            touches.Add(new Touch { fingerId = 4, position = new Vector2(640f, 200f + 8f * f), deltaPosition = f == 0 ? Vector2.Zero : new Vector2(0f, 8f),
                phase = f == 0 ? TouchPhase.Began : f == 10 ? TouchPhase.Ended : TouchPhase.Moved });
        if (stick is { } s)
            touches.Add(new Touch { fingerId = 1, position = f == 0 ? s : s + new Vector2(80f, 0f), phase = f == 0 ? TouchPhase.Began : TouchPhase.Moved });
        if (run is { } r && f >= 30)
            touches.Add(new Touch { fingerId = 2, position = r, phase = f == 30 ? TouchPhase.Began : TouchPhase.Stationary });
        if (jump is { } j && f is 90 or 91)
            touches.Add(new Touch { fingerId = 3, position = j, phase = f == 90 ? TouchPhase.Began : TouchPhase.Ended });
        input.SetTouches(touches);
    }

    private static Vector2? Centre(string objectName)
    {
        var go = GameObject.Find(objectName);
        var rt = go?.GetComponent<RectTransform>();
        return rt != null && go!.activeInHierarchy ? rt.screenRect.center : null;
    }
}
