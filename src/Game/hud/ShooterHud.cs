/*
 * Assembles the shooter HUD in code, hands its widgets to a GameManagerAndUI, and fades the
 * crosshair by whether the character is armed. Build puts the widgets under one root object, which
 * also carries both components. CrosshairDimmer finds the GameManagerAndUI on that root and reads
 * PlayerCharacter through it on each update, so the two components must stay on the same object.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Controls;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Hud;

/// <summary>Builds the shooter HUD under a scene's HUD canvas and wires its <see cref="GameManagerAndUI"/> to the character.</summary>
public static class ShooterHud
{
    public static GameManagerAndUI Build(Transform hudCanvas, ThirdPersonController character, TouchHud? touchHud, Texture2D crosshair)
    {
        // A null touchHud means the desktop layout; the mobile references assigned through ?.
        // below then stay null.
        bool touch = touchHud != null;
        var root = Group(hudCanvas, "ShooterHud");

        // The scope overlay first, so the labels draw over it.
        var scope = Group(root.transform, "Scope").AddComponent<Image>();
        scope.raycastTarget = false;
        scope.gameObject.SetActive(false);

        var cross = Element(root.transform, "Crosshair", Center, Vector2.Zero, new Vector2(44, 44)).AddComponent<Image>();
        cross.texture = crosshair;
        cross.raycastTarget = false;
        // Added before the GameManagerAndUI exists, which is why the dimmer looks it up in Update
        // and not here.
        root.AddComponent<CrosshairDimmer>().Crosshair = cross;

        // Weapon and ammunition: bottom right on desktop, top right above the switch buttons on touch.
        var infoAnchor = touch ? TopRight : BottomRight;
        // Offsets run right and down from the anchor, so 110 drops the box below the top edge and
        // -28 lifts it off the bottom one.
        var infoPos = touch ? new Vector2(-24, 110) : new Vector2(-28, -28);
        var info = Element(root.transform, "WeaponInfo", infoAnchor, infoPos, new Vector2(300, 96));
        var name = Label(info.transform, "WeaponName", "", TopRight, Vector2.Zero, new Vector2(300, 34), 24, TextAnchor.MiddleRight, bold: true, color: Accent);
        var count = Label(info.transform, "BulletsCount", "", BottomRight, Vector2.Zero, new Vector2(300, 60), 46, TextAnchor.MiddleRight, bold: true);
        count.outlineColor = new Color(0, 0, 0, 0.5f);

        // Health: a bar under the top-left badges.
        var frame = Panel(root.transform, "Health", TopLeft, new Vector2(20, 92), new Vector2(250, 26), Color.Hex("#18202ccc"), 13);
        frame.outlineWidth = 2f;
        frame.raycastTarget = false;
        // 242 by 18 inside the 250 by 26 frame leaves a 4-unit rim all round; resize the two
        // together.
        var bar = Element(frame.transform, "HealthBar", Left, new Vector2(4, 0), new Vector2(242, 18)).AddComponent<Image>();
        bar.color = Go;
        bar.cornerRadius = 9;
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.fillAmount = 1f;
        bar.raycastTarget = false;

        var hint = Label(root.transform, "InteractText", "", Center, new Vector2(0, 90), new Vector2(700, 44), 28, bold: true);
        hint.outlineColor = new Color(0, 0, 0, 0.6f);

        var ui = root.AddComponent<GameManagerAndUI>();
        ui.PlayerCharacter = character;
        ui.IsMobile = touch;
        ui.HiddenUIWhenPressF2 = true;
        ui.All_UI = root;
        ui.MobileUIPanel = touchHud?.gameObject;
        // The same object as MobileUIPanel, so switching either one on or off switches both.
        ui.MobileButtonsPanel = touchHud?.gameObject;
        ui.MobileButtonsDrivingPanel = touchHud?.DrivingCanvas?.gameObject;
        ui.MobileTouchfield = touchHud?.LookArea;
        ui.ShowInteractText = true;
        ui.InteractText = hint;
        ui.ScaleCrosshairWithPrecision = true;
        ui.HiddenWhenDriving = true;
        ui.Crosshair = cross;
        ui.Scope = scope;
        ui.DisplayWeaponInformation = true;
        ui.WeaponName = name;
        ui.BulletsCount = count;
        ui.DisplayHeatlhBar = true;
        ui.HealthBar = bar;
        return ui;
    }
}

/// <summary>The crosshair is faint while nothing is drawn and solid with a weapon in hand.</summary>
public sealed class CrosshairDimmer : Behaviour
{
    public Image? Crosshair;
    private GameManagerAndUI? ui;

    protected override void Update()
    {
        // Cached once found; until then the lookup repeats and the crosshair keeps its colour.
        ui ??= GetComponent<GameManagerAndUI>();
        if (Crosshair == null || ui?.PlayerCharacter == null) return;
        float a = ui.PlayerCharacter.IsArmed ? 1f : 0.35f;
        // Alpha moves at 4 per second, so 0.35 to 1 takes about 0.16 s. The tint is rewritten to
        // white each time, so a colour set elsewhere does not last.
        Crosshair.color = new Color(1f, 1f, 1f, MathX.MoveTowards(Crosshair.color.a, a, Time.deltaTime * 4f));
    }
}
