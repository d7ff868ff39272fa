using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Truck;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// Speed (in the options' units), gear and engine speed in the driving HUD, bottom centre between the driving pads
/// (the touch panel leaves that strip free). Texts come from tables built once, so a frame
/// allocates nothing.
/// </summary>
public sealed class Speedometer : Behaviour
{
    public const int MaxShown = 299;
    private static readonly string[] Numbers = Enumerable.Range(0, MaxShown + 1).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    private static readonly Color RpmColor = Color.Hex("#f5b82e"), RedColor = Color.Hex("#ff5a4a");

    public const float MphPerKmh = 0.621371f;

    public CarController? car;
    /// <summary>The units to show; the player's choice in the options when nobody says.</summary>
    public Func<SpeedUnits>? units;
    /// <summary>The speed in km/h of something that is not the truck (no gears, no rev counter).</summary>
    public Func<float>? kmh;
    public Text? speed, unit, gear;
    public Image? rpmBar;
    private int shownSpeed = -1, shownGear = int.MinValue;
    private SpeedUnits shownUnit = (SpeedUnits)(-1);

    /// <summary>The number shown, in the chosen units.</summary>
    public int ShownSpeed => shownSpeed;

    public static Speedometer Build(Transform parent, CarController? car)
    {
        var panel = Panel(parent, "Speedometer", Bottom, new Vector2(0, -22), new Vector2(300, 116), Color.Hex("#18202cd9"), 26);
        panel.raycastTarget = false;
        var s = panel.gameObject.AddComponent<Speedometer>();
        s.car = car;
        s.speed = Label(panel.transform, "Speed", "0", TopLeft, new Vector2(18, 4), new Vector2(150, 70), 62, TextAnchor.MiddleRight, bold: true);
        s.unit = Label(panel.transform, "Unit", "KM/H", TopLeft, new Vector2(174, 30), new Vector2(60, 34), 18, TextAnchor.MiddleLeft, bold: true, color: TextDim);
        var gearBox = Panel(panel.transform, "GearBox", TopRight, new Vector2(-16, 12), new Vector2(56, 56), Color.Hex("#27354a"), 12);
        gearBox.outlineWidth = 2f;
        gearBox.raycastTarget = false;
        gearBox.shadowColor = Color.clear;
        s.gear = Label(gearBox.transform, "Gear", "1", Center, Vector2.Zero, new Vector2(56, 56), 36, bold: true, color: Accent);
        Label(panel.transform, "RpmCaption", "RPM", BottomLeft, new Vector2(18, -10), new Vector2(50, 22), 15, TextAnchor.MiddleLeft, bold: true, color: TextDim);
        var track = Element(panel.transform, "RpmTrack", BottomLeft, new Vector2(64, -14), new Vector2(216, 14)).AddComponent<Image>();
        track.color = Color.Hex("#0d131c");
        track.cornerRadius = 7;
        track.raycastTarget = false;
        var bar = Element(track.transform, "RpmBar", Left, Vector2.Zero, new Vector2(216, 14)).AddComponent<Image>();
        bar.color = RpmColor;
        bar.cornerRadius = 7;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.raycastTarget = false;
        s.rpmBar = bar;
        return s;
    }

    /// <summary>A speed in km/h shown in <paramref name="u"/>.</summary>
    public static float Convert(float kmh, SpeedUnits u) => u == SpeedUnits.Mph ? kmh * MphPerKmh : kmh;

    public static string UnitLabel(SpeedUnits u) => u == SpeedUnits.Mph ? "MPH" : "KM/H";

    protected override void Update()
    {
        if (car == null && kmh == null) return;
        var u = units?.Invoke() ?? GameOptions.Current.SpeedUnits;
        if (u != shownUnit)
        {
            shownUnit = u;
            if (unit != null) unit.text = UnitLabel(u);
            shownSpeed = -1;
        }
        float now = car != null ? car.speedKmh : kmh!();
        // A non-finite speed would turn into int.MinValue and clamp to a misleading zero-or-max.
        if (!float.IsFinite(now)) now = 0f;
        int v = Math.Clamp((int)MathF.Round(Convert(MathF.Abs(now), u)), 0, MaxShown);
        if (v != shownSpeed)
        {
            shownSpeed = v;
            if (speed != null) speed.text = Numbers[v];
        }
        if (car == null) return;
        int g = car.engineRunning ? car.gear : 0;
        if (g != shownGear)
        {
            shownGear = g;
            if (gear != null) gear.text = g < 0 ? "R" : g == 0 ? "-" : Numbers[g];
        }
        if (rpmBar != null)
        {
            float f = MathX.Clamp01(car.engineRpm / CarController.RedlineRpm);
            rpmBar.fillAmount = f;
            rpmBar.color = f > 0.92f ? RedColor : RpmColor;
        }
    }
}
