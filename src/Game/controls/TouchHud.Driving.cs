using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The touch HUD's driving panel for the kit car and motorcycle: steer left and right bottom
/// left, throttle, brake and reverse bottom right, EXIT where ENTER was. While the character
/// drives, the panel replaces the on-foot buttons; the look area stays (the camera).
/// </summary>
public sealed partial class TouchHud
{
    public ButtonVirtual? ThrottleButton, ReverseButton, BrakeButton, SteerLeftButton, SteerRightButton, ExitButton;

    /// <summary>
    /// The driving panel's own canvas, beside the on-foot one rather than in it: a HUD that puts
    /// the whole on-foot panel away while driving must not take the driving panel with it.
    /// </summary>
    public Canvas? DrivingCanvas;

    /// <summary>Whether the character is at the wheel; the scene that owns the character tells.</summary>
    public Func<bool>? IsDriving;

    /// <summary>The driving panel is up.</summary>
    public bool ShowingDriving { get; private set; }

    private ButtonVirtual[] drivingButtons = Array.Empty<ButtonVirtual>();
    // On-foot controls put away for the drive, to bring back only those that were showing.
    private readonly List<GameObject> putAway = new();

    private static readonly Color FaceThrottle = new(0.2f, 0.7f, 0.35f, 0.5f);
    private static readonly Color FaceBrake = new(0.85f, 0.22f, 0.12f, 0.5f);

    private static void BuildDrivingPanel(TouchHud hud, Canvas onFoot)
    {
        var canvas = Ui.Canvas("TouchDrivingHud", sortingOrder: 10);
        var parent = onFoot.transform.parent;
        if (parent != null) canvas.transform.SetParent(parent, false);
        hud.DrivingCanvas = canvas;
        hud.SteerLeftButton = Round(canvas, "SteerLeftButton", "<", Anchors.BottomLeft, new Vector2(50, -50), 150, Face);
        hud.SteerRightButton = Round(canvas, "SteerRightButton", ">", Anchors.BottomLeft, new Vector2(230, -50), 150, Face);
        hud.ThrottleButton = Round(canvas, "ThrottleButton", "GAS", Anchors.BottomRight, new Vector2(-50, -50), 170, FaceThrottle);
        hud.BrakeButton = Round(canvas, "BrakeButton", "BRAKE", Anchors.BottomRight, new Vector2(-250, -40), 130, FaceBrake);
        hud.ReverseButton = Round(canvas, "ReverseButton", "REVERSE", Anchors.BottomRight, new Vector2(-90, -250), 100, Face);
        hud.ExitButton = Round(canvas, "ExitButton", "EXIT", Anchors.Right, new Vector2(-180, -60), 96, Face);
        hud.drivingButtons = new[] { hud.SteerLeftButton, hud.SteerRightButton, hud.ThrottleButton, hud.BrakeButton, hud.ReverseButton, hud.ExitButton };
        canvas.gameObject.SetActive(false);
    }

    private void WireDriving(KitInput input)
    {
        input.ForwardButton = ThrottleButton;
        input.BackButton = ReverseButton;
        input.LeftButton = SteerLeftButton;
        input.RightButton = SteerRightButton;
        input.BrakeButton = BrakeButton;
        input.ExitVehicleButton = ExitButton;
    }

    protected override void LateUpdate()
    {
        bool driving = IsDriving?.Invoke() ?? false;
        if (driving != ShowingDriving) ShowDriving(driving);
    }

    /// <summary>Swaps the on-foot buttons for the driving panel, or back.</summary>
    public void ShowDriving(bool driving)
    {
        ShowingDriving = driving;
        if (Canvas == null) return;
        if (driving)
        {
            putAway.Clear();
            var root = Canvas.transform;
            for (int i = 0; i < root.childCount; i++)
            {
                var go = root.GetChild(i).gameObject;
                if (!go.activeSelf || Stays(go)) continue;
                Release(go.GetComponent<ButtonVirtual>());
                go.SetActive(false);
                putAway.Add(go);
            }
        }
        else
        {
            foreach (var go in putAway) if (!go.IsDestroyed) go.SetActive(true);
            putAway.Clear();
        }
        // A button held as it goes away would stay held: a brake left down reads as the jump
        // action held, and the character would hop on and on after getting out.
        if (!driving) foreach (var b in drivingButtons) Release(b);
        if (DrivingCanvas != null) DrivingCanvas.gameObject.SetActive(driving);
    }

    private bool Stays(GameObject go)
    {
        if (LookArea != null && go == LookArea.gameObject) return true;
        return false;
    }

    private static void Release(ButtonVirtual? b)
    {
        if (b == null) return;
        b.IsPressed = b.IsPressedVisual = b.IsPressedDown = false;
    }
}
