/*
 * Builds the props corner as one tree of objects under a PropsYard root and gathers what was built
 * in a Handles component on that root. Build picks area-local spots, turns them into world points
 * on the ground through HubContext.OnGround, and passes these or the hub to one helper per set
 * piece. Each helper collects its fixed shapes in a MeshKit, turns them into a mesh once the
 * shapes are in, and adds colliders and behaviours separately, so a change to a drawn shape does
 * not move its collider. Breakable pieces come from a single BreakableKit. The help overlay and
 * its hint hang under the HUD instead of the root. CoinPickup runs later, when something enters a
 * coin's trigger.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.World;
using static MonsterTruck.Game.Hud.UiKit;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The props corner of the yard: a shed with sliding doors and a breakable back wall, a pyramid
/// of barrels under fire from a shell launcher, crates and tyres to shoot, a chute that drops
/// crates, spinning coins, and a gate that resets the yard. Also the yard's scene controller
/// (reload after death or on P; Escape stays the pause key) and the Tab help overlay.
/// </summary>
public static class HubProps
{
    /// <summary>What the props corner built, for tests and review.</summary>
    public sealed class Handles : Behaviour
    {
        /// <summary>The yard these props were built in.</summary>
        public HubContext Hub = null!;
        /// <summary>
        /// Null until Shed has run; the other null! members are likewise filled in as Build
        /// proceeds, so read them only from the Handles that Build returns.
        /// </summary>
        public SciFiDoor Door = null!;
        /// <summary>
        /// Loose things to shoot: four single barrels, four tyre stacks, the crate stack and three
        /// fence panels. The pyramid and the shed's back wall have their own lists and are not
        /// repeated here.
        /// </summary>
        public readonly List<DestructibleObject> Targets = new();
        /// <summary>
        /// Only the six pyramid barrels, added bottom row first, so index 5 is the top one.
        /// </summary>
        public readonly List<DestructibleObject> Barrels = new();
        public readonly List<DestructibleObject> ShedWalls = new();
        public readonly List<Transform> Coins = new();
        /// <summary>
        /// These are the spawner components on the child objects Mouth and Muzzle, not the roots of
        /// the chute and the launcher.
        /// </summary>
        public AutoInstantiate CrateChute = null!, Launcher = null!;
        public SimpleLevelTransition Gate = null!;
        public SceneController Controller = null!;
        public GameObject Help = null!;
        /// <summary>Where to stand to watch the door open: in front of it, facing it.</summary>
        public Vector3 DoorApproach;
        /// <summary>
        /// Goes with DoorApproach; taken from the area's Facing because the shed is turned by that
        /// same area's rotation.
        /// </summary>
        public float DoorFacing;
    }

    private static readonly Color32 Plank = MeshKit.C("#9b6a3e"), PlankDark = MeshKit.C("#6e4626"), Roof = MeshKit.C("#5b6470"), Steel = MeshKit.C("#8f98a3");

    /// <summary>
    /// Call once per yard with its Yard and Hud ready. Each call creates a new root, a new scene
    /// controller and new HUD panels, and does not look for earlier ones.
    /// </summary>
    public static Handles Build(HubContext hub)
    {
        var area = hub.Props;
        var root = new GameObject("PropsYard");
        root.transform.SetParent(hub.Environment, false);
        var h = root.AddComponent<Handles>();
        h.Hub = hub;
        var kit = new BreakableKit();
        var yaw = area.Rotation;

        Shed(hub, kit, root.transform, h, -14f, 8f);

        // A pyramid of barrels down the launcher's line, and more to shoot beside it.
        var barrelAt = hub.OnGround(area, 12f, 14f);
        // The spacing is the barrel's size plus a small gap, 4 cm sideways and 4 mm upwards, so
        // neighbours do not start out overlapping and get pushed apart by the physics.
        float bw = kit.Size(BreakableKind.Barrel).X + 0.04f, bh = kit.Size(BreakableKind.Barrel).Y + 0.004f;
        // Rows hold 3, 2 and 1 barrels. The offset centres each row: row 0 sits at -1, 0 and 1
        // widths, row 1 at -0.5 and 0.5, row 2 at 0, so an upper barrel rests over the joint of
        // two below.
        for (int row = 0; row < 3; row++)
            for (int c = 0; c < 3 - row; c++)
            {
                var p = hub.OnGround(area, 12f + (c - (2 - row) * 0.5f) * bw, 14f);
                // The bottom row follows the ground under each barrel, while upper rows are
                // measured from the ground at the pyramid's centre so that they stay level with
                // one another.
                float y = row == 0 ? p.Y + 0.005f : barrelAt.Y + 0.01f + row * bh;
                h.Barrels.Add(kit.Place(BreakableKind.Barrel, new Vector3(p.X, y, p.Z), yaw, root.transform, $"Barrel {h.Barrels.Count + 1}"));
            }
        for (int i = 0; i < 4; i++)
        {
            // These go into Targets, so Barrels.Count stays at 6 during the loop and the names run
            // from Barrel 7 to Barrel 10.
            h.Targets.Add(kit.Place(BreakableKind.Barrel, hub.OnGround(area, 4f + i * 1.6f, 20f), yaw, root.transform, $"Barrel {h.Barrels.Count + i + 1}"));
            h.Targets.Add(kit.Place(BreakableKind.TyreStack, hub.OnGround(area, 20f, 6f + i * 2f), yaw, root.transform, $"Tyres {i + 1}"));
        }
        var cratesAt = new List<DestructibleObject>();
        // The stack gets the area's forward direction and the ground height function, and hands
        // back its crates through the list, which is then added to Targets.
        LevelBreakables.CrateStack(kit, root.transform, hub.OnGround(area, -2f, -6f), Vector3.Transform(Vector3.UnitZ, yaw), hub.GroundHeight, cratesAt);
        h.Targets.AddRange(cratesAt);
        for (int i = 0; i < 3; i++)
            h.Targets.Add(kit.Place(BreakableKind.FencePanel, hub.OnGround(area, -24f + i * 2.45f, -14f), yaw, root.transform, $"Fence {i + 1}"));

        // Shares x = 12 with the pyramid at z = 14, which leaves 18 m straight ahead along the
        // area's z. Moving either one means working out the shell's push again.
        h.Launcher = Launcher(hub, root.transform, hub.OnGround(area, 12f, -4f), yaw);
        h.CrateChute = CrateChute(hub, kit, root.transform, hub.OnGround(area, -2f, 18f), yaw);
        Coins(hub, root.transform, h);
        h.Gate = Gate(hub, root.transform, hub.OnGround(area, 24f, -22f), yaw);

        // The yard's own scene rules: Escape is the pause key here, so it does not quit.
        var control = new GameObject("SceneController");
        control.transform.SetParent(root.transform, false);
        h.Controller = control.AddComponent<SceneController>();
        h.Controller.ResetLevelWhenPlayerDie = true;
        h.Controller.ResetLevelWhenPressP = true;
        h.Controller.ExitGameWhenPressEsc = false;
        h.Help = HelpOverlay(hub.Hud);
        // The toggle sits on the controller object because the overlay starts inactive; a
        // behaviour on the overlay itself would not be updated while hidden and could not bring it
        // back.
        control.AddComponent<HideUI>().target = h.Help;
        var hint = Panel(hub.Hud, "HelpHint", Bottom, new Vector2(0, -24), new Vector2(300, 48), Color.Hex("#18202cd9"), 24);
        hint.raycastTarget = false;
        Label(hint.transform, "Text", "TAB  controls", Center, Vector2.Zero, new Vector2(280, 40), 24, bold: true, color: Accent);
        hint.gameObject.AddComponent<AutoDisable>().SecondsToDisable = 10f;
        return h;
    }

    private static void Shed(HubContext hub, BreakableKit kit, Transform parent, Handles h, float x, float z)
    {
        var area = hub.Props;
        var yaw = area.Rotation;
        var centre = hub.OnGround(area, x, z);
        // The whole shed stands level at the ground height of its centre. Its walls reach 0.3 m
        // below this, which covers small dips in the ground around it.
        float floor = centre.Y;
        const float w = 6f, d = 5f, tall = 3f, door = 2.4f, doorTall = 2.4f, t = 0.18f;
        var shed = new GameObject("Shed");
        shed.transform.SetParent(parent, false);
        shed.transform.SetPositionAndRotation(new Vector3(centre.X, floor, centre.Z), yaw);
        var k = new MeshKit();
        // Takes a centre and half extents in shed space. It adds the box to the shared mesh and
        // makes a child with a collider of twice the half extents, so the drawn and solid walls
        // match.
        void Wall(Vector3 c, Vector3 half, Color32 col)
        {
            k.Box(c, half, col);
            var go = shed.CreateChild("Wall", c);
            go.layer = Layers.Walls;
            go.AddComponent<BoxCollider>().size = half * 2f;
        }
        // Half the width of one front piece: (6 - 2.4) / 4 = 0.9. Centred at 1.2 + 0.9 = 2.1 from
        // the middle, each piece runs from the doorway's edge at 1.2 to the corner at 3.
        float side = (w - door) * 0.25f;
        // Front wall either side of the doorway, and the lintel above it.
        Wall(new Vector3(-(door * 0.5f + side), tall * 0.5f - 0.15f, -d * 0.5f), new Vector3(side, tall * 0.5f + 0.15f, t * 0.5f), Plank);
        Wall(new Vector3(door * 0.5f + side, tall * 0.5f - 0.15f, -d * 0.5f), new Vector3(side, tall * 0.5f + 0.15f, t * 0.5f), Plank);
        Wall(new Vector3(0, (tall + doorTall) * 0.5f, -d * 0.5f), new Vector3(door * 0.5f, (tall - doorTall) * 0.5f, t * 0.5f), PlankDark);
        // Sides and roof.
        Wall(new Vector3(-w * 0.5f, tall * 0.5f - 0.15f, 0), new Vector3(t * 0.5f, tall * 0.5f + 0.15f, d * 0.5f), Plank);
        Wall(new Vector3(w * 0.5f, tall * 0.5f - 0.15f, 0), new Vector3(t * 0.5f, tall * 0.5f + 0.15f, d * 0.5f), Plank);
        Wall(new Vector3(0, tall + 0.1f, 0), new Vector3(w * 0.5f + 0.35f, 0.1f, d * 0.5f + 0.35f), Roof);
        // Battens over the boards, a window each side and a trim under the roof, so it reads as a shed.
        for (float bx = -w * 0.5f + 0.25f; bx < w * 0.5f; bx += 0.5f)
        {
            // Leaves out battens that would hang across the doorway: one at 0.25 is skipped, one
            // at 2.25 is kept.
            if (MathF.Abs(bx) < door * 0.5f + 0.05f) continue;
            k.Box(new Vector3(bx, tall * 0.5f - 0.15f, -d * 0.5f - t * 0.5f - 0.02f), new Vector3(0.035f, tall * 0.5f + 0.1f, 0.02f), PlankDark);
        }
        foreach (float sx in new[] { -1f, 1f })
        {
            for (float bz = -d * 0.5f + 0.25f; bz < d * 0.5f; bz += 0.5f)
                k.Box(new Vector3(sx * (w * 0.5f + t * 0.5f + 0.02f), tall * 0.5f - 0.15f, bz), new Vector3(0.02f, tall * 0.5f + 0.1f, 0.035f), PlankDark);
            k.Box(new Vector3(sx * (w * 0.5f + t * 0.5f + 0.04f), 1.7f, 0), new Vector3(0.02f, 0.45f, 0.7f), MeshKit.C("#f2efe6"));
            // The dark pane sits 1 cm further out than its pale frame and is smaller, so the frame
            // shows as a border; both stand proud of the battens.
            k.Box(new Vector3(sx * (w * 0.5f + t * 0.5f + 0.05f), 1.7f, 0), new Vector3(0.02f, 0.38f, 0.62f), MeshKit.C("#2e3f52"));
        }
        k.Box(new Vector3(0, tall - 0.05f, -d * 0.5f - t * 0.5f - 0.03f), new Vector3(w * 0.5f, 0.08f, 0.03f), MeshKit.C("#f2efe6"));
        k.Box(new Vector3(0, doorTall + 0.04f, -d * 0.5f - t * 0.5f - 0.03f), new Vector3(door * 0.5f + 0.1f, 0.06f, 0.03f), MeshKit.C("#f2efe6"));
        var mr = shed.AddComponent<MeshRenderer>();
        // Must come after the last Box call above, since the mesh is made from what the kit holds
        // at this point.
        mr.mesh = k.ToMesh("shed");
        mr.material = BreakableKit.Material;

        // The back wall breaks: two planked panels, fixed until shot.
        for (int i = 0; i < 2; i++)
        {
            // Centres at -1.5 and 1.5 along the back edge. No fixed wall is built on this side, so
            // once the panels break the shed is open at the back.
            var p = shed.transform.TransformPoint(new Vector3((i - 0.5f) * 3f, -0.1f, d * 0.5f));
            h.ShedWalls.Add(kit.Place(BreakableKind.ShedWall, p, yaw, shed.transform, $"Shed wall {i + 1}"));
        }

        // Sliding doors just inside the front wall, parting along their own right axes.
        var doorRoot = shed.CreateChild("Door", new Vector3(0, 0, -d * 0.5f));
        var sd = doorRoot.AddComponent<SciFiDoor>();
        sd.PlayerDistanceToOpen = 4f;
        // A panel is 1.2 wide, so sliding 1.25 takes it clear of its half of the doorway with 5 cm
        // to spare.
        sd.DoorMovementLenght = door * 0.5f + 0.05f;
        sd.DoorSpeed = 6f;
        var panelMesh = DoorPanel(door * 0.5f, doorTall);
        // Inside Shed this local function hides the UI kit's Panel that Build and HelpOverlay
        // call. The panel's centre lies 0.15 behind the front wall's centre line: the wall takes
        // up 0.09 of that and the panel with its stripes 0.055, leaving 5 mm to slide without
        // scraping.
        Transform Panel(string name, float px)
        {
            var p = doorRoot.CreateChild(name, new Vector3(px, doorTall * 0.5f, t * 0.5f + 0.06f));
            var r = p.AddComponent<MeshRenderer>();
            r.mesh = panelMesh; r.material = BreakableKit.Material;
            p.AddComponent<BoxCollider>().size = new Vector3(door * 0.5f, doorTall, 0.08f);
            // Moved by the door each frame: kinematic, so it shoves rather than teleports.
            p.AddComponent<Rigidbody>().isKinematic = true;
            p.layer = Layers.Walls;
            return p.transform;
        }
        sd.LeftDoor = Panel("Left panel", -door * 0.25f);
        sd.RightDoor = Panel("Right panel", door * 0.25f);
        h.Door = sd;
        // 6.5 m out from the front wall, beyond the 4 m opening distance, so someone standing here
        // still has to walk up to the door. The height is the shed's floor, not the ground sampled
        // at this point.
        h.DoorApproach = shed.transform.TransformPoint(new Vector3(0, 0, -d * 0.5f - 6.5f));
        h.DoorFacing = area.Facing;

        // Something inside to find.
        kit.Place(BreakableKind.Crate, shed.transform.TransformPoint(new Vector3(-1.6f, 0.01f, 1f)), yaw, shed.transform, "Shed crate");
        kit.Place(BreakableKind.TyreStack, shed.transform.TransformPoint(new Vector3(1.8f, 0.01f, 1.2f)), yaw, shed.transform, "Shed tyres");
    }

    private static Mesh DoorPanel(float width, float height)
    {
        var k = new MeshKit();
        k.Box(Vector3.Zero, new Vector3(width * 0.5f, height * 0.5f, 0.04f), Steel);
        // Hazard stripes across the middle and a porthole: a closed door is plain to see.
        for (int i = 0; i < 4; i++)
            k.Box(new Vector3((i - 1.5f) * width * 0.24f, 0, -0.045f), new Vector3(width * 0.07f, 0.16f, 0.01f), MeshKit.C("#f5b82e"));
        // This dark band's face ends 4 mm behind the stripes' faces, so the stripes show on top of
        // it without flicker.
        k.Box(new Vector3(0, 0, -0.046f), new Vector3(width * 0.48f, 0.2f, 0.005f), MeshKit.C("#22262b"));
        k.Box(new Vector3(0, height * 0.3f, -0.045f), new Vector3(width * 0.28f, 0.22f, 0.01f), MeshKit.C("#3a4654"));
        k.Box(new Vector3(0, -height * 0.46f, -0.045f), new Vector3(width * 0.5f, 0.04f, 0.01f), MeshKit.C("#5b6470"));
        return k.ToMesh("shed door");
    }

    /// <summary>A mortar that lobs a shell (tagged as a bullet) at the barrels every few seconds.</summary>
    private static AutoInstantiate Launcher(HubContext hub, Transform parent, Vector3 feet, Quaternion yaw)
    {
        var go = new GameObject("Launcher");
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(feet, yaw);
        var k = new MeshKit();
        k.Box(new Vector3(0, 0.3f, 0), new Vector3(0.7f, 0.3f, 0.7f), MeshKit.C("#4d5a3a"));
        k.Cone(new Vector3(0, 0.55f, 0), 0.28f, 0.22f, 1.2f, 12, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f), MeshKit.C("#2f3628"), MeshKit.C("#151a12"));
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = k.ToMesh("launcher"); mr.material = BreakableKit.Material;
        go.AddComponent<BoxCollider>().size = new Vector3(1.4f, 0.6f, 1.4f);
        go.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.3f, 0);

        // A template for the spawner to copy, so whatever is set on it here applies to each shell
        // fired.
        var shell = GameObject.NewTemplate("Shell");
        shell.tag = DestructibleObject.BulletTag;
        var sk = new MeshKit();
        sk.Blob(Vector3.Zero, new Vector3(0.18f), 8, 6, 0f, 1, MeshKit.C("#2a2a2a"));
        var sr = shell.AddComponent<MeshRenderer>();
        sr.mesh = sk.ToMesh("shell"); sr.material = BreakableKit.Material;
        shell.AddComponent<SphereCollider>().radius = 0.18f;
        var rb = shell.AddComponent<Rigidbody>();
        rb.mass = 4f;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        // 18 m to the barrels: 22 m/s out, 4.4 m/s up.
        var push = shell.AddComponent<AddForceAndAngularVelocity>();
        // The wanted velocity times the mass: 4 kg gives (0, 17.6, 88). The mass has to be set
        // before this line, and a later change to it does not update the push.
        push.Force = new Vector3(0, 4.4f, 22f) * rb.mass;
        push.GenerateRandomAngularVelocity = true;
        push.RandomAngularVelocityRange = 4f;
        shell.AddComponent<AutoDestroy>().SecondsToDestroy = 6f;

        // The shell appears 0.6 m above the top of the base's collider. The tilted barrel is only
        // drawn, so the shell has nothing to strike on its way out.
        var muzzle = go.CreateChild("Muzzle", new Vector3(0, 1.2f, 0.6f));
        var spawner = muzzle.AddComponent<AutoInstantiate>();
        spawner.ObjectToSpawn = shell;
        spawner.TimeToSpawn = 3f;
        spawner.Repeat = true;
        spawner.RepeatingTime = 5f;
        return spawner;
    }

    /// <summary>A chute on legs that drops a crate every few seconds onto a growing heap; each goes after half a minute.</summary>
    private static AutoInstantiate CrateChute(HubContext hub, BreakableKit kit, Transform parent, Vector3 feet, Quaternion yaw)
    {
        var go = new GameObject("CrateChute");
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(feet, yaw);
        var k = new MeshKit();
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
                k.Box(new Vector3(sx * 0.9f, 2.6f, sz * 0.9f), new Vector3(0.08f, 2.6f, 0.08f), Steel);
        k.Box(new Vector3(0, 5.4f, 0), new Vector3(1.0f, 0.2f, 1.0f), MeshKit.C("#d9a21b"));
        k.Box(new Vector3(0, 6.0f, 0), new Vector3(0.8f, 0.4f, 0.8f), MeshKit.C("#b5861a"));
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = k.ToMesh("crate chute"); mr.material = BreakableKit.Material;

        var crate = kit.Template(BreakableKind.Crate, "Dropped crate");
        // Set on the template so that each dropped crate carries its own timer. With one drop
        // every 4 s and a life of 30 s, the heap levels off at seven or eight crates.
        crate.AddComponent<AutoDestroy>().SecondsToDestroy = 30f;
        var mouth = go.CreateChild("Mouth", new Vector3(0, 4.4f, 0));
        var spawner = mouth.AddComponent<AutoInstantiate>();
        spawner.ObjectToSpawn = crate;
        spawner.TimeToSpawn = 2f;
        spawner.Repeat = true;
        spawner.RepeatingTime = 4f;
        return spawner;
    }

    private static void Coins(HubContext hub, Transform parent, Handles h)
    {
        // One mesh and one material serve all seven coins, so changing either changes them all.
        // The cone is turned a quarter about X to make a disc on edge, and the box is slightly
        // thicker than the disc, so it shows on both faces.
        var k = new MeshKit();
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        k.Cone(new Vector3(0, 0, -0.06f), 0.45f, 0.45f, 0.12f, 16, face, MeshKit.C("#f2b818"), MeshKit.C("#ffe066"));
        k.Box(new Vector3(0, 0, 0), new Vector3(0.08f, 0.25f, 0.075f), MeshKit.C("#c98a0c"));
        var mesh = k.ToMesh("coin");
        var mat = new Material(Color.white) { name = "coin", emission = 0.3f };
        for (int i = 0; i < 7; i++)
        {
            // Spreads the coins over an arc from -1.05 to 1.05 radians. The middle coin (i = 3)
            // lands at local (2, -10), and the end ones at about x = -10.1 and 14.1 with z = -13.
            float a = (i - 3) * 0.35f;
            var p = hub.OnGround(hub.Props, 2f + MathF.Sin(a) * 14f, -16f + MathF.Cos(a) * 6f);
            var go = new GameObject($"Coin {i + 1}");
            go.transform.SetParent(parent, false);
            // Each coin starts 25 degrees further round than the one before, so they do not spin
            // in step.
            go.transform.SetPositionAndRotation(p + new Vector3(0, 1.1f, 0), MathX.Euler(0, i * 25f, 0));
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh; r.material = mat; r.castShadows = true;
            var spin = go.AddComponent<VellTPSAutoRotator>();
            spin.RotateAxis = new Vector3(0, 1, 0);
            spin.Speed = 120f;
            var trigger = go.AddComponent<SphereCollider>();
            trigger.isTrigger = true;
            // Wider than the 0.45 disc, so a near miss still counts. With the centre 1.1 m up, it
            // reaches from 0.4 to 1.8 m above the ground.
            trigger.radius = 0.7f;
            go.AddComponent<CoinPickup>();
            h.Coins.Add(go.transform);
        }
    }

    /// <summary>An arch whose trigger sends the character back to a fresh yard.</summary>
    private static SimpleLevelTransition Gate(HubContext hub, Transform parent, Vector3 feet, Quaternion yaw)
    {
        var go = new GameObject("ResetGate");
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(feet, yaw);
        var k = new MeshKit();
        foreach (float sx in new[] { -1.8f, 1.8f })
        {
            k.Box(new Vector3(sx, 1.6f, 0), new Vector3(0.22f, 1.6f, 0.22f), MeshKit.C("#3a86d6"));
            // The posts get solid colliders on children of their own, leaving the trigger as the
            // only collider on the gate's root.
            var post = go.CreateChild("Post", new Vector3(sx, 1.6f, 0));
            post.layer = Layers.Walls;
            post.AddComponent<BoxCollider>().size = new Vector3(0.44f, 3.2f, 0.44f);
        }
        k.Box(new Vector3(0, 3.35f, 0), new Vector3(2.1f, 0.2f, 0.25f), MeshKit.C("#f5b82e"));
        k.Box(new Vector3(0, 0.02f, 0), new Vector3(1.55f, 0.02f, 0.6f), MeshKit.C("#2760a3"));
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = k.ToMesh("reset gate"); mr.material = BreakableKit.Material;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 1.4f, 0);
        // Just fits the 3.16 m gap between the posts, so the reset comes from walking through the
        // arch and not from brushing past its outside.
        box.size = new Vector3(3.1f, 2.8f, 0.8f);
        // Has to be on the same object as the trigger box to be told of what enters it.
        return go.AddComponent<SimpleLevelTransition>();
    }

    private static GameObject HelpOverlay(Transform hud)
    {
        var p = Group(hud, "HelpOverlay");
        var box = Panel(p.transform, "Dialog", Center, Vector2.Zero, new Vector2(620, 440));
        box.raycastTarget = false;
        Label(box.transform, "Title", "CONTROLS", Top, new Vector2(0, 22), new Vector2(560, 56), 40, bold: true, color: Accent);
        // Plain text, not read from the bindings: keep it in step with the P and Escape settings
        // in Build and with the keys HubPause reads.
        string[] rows =
        {
            "W A S D  walk     Shift  run",
            "Space  jump     C  crouch     V  roll",
            "Left button  punch / fire",
            "Right button  aim",
            "P  reset the yard     Esc  pause",
            "Tab  hide this help",
        };
        // Rows are 52 apart starting at 100, so the sixth ends at 360 + 44 = 404 inside the 440
        // high dialog. A seventh would end at 456 and need a taller box.
        for (int i = 0; i < rows.Length; i++)
            Label(box.transform, $"Row {i + 1}", rows[i], Top, new Vector2(0, 100 + i * 52), new Vector2(580, 44), 26);
        p.SetActive(false);
        return p;
    }
}

/// <summary>A spinning coin the character collects by walking through it.</summary>
public sealed class CoinPickup : Behaviour
{
    /// <summary>
    /// Switches the coin off instead of destroying it, so the transforms held in Handles.Coins stay
    /// valid and a collected coin can be told by its inactive state.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        // The tag may be on the collider that entered or on the rigidbody it belongs to, as with a
        // collider on a child of the character. Without a rigidbody the second test is simply
        // false.
        bool player = other.CompareTag("Player") || other.attachedRigidbody is { } rb && rb.CompareTag("Player");
        if (player) gameObject.SetActive(false);
    }
}
