using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;
using MonsterTruck.Game.Character;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Weapons;
using MonsterTruck.Game.World;

namespace MonsterTruck.Game.Bot;

/// <summary>
/// Tries the shooting range as a player would, with keys and the mouse only: walks from the
/// spawn to the rifle on the weapon table, picks it up (F), draws it (E), shoots a target
/// board, reloads (R), then walks into the rifle ammunition crate. It reads what a player sees
/// (where things are, what the HUD would say) and never moves an object or writes a game field.
/// </summary>
public sealed class RangeBot
{
    public enum Stage { Settle, ToTable, FaceTable, PickUp, Draw, Aim, Fire, Reload, ToCrate, Done, Failed }

    private readonly InputState input;
    private readonly HubContext hub;
    private readonly ThirdPersonController man;
    private readonly Transform camera;
    private readonly Func<float> pitch, yaw;

    public Stage State { get; private set; } = Stage.Settle;
    public string Failure = "";
    /// <summary>What the bot saw along the way, for a test's message.</summary>
    public readonly List<string> Log = new();
    public int MagazineBeforeFiring = -1, MagazineAfterFiring = -1, MagazineAfterReload = -1;
    public int ReserveBeforeCrate = -1, ReserveAfterCrate = -1;
    /// <summary>Set when the bot should stop at a step (screenshots of aiming, say).</summary>
    public Stage StopAt = Stage.Done;
    /// <summary>Hold the aim button (right mouse) while aiming and firing.</summary>
    public bool AimDownSights;
    public WeaponKind Weapon = WeaponKind.Rifle;
    /// <summary>Look, aim and fire with the gamepad (touch play, where the mouse is a finger).</summary>
    public bool UsePad;

    private float clock, stepClock;
    private readonly HashSet<KeyCode> held = new();
    private bool fireHeld, aimToggled;

    public RangeBot(InputState input, HubContext hub, Func<float> cameraPitch, Func<float> cameraYaw)
    {
        this.input = input;
        this.hub = hub;
        man = hub.Character.Controller;
        camera = hub.Character.Camera.transform;
        pitch = cameraPitch;
        yaw = cameraYaw;
    }

    public static RangeBot For(GameHost host, HubContext hub)
    {
        var rig = hub.Character.CameraRig;
        return new RangeBot(host.Input, hub, () => rig.rotX, () => rig.rotY);
    }

    private WeaponState Slot => man.Weapons[(int)Weapon];
    private Vector3 Feet => man.transform.position;

    /// <summary>Where to stand to take a weapon from the table: against its near edge, left of it by the camera's side offset.</summary>
    public Vector3 TableSpot(WeaponKind kind)
    {
        var area = hub.Range;
        float near = HubRange.FiringLine(area);
        return hub.OnGround(area, HubRange.PickupX[(int)kind] - hub.Character.CameraRig.X_adjust, near + HubRange.TableBack - 0.9f);
    }

    /// <summary>The board the bot shoots at (its centre).</summary>
    public int TargetIndex;

    public Vector3 TargetPoint
    {
        get
        {
            var (x, z) = HubRange.TargetSpot(hub.Range, TargetIndex);
            return hub.OnGround(hub.Range, x, z) + new Vector3(0, 1.5f, 0);
        }
    }

    public Vector3 CratePoint => hub.OnGround(hub.Range, -HubRange.CrateX, HubRange.FiringLine(hub.Range) + HubRange.CrateZ);

    private void Go(Stage s)
    {
        Log.Add($"{clock:0.00}s {State} -> {s}");
        State = s;
        stepClock = 0f;
    }

    private void Fail(string why)
    {
        Failure = $"{State}: {why}";
        Log.Add(Failure);
        ReleaseAll();
        State = Stage.Failed;
    }

    public bool Over => State is Stage.Done or Stage.Failed || State == StopAt && StopAt != Stage.Done && stepClock > 1.5f;

    /// <summary>Call once per frame before it runs.</summary>
    public void Tick(float dt)
    {
        clock += dt;
        stepClock += dt;
        if (aimTapFrames > 0 && --aimTapFrames == 0) input.SetGamepadButton(GamepadButton.LeftTrigger, false);
        if (State is Stage.Done or Stage.Failed) return;
        if (State == StopAt && StopAt != Stage.Done)
        {
            // Hold the pose for the picture: keep aiming, stop walking.
            Hold(KeyCode.W, false);
            Hold(KeyCode.LeftShift, false);
            // Back to the sights after a reload ends the aim (a toggle needs a moment to show).
            if (AimDownSights && !man.IsAiming && !man.IsReloading && clock - lastAimToggle > 0.4f) { ToggleAim(); lastAimToggle = clock; }
            if (StopAt is Stage.Aim or Stage.Fire) LookAt(TargetPoint);
            if (StopAt == Stage.Fire) SetFire(true);
            return;
        }
        if (stepClock > 60f) { Fail($"took too long (at {Feet}, table spot {TableSpot(Weapon)})"); return; }
        switch (State)
        {
            case Stage.Settle:
                if (stepClock > 0.6f) Go(Stage.ToTable);
                break;
            case Stage.ToTable:
                if (WalkTo(TableSpot(Weapon), 0.2f)) Go(Stage.FaceTable);
                break;
            case Stage.FaceTable:
            {
                // Look along the range, tipped a little down toward the table.
                bool there = Turn(hub.Range.Facing, 8f);
                if (there && stepClock > 0.5f)
                {
                    if (!man.ToPickupWeapon) { if (stepClock > 3f) Fail("no pick-up prompt at the table"); break; }
                    Tap(KeyCode.F);
                    Go(Stage.PickUp);
                }
                break;
            }
            case Stage.PickUp:
                if (Slot.Unlocked && stepClock > 0.2f)
                {
                    Log.Add($"picked up {Slot.WeaponName}: {Slot.MagazineCount}/{Slot.ReserveCount}");
                    Go(Stage.Draw);
                }
                else if (stepClock > 1f) Fail("pressing F did not unlock the slot");
                break;
            case Stage.Draw:
                if (stepClock < 0.05f) break;
                if (man.WeaponInUse != Slot)
                {
                    // One press of E per try; each draws the next unlocked slot.
                    if (stepClock > 0.4f && ((int)(stepClock * 10f)) % 4 == 0) Tap(KeyCode.E);
                    if (stepClock > 4f) Fail("E never drew the weapon");
                    break;
                }
                if (man.WeightIK > 0.75f) Go(Stage.Aim);
                break;
            case Stage.Aim:
                if (AimDownSights && !aimToggled) { ToggleAim(); aimToggled = true; }
                if (LookAt(TargetPoint) < 0.4f && stepClock > 0.8f)
                {
                    MagazineBeforeFiring = Slot.MagazineCount;
                    Go(Stage.Fire);
                }
                break;
            case Stage.Fire:
                LookAt(TargetPoint);
                SetFire(stepClock < 0.55f);
                if (stepClock > 0.9f)
                {
                    MagazineAfterFiring = Slot.MagazineCount;
                    Log.Add($"fired: {MagazineBeforeFiring} -> {MagazineAfterFiring}");
                    if (aimToggled) { ToggleAim(); aimToggled = false; }
                    Tap(KeyCode.R);
                    Go(Stage.Reload);
                }
                break;
            case Stage.Reload:
                if (stepClock > 0.2f && !man.IsReloading)
                {
                    MagazineAfterReload = Slot.MagazineCount;
                    ReserveBeforeCrate = Slot.ReserveCount;
                    Log.Add($"reloaded: {Slot.MagazineCount}/{Slot.ReserveCount}");
                    Go(Stage.ToCrate);
                }
                else if (stepClock > 4f) Fail("the reload never finished");
                break;
            case Stage.ToCrate:
                WalkTo(CratePoint, 0.4f);
                if (Slot.ReserveCount > ReserveBeforeCrate)
                {
                    ReserveAfterCrate = Slot.ReserveCount;
                    Log.Add($"crate: reserve {ReserveBeforeCrate} -> {ReserveAfterCrate}");
                    ReleaseAll();
                    Go(Stage.Done);
                }
                break;
        }
    }

    /// <summary>Turns the camera toward the point and holds W while roughly facing it; true once there.</summary>
    private bool WalkTo(Vector3 point, float within)
    {
        var d = point - Feet;
        d.Y = 0;
        float dist = d.Length();
        if (dist < within)
        {
            Hold(KeyCode.W, false);
            Hold(KeyCode.LeftShift, false);
            return true;
        }
        float want = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        Turn(want, 12f);
        float err = MathF.Abs(MathX.DeltaAngle(yaw(), want));
        Hold(KeyCode.W, err < 35f && !(dist < 0.8f && err > 10f));
        // Run the long way, walk the last metres.
        Hold(KeyCode.LeftShift, dist > 5f && err < 20f);
        return false;
    }

    /// <summary>Mouse motion toward a camera yaw and pitch (degrees, pitch positive down); true when within half a degree.</summary>
    private bool Turn(float wantYaw, float wantPitch)
    {
        float perPixel = man.IsAiming ? 0.075f : 0.15f;
        float ey = MathX.DeltaAngle(yaw(), wantYaw);
        float ep = wantPitch - pitch();
        if (UsePad)
        {
            // Full stick turns 2.5 degrees a frame (half that aiming); close half the gap each frame.
            float perFrame = man.IsAiming ? 1.25f : 2.5f;
            input.SetGamepadAxis(GamepadAxis.RightX, Math.Clamp(ey * 0.5f / perFrame, -1f, 1f));
            input.SetGamepadAxis(GamepadAxis.RightY, Math.Clamp(ep * 0.5f / perFrame, -1f, 1f));
            return MathF.Abs(ey) < 0.5f && MathF.Abs(ep) < 0.5f;
        }
        var delta = new Vector2(Math.Clamp(ey * 0.5f / perPixel, -60f, 60f), Math.Clamp(ep * 0.5f / perPixel, -40f, 40f));
        if (MathF.Abs(ey) > 0.05f || MathF.Abs(ep) > 0.05f) input.AddMouseDelta(delta);
        return MathF.Abs(ey) < 0.5f && MathF.Abs(ep) < 0.5f;
    }

    /// <summary>Turns so the screen centre lies on the point; returns the angle (degrees) still off.</summary>
    private float LookAt(Vector3 point)
    {
        var d = point - camera.position;
        float wantYaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float wantPitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        Turn(wantYaw, wantPitch);
        var f = camera.forward;
        return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d), f), -1f, 1f)) * MathX.Rad2Deg;
    }

    private void SetFire(bool down)
    {
        if (down == fireHeld) return;
        if (UsePad) input.SetGamepadButton(GamepadButton.RightTrigger, down);
        else input.QueueMouseButton(0, down);
        fireHeld = down;
    }

    private int aimTapFrames;
    private float lastAimToggle = -1f;

    private void ToggleAim()
    {
        if (UsePad) { input.SetGamepadButton(GamepadButton.LeftTrigger, true); aimTapFrames = 2; }
        else { input.QueueMouseButton(1, true); input.QueueMouseButton(1, false); }
    }

    private void Hold(KeyCode k, bool down)
    {
        if (down == held.Contains(k)) return;
        input.QueueKey(k, down);
        if (down) held.Add(k); else held.Remove(k);
    }

    private void Tap(KeyCode k)
    {
        input.QueueKey(k, true);
        input.QueueKey(k, false);
    }

    public void ReleaseAll()
    {
        foreach (var k in held) input.QueueKey(k, false);
        held.Clear();
        SetFire(false);
        if (UsePad) { input.SetGamepadAxis(GamepadAxis.RightX, 0f); input.SetGamepadAxis(GamepadAxis.RightY, 0f); }
    }
}
