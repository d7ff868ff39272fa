using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Truck;

/// <summary>
/// Chase camera behind the truck. Layout: rig root (this) → child 0 "Pivot" → child 0
/// "TruckCamera" with the Camera, which the level play switches off at the finish line.
/// The rig root follows the truck with a position lag and turns with the truck's heading
/// (not its pitch or roll, so jumps don't throw the view about); the camera looks a little
/// ahead of the truck and is pulled in front of anything between it and the truck.
/// </summary>
public sealed class TruckCameraRig : Behaviour
{
    public Transform? target;
    public float distance = 11f;
    public float height = 4.2f;
    /// <summary>How far ahead of the truck the camera aims, growing with speed.</summary>
    public float lookAhead = 3f;
    public float lookHeight = 2.2f;
    /// <summary>Follow rates per second: higher is stiffer.</summary>
    public float positionRate = 6f;
    public float headingRate = 3.5f;
    /// <summary>What the camera may not pass through.</summary>
    public int obstacleMask = Layers.Everything & ~(1 << Layers.Vehicle) & ~(1 << Layers.TyreGuard) & ~(1 << Layers.Debris) & ~(1 << Layers.Player) & ~(1 << Layers.IgnoreRaycast);

    private float heading;
    private bool placed;
    private Vector3 lastTargetPos;
    private Vector3 smoothVelocity;

    public Transform Pivot => transform.GetChild(0);
    public Camera? Camera => transform.childCount > 0 && Pivot.childCount > 0 ? Pivot.GetChild(0).gameObject.GetComponent<Camera>() : null;

    /// <summary>Builds the rig object tree; pass the truck root as the target.</summary>
    public static TruckCameraRig Build(Transform? target, string name = "MonsterCamera")
    {
        var root = new GameObject(name);
        var pivot = new GameObject("Pivot");
        pivot.transform.SetParent(root.transform, false);
        var camObj = new GameObject("TruckCamera");
        camObj.transform.SetParent(pivot.transform, false);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 700f;
        var rig = root.AddComponent<TruckCameraRig>();
        rig.target = target;
        return rig;
    }

    protected override void OnEnable() => placed = false;

    /// <summary>Jumps straight to the resting chase position (after a teleport or a scene start).</summary>
    public void Snap()
    {
        placed = false;
        if (target != null) Follow(0f);
    }

    protected override void LateUpdate() => Follow(Time.deltaTime);

    private void Follow(float dt)
    {
        if (target == null || transform.childCount == 0 || Pivot.childCount == 0) return;
        var tp = target.position;
        var fwd = target.forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        // Upside down or pointing straight up: keep the last heading.
        float wanted = flat.LengthSquared() > 0.04f ? MathF.Atan2(flat.X, flat.Z) : heading;
        var vel = dt > 0f && placed ? (tp - lastTargetPos) / dt : Vector3.Zero;
        lastTargetPos = tp;
        smoothVelocity = placed ? MathX.Ease(smoothVelocity, vel, 4f, dt) : Vector3.Zero;

        if (!placed)
        {
            heading = wanted;
            transform.position = tp;
        }
        else
        {
            heading += MathX.WrapAngle((wanted - heading) * 180f / MathF.PI) * MathF.PI / 180f * MathX.Clamp01(headingRate * dt);
            transform.position = MathX.Ease(transform.position, tp, positionRate, dt);
        }
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);

        var back = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        float speed = new Vector2(smoothVelocity.X, smoothVelocity.Z).Length();
        var focus = transform.position + Vector3.UnitY * lookHeight + back * (lookAhead + MathF.Min(speed, 30f) * 0.15f);
        var desired = transform.position - back * distance + Vector3.UnitY * height;

        // Keep the truck in view: stop short of walls and terrain between it and the camera.
        var from = tp + Vector3.UnitY * lookHeight;
        var cam = Pivot.GetChild(0);
        var to = desired;
        if (GameHost.Current?.FindSystem<PhysicsSystem>() != null && Physics.Linecast(from, desired, out var hit, obstacleMask))
            to = hit.point + Vector3.Normalize(from - desired) * 0.4f;

        Pivot.position = transform.position;
        Pivot.rotation = transform.rotation;
        cam.position = to;
        var look = focus - to;
        if (look.LengthSquared() > 1e-6f) cam.rotation = MathX.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        placed = true;
    }
}
