using System.Globalization;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Vehicles;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// A plain driving prompt and driving panel for scenes with kit vehicles: "Press [F] to drive
/// the vehicle" while the character is offered one on foot, and the speed with the way out
/// while it drives. Stands in until the shooter HUD shows these itself.
/// </summary>
public sealed class VehiclePrompt : Behaviour
{
    public const string PromptText = "Press [F] to drive the vehicle";

    public ThirdPersonController? Player;
    public GameObject? Prompt;
    public GameObject? DrivingPanel;
    public Text? SpeedLabel;
    private int shownSpeed = -1;
    // Made once: the readout changes most frames and must not make garbage doing so.
    private static readonly string[] Numbers = Enumerable.Range(0, 400).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static VehiclePrompt Build(Transform hud, ThirdPersonController player)
    {
        var root = Group(hud, "VehiclePrompt");
        var c = root.AddComponent<VehiclePrompt>();
        c.Player = player;
        var prompt = Panel(root.transform, "Prompt", Bottom, new Vector2(0, -150), new Vector2(520, 64), Color.Hex("#18202cd9"), 30);
        prompt.raycastTarget = false;
        Label(prompt.transform, "Text", PromptText, Center, Vector2.Zero, new Vector2(500, 56), 28, bold: true, color: TextLight);
        c.Prompt = prompt.gameObject;
        var panel = Panel(root.transform, "DrivingPanel", BottomLeft, new Vector2(24, -24), new Vector2(250, 96), Color.Hex("#18202cd9"), 24);
        panel.raycastTarget = false;
        c.SpeedLabel = Label(panel.transform, "Speed", "0", Left, new Vector2(16, -10), new Vector2(130, 60), 44, TextAnchor.MiddleLeft, bold: true, color: Accent);
        Label(panel.transform, "Unit", "km/h", Left, new Vector2(140, -6), new Vector2(90, 40), 22, TextAnchor.MiddleLeft, color: TextDim);
        Label(panel.transform, "Exit", "[F] get out", Bottom, new Vector2(0, -8), new Vector2(230, 26), 18, color: TextDim);
        c.DrivingPanel = panel.gameObject;
        prompt.gameObject.SetActive(false);
        panel.gameObject.SetActive(false);
        return c;
    }

    private GameManagerAndUI? shooterHud;

    // Where the shooter HUD is in the scene it gives the prompt; two would stack on screen.
    protected override void Start() => shooterHud = FindObjectOfType<GameManagerAndUI>(includeInactive: true);

    protected override void LateUpdate()
    {
        var p = Player;
        bool driving = p != null && p.IsDriving && p.VehicleInArea != null && !p.IsDead;
        bool offer = p != null && p.ToEnterVehicle && !p.IsDriving && !p.IsDead
            && (shooterHud == null || !shooterHud.isActiveAndEnabled);
        if (Prompt != null && Prompt.activeSelf != offer) Prompt.SetActive(offer);
        if (DrivingPanel != null && DrivingPanel.activeSelf != driving) DrivingPanel.SetActive(driving);
        if (!driving || SpeedLabel == null) return;
        int kmh = (int)MathF.Round(p!.VehicleInArea!.Velocity.Length() * 3.6f);
        if (kmh == shownSpeed) return;
        shownSpeed = kmh;
        SpeedLabel.text = kmh < Numbers.Length ? Numbers[kmh] : kmh.ToString(CultureInfo.InvariantCulture);
    }
}
