using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using MonsterTruck.Game.Weapons;

namespace MonsterTruck.Game.Hud;

/// <summary>
/// The walking character's shooter HUD: a crosshair that widens with the weapon's inaccuracy
/// and settles, the scope overlay, weapon name and ammunition, the health bar, the interaction
/// hint and the choice of touch panels. Its <see cref="IsMobile"/> is the one mobile flag: it
/// keeps the input facility's flag in step, and the character and the camera rig (which sit
/// below the HUD) read it there.
/// </summary>
public sealed class GameManagerAndUI : Behaviour
{
    public const string PickupHint = "Press [F] to pick up weapon";
    public const string DriveHint = "Press [F] to drive the vehicle";

    private BoundPrompt pickupPrompt, drivePrompt;

    /// <summary>
    /// A hint naming the control that works: the fixed text under the default key, the rebound
    /// key or the pad button otherwise. Rebuilt only when that control changes.
    /// </summary>
    private struct BoundPrompt
    {
        private string? control, text;

        public string For(GameAction action, string defaultText, string what)
        {
            string now = Bindings.PromptFor(action);
            if (!ReferenceEquals(now, control) && now != control)
            {
                control = now;
                text = now == "F" ? defaultText : Bindings.Prompt(action, what);
            }
            return text!;
        }
    }
    public const string NoAmmo = "No ammo";

    public ThirdPersonController? PlayerCharacter;
    public bool IsMobile;
    public bool HiddenAllUiWhenDie;
    public bool HiddenUIWhenPressF2;
    public GameObject? All_UI;
    public GameObject? MobileUIPanel;
    public GameObject? MobileButtonsPanel;
    public GameObject? MobileButtonsDrivingPanel;
    public bool ShowInteractText;
    public Text? InteractText;
    /// <summary>The look area of the touch HUD, handed over by the scene (a search by name would miss it while it is inactive).</summary>
    public TouchArea? MobileTouchfield;
    private bool ControlMobilePanels;
    public bool ScaleCrosshairWithPrecision;
    public bool HiddenWhenDriving;
    public Image? Crosshair;
    public float CrosshairSensibility = 0.15f;
    private Vector3 CrosshairStartSize;
    private float CurrentSize;
    private bool hiddenForScope;
    public Image? Scope;
    public bool DisplayWeaponInformation;
    public Text? WeaponName;
    public Text? BulletsCount;
    public bool DisplayHeatlhBar;
    public Image? HealthBar;

    public float CrosshairSize => CurrentSize;

    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private readonly Dictionary<long, string> countTexts = new();

    protected override void OnEnable() => PushMobileFlag();

    private void PushMobileFlag()
    {
        if (KitInput.Current is { } input && input.TouchControls != IsMobile) input.TouchControls = IsMobile;
    }

    protected override void Start()
    {
        if (Crosshair != null)
        {
            CrosshairStartSize = Crosshair.transform.localScale;
            CurrentSize = CrosshairStartSize.X;
        }
        PlayerCharacter ??= FindObjectOfType<ThirdPersonController>();
        PushMobileFlag();
        Invoke(nameof(enable_mobile_panels_controll), 0.1f);
        if (MobileTouchfield != null) MobileTouchfield.gameObject.SetActive(IsMobile);
    }

    private void enable_mobile_panels_controll() => ControlMobilePanels = true;

    protected override void Update()
    {
        PushMobileFlag();
        ControllCrosshair();
        DisplayWeaponInfo();
        DisplayHealth();
        MobileUI();
        var p = PlayerCharacter;
        if (p == null) return;
        if (p.IsDead && HiddenAllUiWhenDie) All_UI?.SetActive(false);
        if (Input.GetKeyDown(KeyCode.F2) && HiddenUIWhenPressF2 && All_UI != null) All_UI.SetActive(!All_UI.activeInHierarchy);
        if (ShowInteractText && InteractText != null)
        {
            if (p.ToPickupWeapon) InteractText.text = pickupPrompt.For(GameAction.Pickup, PickupHint, "to pick up weapon");
            if (p.ToEnterVehicle) InteractText.text = drivePrompt.For(GameAction.EnterVehicle, DriveHint, "to drive the vehicle");
            if (!p.ToPickupWeapon && !p.ToEnterVehicle) InteractText.text = "";
        }
    }

    public void ControllCrosshair()
    {
        if (!ScaleCrosshairWithPrecision || Crosshair == null) return;
        var p = PlayerCharacter;
        float t = Math.Clamp(Time.deltaTime * 5f, 0f, 1f);
        CurrentSize += (CrosshairStartSize.X - CurrentSize) * t;
        Crosshair.transform.localScale = new Vector3(CurrentSize, CurrentSize, CurrentSize);
        var w = p?.WeaponInUse;
        bool armed = p != null && p.IsArmed;
        if (armed && w != null) CurrentSize += w.ShotErrorProbability * 3f * CrosshairSensibility;

        bool scoped = false;
        if (Scope != null)
        {
            scoped = armed && p!.IsAiming && w != null && w.AimMode == WeaponAimMode.Scope && w.ScopeTexture != null;
            if (scoped) Scope.texture = w!.ScopeTexture;
            Scope.gameObject.SetActive(scoped);
        }
        // The scope has its own reticle: the crosshair would sit on top of it.
        if (scoped)
        {
            if (Crosshair.gameObject.activeSelf) { Crosshair.gameObject.SetActive(false); hiddenForScope = true; }
            return;
        }
        if (hiddenForScope)
        {
            hiddenForScope = false;
            Crosshair.gameObject.SetActive(true);
        }

        if (HiddenWhenDriving && p != null && !p.IsAiming) Crosshair.gameObject.SetActive(!p.IsDriving);
        else if (HiddenAllUiWhenDie) Crosshair.gameObject.SetActive(false);
    }

    public void DisplayWeaponInfo()
    {
        if (!DisplayWeaponInformation) return;
        var w = PlayerCharacter?.WeaponInUse;
        if (w != null)
        {
            if (BulletsCount != null)
            {
                if (w.ReserveCount > 0 || w.MagazineCount > 0)
                {
                    BulletsCount.text = CountText(w.MagazineCount, w.ReserveCount);
                    BulletsCount.color = White;
                }
                else
                {
                    BulletsCount.text = NoAmmo;
                    BulletsCount.color = Red;
                }
            }
            if (WeaponName != null) WeaponName.text = w.WeaponName;
        }
        else
        {
            if (BulletsCount != null) BulletsCount.text = "";
            if (WeaponName != null) WeaponName.text = "";
        }
    }

    // Counts are shown every frame: each pair is made once, so a steady HUD makes no garbage.
    private string CountText(int magazine, int reserve)
    {
        long key = ((long)magazine << 32) | (uint)reserve;
        if (countTexts.TryGetValue(key, out var s)) return s;
        if (countTexts.Count > 512) countTexts.Clear();
        s = magazine.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + reserve.ToString(System.Globalization.CultureInfo.InvariantCulture);
        countTexts[key] = s;
        return s;
    }

    public void DisplayHealth()
    {
        if (!DisplayHeatlhBar || HealthBar == null || PlayerCharacter == null) return;
        float t = Math.Clamp(Time.deltaTime * 10f, 0f, 1f);
        HealthBar.fillAmount += (PlayerCharacter.Health / 100f - HealthBar.fillAmount) * t;
    }

    public void MobileUI()
    {
        if (!ControlMobilePanels) return;
        if (!IsMobile)
        {
            MobileUIPanel?.SetActive(false);
            return;
        }
        bool driving = PlayerCharacter != null && PlayerCharacter.IsDriving;
        MobileButtonsPanel?.SetActive(!driving);
        MobileButtonsDrivingPanel?.SetActive(driving);
        if (!driving) MobileButtonsByState();
    }

    /// <summary>The on-foot touch buttons follow what the character can do this moment.</summary>
    private void MobileButtonsByState()
    {
        var p = PlayerCharacter;
        if (p == null || MobileButtonsPanel == null) return;
        var hud = MobileButtonsPanel.GetComponent<TouchHud>();
        if (hud == null) return;
        bool armed = p.IsArmed && p.WeaponInUse != null;
        bool toDraw = false;
        foreach (var w in p.Weapons) toDraw |= w.Unlocked;
        hud.ShowFor(armed, p.EnabledPunchAttacks, toDraw, p.ToPickupWeapon, p.ToEnterVehicle);
    }
}
