using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Vehicles;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The driving prompt and driving panel for scenes with kit vehicles: "Press [F] to drive
/// the vehicle" while the character is offered one on foot (unless the shooter HUD gives it),
/// and while it drives the game's speedometer, speed only, in the player's speed units, with
/// the way out under it.
/// </summary>
public sealed class VehiclePrompt : Behaviour
{
    public const string PromptText = "Press [F] to drive the vehicle";
    public const string ExitText = "[F] get out";

    public ThirdPersonController? Player;
    public GameObject? Prompt;
    public GameObject? DrivingPanel;
    public Speedometer? Speed;
    public GameObject? ExitHint;

    public static VehiclePrompt Build(Transform hud, ThirdPersonController player)
    {
        var root = Group(hud, "VehiclePrompt");
        var c = root.AddComponent<VehiclePrompt>();
        c.Player = player;
        var prompt = Panel(root.transform, "Prompt", Bottom, new Vector2(0, -150), new Vector2(520, 64), Color.Hex("#18202cd9"), 30);
        prompt.raycastTarget = false;
        Label(prompt.transform, "Text", PromptText, Center, Vector2.Zero, new Vector2(500, 56), 28, bold: true, color: TextLight);
        c.Prompt = prompt.gameObject;
        var panel = Group(root.transform, "DrivingPanel");
        var speedo = Speedometer.Build(panel.transform, null);
        speedo.kmh = c.Kmh;
        // The truck's gear box and rev counter mean nothing on a kit vehicle.
        foreach (var part in new[] { "GearBox", "RpmCaption", "RpmTrack" }) speedo.transform.Find(part)?.gameObject.SetActive(false);
        // At the top, under where a level's countdown sits: low in the middle it hid the rider,
        // whom the chase camera frames there, and the yard's "TAB controls" hint.
        var rt = speedo.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = rt.pivot = Top;
        rt.anchoredPosition = new Vector2(0, 92);
        c.Speed = speedo;
        var hint = Label(speedo.transform, "Exit", ExitText, Bottom, new Vector2(0, -8), new Vector2(260, 26), 18, color: TextDim);
        c.ExitHint = hint.gameObject;
        c.DrivingPanel = panel;
        prompt.gameObject.SetActive(false);
        panel.SetActive(false);
        return c;
    }

    private GameManagerAndUI? shooterHud;

    // Where the shooter HUD is in the scene it gives the prompt; two would stack on screen.
    protected override void Start() => shooterHud = FindObjectOfType<GameManagerAndUI>(includeInactive: true);

    private float Kmh()
    {
        var v = Player?.VehicleInArea;
        return v == null ? 0f : v.Velocity.Length() * 3.6f;
    }

    protected override void LateUpdate()
    {
        var p = Player;
        bool driving = p != null && p.IsDriving && p.VehicleInArea != null && !p.IsDead;
        bool offer = p != null && p.ToEnterVehicle && !p.IsDriving && !p.IsDead
            && (shooterHud == null || !shooterHud.isActiveAndEnabled);
        if (Prompt != null && Prompt.activeSelf != offer) Prompt.SetActive(offer);
        if (DrivingPanel != null && DrivingPanel.activeSelf != driving) DrivingPanel.SetActive(driving);
        // On the touch HUD the way out is its ENTER button, not a key.
        bool keys = KitInput.Current is not { TouchControls: true };
        if (ExitHint != null && ExitHint.activeSelf != keys) ExitHint.SetActive(keys);
    }
}
