using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Platform;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The walking character's touch HUD, built in code: a floating movement stick bottom left
/// with a run button above it, the action cluster bottom right (fire/punch with its own look
/// area, jump, crouch, roll, aim, reload, a second run button), pick-up and enter buttons
/// above it, and weapon switching top right. A full-screen look area lies behind everything
/// (a sibling, not a parent, so a drag that starts on a button stays that button's).
/// Buttons are round and half transparent; <see cref="MobileHUDAnimation"/> gives them their
/// press feedback.
/// </summary>
public sealed partial class TouchHud : Behaviour
{
    public Canvas? Canvas;
    public TouchArea? LookArea;
    public TouchArea? ShotArea;
    public VirtualJoystick? Joystick;
    public ButtonVirtual? ShotButton, AimButton, JumpButton, RunButton, RunButtonRight, RollButton, CrouchButton,
        ReloadButton, PickupButton, EnterVehicleButton, NextWeaponButton, PreviousWeaponButton;
    public MobileHUDAnimation? Animation;
    public Text? ShotLabel;

    private static readonly Color Ring = new(1f, 1f, 1f, 0.5f);
    private static readonly Color Face = new(0.08f, 0.12f, 0.2f, 0.45f);
    private static readonly Color FaceFire = new(0.85f, 0.22f, 0.12f, 0.5f);
    private static readonly Color FaceJump = new(0.15f, 0.55f, 0.95f, 0.5f);
    private static readonly Color FaceRun = new(0.2f, 0.7f, 0.35f, 0.5f);

    /// <summary>Builds the HUD on its own canvas (under <paramref name="parent"/> when given).</summary>
    public static TouchHud Build(Transform? parent = null)
    {
        var canvas = Ui.Canvas("TouchHud", sortingOrder: 10);
        if (parent != null) canvas.transform.SetParent(parent, false);
        var hud = canvas.gameObject.AddComponent<TouchHud>();
        hud.Canvas = canvas;

        // Behind everything: the look area.
        var touch = Ui.Image(canvas, "Touch", new Color(0, 0, 0, 0));
        touch.rectTransform.Stretch();
        hud.LookArea = touch.gameObject.AddComponent<TouchArea>();

        // Movement stick.
        var stickBase = Ui.Image(canvas, "Joystick", Ring, 110f);
        stickBase.rectTransform.Place(Anchors.BottomLeft, new Vector2(60, -60), new Vector2(220, 220));
        // Dark with a light rim, so it still shows on the ring once the press makes that opaque.
        var knob = Ui.Image(stickBase, "Knob", new Color(0.1f, 0.16f, 0.28f, 0.8f), 45f);
        knob.outlineWidth = 3f;
        knob.outlineColor = new Color(1f, 1f, 1f, 0.9f);
        knob.raycastTarget = false;
        knob.rectTransform.Place(Anchors.Center, Vector2.Zero, new Vector2(90, 90));
        var stick = stickBase.gameObject.AddComponent<VirtualJoystick>();
        stick.Knob = knob.rectTransform;
        hud.Joystick = stick;

        hud.RunButton = Round(canvas, "RunButton", "RUN", Anchors.BottomLeft, new Vector2(300, -210), 100, FaceRun);

        // Action cluster, bottom right.
        hud.ShotButton = Round(canvas, "ShotButton", FireLabel, Anchors.BottomRight, new Vector2(-60, -60), 160, FaceFire);
        hud.ShotArea = hud.ShotButton.gameObject.AddComponent<TouchArea>();
        hud.ShotLabel = hud.ShotButton.GetComponentInChildren<Text>();
        hud.JumpButton = Round(canvas, "JumpButton", "JUMP", Anchors.BottomRight, new Vector2(-240, -50), 110, FaceJump);
        hud.CrouchButton = Round(canvas, "CrouchButton", "CROUCH", Anchors.BottomRight, new Vector2(-370, -40), 96, Face);
        hud.RollButton = Round(canvas, "RollButton", "ROLL", Anchors.BottomRight, new Vector2(-230, -180), 96, Face);
        hud.AimButton = Round(canvas, "AimButton", "AIM", Anchors.BottomRight, new Vector2(-80, -240), 96, Face);
        hud.ReloadButton = Round(canvas, "ReloadButton", "RELOAD", Anchors.BottomRight, new Vector2(-200, -300), 86, Face);
        hud.RunButtonRight = Round(canvas, "RunButtonRight", "RUN", Anchors.BottomRight, new Vector2(-360, -170), 86, FaceRun);
        hud.PickupButton = Round(canvas, "PickupButton", "PICK UP", Anchors.Right, new Vector2(-60, -40), 96, Face);
        hud.EnterVehicleButton = Round(canvas, "EnterVehicleButton", "ENTER", Anchors.Right, new Vector2(-180, -60), 96, Face);

        // Weapon switching, top right.
        hud.PreviousWeaponButton = Round(canvas, "PreviousWeaponButton", "<", Anchors.TopRight, new Vector2(-170, 40), 80, Face);
        hud.NextWeaponButton = Round(canvas, "NextWeaponButton", ">", Anchors.TopRight, new Vector2(-60, 40), 80, Face);

        var anim = canvas.gameObject.AddComponent<MobileHUDAnimation>();
        anim.Joystick = stick;
        anim.RunButton = hud.RunButton.GetComponent<Image>();
        anim.RunButtonRight = hud.RunButtonRight.GetComponent<Image>();
        anim.PickupButton = hud.PickupButton.GetComponent<Image>();
        hud.Animation = anim;
        BuildDrivingPanel(hud, canvas);
        return hud;
    }

    /// <summary>Hands every control to the input facility and switches it to touch play.</summary>
    public void Wire(KitInput input)
    {
        input.TouchControls = true;
        input.Joystick = Joystick;
        input.LookArea = LookArea;
        input.ShotArea = ShotArea;
        input.RunButtonRight = RunButtonRight;
        var b = input.TouchButtons;
        b[(int)KitButton.ShotButton] = ShotButton;
        b[(int)KitButton.AmingButton] = AimButton;
        b[(int)KitButton.JumpButton] = JumpButton;
        b[(int)KitButton.RunButton] = RunButton;
        b[(int)KitButton.RollButton] = RollButton;
        b[(int)KitButton.CrouchButton] = CrouchButton;
        b[(int)KitButton.ReloadButton] = ReloadButton;
        b[(int)KitButton.NextWeaponButton] = NextWeaponButton;
        b[(int)KitButton.PreviousWeaponButton] = PreviousWeaponButton;
        b[(int)KitButton.PickupButton] = PickupButton;
        b[(int)KitButton.EnterVehicleButton] = EnterVehicleButton;
        WireDriving(input);
    }

    /// <summary>
    /// Shows the buttons the character can use now: aim and reload only with a weapon drawn; fire
    /// while armed, or (labelled for the punch) unarmed when punches are on; the switch buttons
    /// while armed or with a weapon to draw (else no touch could ever draw a picked-up weapon);
    /// pick-up only with a weapon in reach; enter only in a vehicle's area.
    /// </summary>
    public void ShowFor(bool armed, bool canPunch, bool weaponToDraw, bool pickupInReach, bool vehicleInArea)
    {
        Show(ShotButton, armed || canPunch);
        Show(AimButton, armed);
        Show(ReloadButton, armed);
        Show(NextWeaponButton, armed || weaponToDraw);
        Show(PreviousWeaponButton, armed || weaponToDraw);
        Show(PickupButton, pickupInReach);
        Show(EnterVehicleButton, vehicleInArea);
        if (ShotLabel != null) ShotLabel.text = armed ? FireLabel : PunchLabel;
    }

    public const string FireLabel = "FIRE", PunchLabel = "PUNCH";

    private static void Show(ButtonVirtual? b, bool on)
    {
        if (b != null && b.gameObject.activeSelf != on) b.gameObject.SetActive(on);
    }

    /// <summary>A round button: a half-transparent ring (the animated image) with a coloured face and a label.</summary>
    private static ButtonVirtual Round(Canvas canvas, string name, string label, Vector2 anchor, Vector2 pos, float size, Color face)
    {
        var ring = Ui.Image(canvas, name, Ring, size * 0.5f);
        ring.rectTransform.Place(anchor, pos, new Vector2(size, size));
        var inner = Ui.Image(ring, "Face", face, size * 0.5f - 6f);
        inner.raycastTarget = false;
        inner.rectTransform.Stretch(6, 6, 6, 6);
        var text = Ui.Label(ring, "Label", label, size >= 140 ? 30 : size >= 100 ? 22 : 18, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch(4, 4, 4, 4);
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        return ring.gameObject.AddComponent<ButtonVirtual>();
    }
}
