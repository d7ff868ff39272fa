using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// Press feedback of the touch HUD: held buttons (and the joystick) ease toward an opaque,
/// slightly larger look, released ones back to half transparent and normal size. Runs on
/// unscaled time so the HUD keeps responding in slow motion and at time scale 0.
/// </summary>
public sealed class MobileHUDAnimation : Behaviour
{
    public float SimulationSpeed = 3f;
    public Color NormalColor = new(1f, 1f, 1f, 0.5f);
    public Color PressedColor = new(1f, 1f, 1f, 1f);
    public float NormalScale = 1f;
    public float PressedScale = 1.15f;
    public VirtualJoystick? Joystick;
    public Image? RunButton;
    public Image? RunButtonRight;
    public Image? PickupButton;

    private ButtonVirtual[] MobileButtons = Array.Empty<ButtonVirtual>();
    private Image?[] ImageButtons = Array.Empty<Image?>();
    private Image? joystickImage;

    protected override void Start()
    {
        // Only the buttons active now are animated, for the whole life of the HUD.
        MobileButtons = GetComponentsInChildren<ButtonVirtual>(false);
        joystickImage = Joystick?.GetComponent<Image>();
        ImageButtons = new Image?[MobileButtons.Length];
        for (int i = 0; i < MobileButtons.Length; i++) ImageButtons[i] = MobileButtons[i].GetComponent<Image>();
    }

    protected override void Update()
    {
        float t = MathX.Clamp01(SimulationSpeed * Time.unscaledDeltaTime);
        for (int i = 0; i < MobileButtons.Length; i++)
        {
            var img = ImageButtons[i];
            if (img == null) continue;
            if (PickupButton != null && ReferenceEquals(img, PickupButton)) continue;
            if (MobileButtons[i].IsPressedVisual)
            {
                img.color = EaseColor(img.color, PressedColor, t);
                img.transform.localScale = EaseScale(img.transform.localScale, PressedScale, t);
            }
            else
            {
                img.color = EaseColor(img.color, NormalColor, t);
                // The run button keeps the size it grew to; only its colour returns.
                if (RunButton == null || !ReferenceEquals(img, RunButton))
                    img.transform.localScale = EaseScale(img.transform.localScale, NormalScale, t);
            }
        }
        if (joystickImage != null && Joystick != null)
        {
            bool held = Joystick.IsPressed;
            joystickImage.color = EaseColor(joystickImage.color, held ? PressedColor : NormalColor, t);
            joystickImage.transform.localScale = EaseScale(joystickImage.transform.localScale, held ? PressedScale : NormalScale, t);
        }
    }

    private static Color EaseColor(Color c, Color target, float t) => new(
        c.r + (target.r - c.r) * t,
        c.g + (target.g - c.g) * t,
        c.b + (target.b - c.b) * t,
        c.a + (target.a - c.a) * t);

    private static Vector3 EaseScale(Vector3 s, float target, float t) => new(
        s.X + (target - s.X) * t,
        s.Y + (target - s.Y) * t,
        s.Z + (target - s.Z) * t);
}
