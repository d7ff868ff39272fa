/*
 * Builds level pieces as pairs: a coloured mesh put together with MeshKit for the eye, and plain
 * box colliders for physics. Ramp, Yard and Patch place a root object and work in its local space,
 * with +Z along the given direction; the bridges use their points directly in the parent's space.
 * Layers tell the parts apart: driving and walking surfaces are terrain, rails are props, yard
 * walls and door are walls. Two behaviours carry on at run time: Yard sets up a SlidingDoor, which
 * waits for the player, and Patch sets up a DragZone, which slows bodies inside it.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>Built pieces of a level: ramps, bridges, walls with a sliding gate, mud and water.</summary>
public static class Pieces
{
    private static GameObject Child(Transform parent, string name, int layer = Layers.Default)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Shadows are switched on here; Patch turns them off again for its flat surface.
    /// </summary>
    private static MeshRenderer Draw(GameObject go, Mesh mesh, Material mat)
    {
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = mesh; mr.material = mat; mr.castShadows = true;
        return mr;
    }

    /// <summary>
    /// An unseen collider box. Its size is the full extent, while MeshKit.Box takes half extents,
    /// so the same shape has doubled numbers here.
    /// </summary>
    private static void StaticBox(Transform parent, string name, Vector3 localCentre, Vector3 size, Quaternion localRot, int layer)
    {
        var go = Child(parent, name, layer);
        go.transform.localPosition = localCentre;
        go.transform.localRotation = localRot;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// A kicker: a plank slope rising from the ground at <paramref name="entry"/> to
    /// <paramref name="height"/> over <paramref name="length"/> along <paramref name="forward"/>,
    /// with a solid back. Its surfaces are on the terrain layer so wheels ride it.
    /// </summary>
    public static GameObject Ramp(Transform parent, WorldLook look, Vector3 entry, Vector3 forward, float length, float height, float width)
    {
        var root = Child(parent, "Ramp", Layers.Terrain);
        // Flattened so the root only turns about the vertical; the slope comes from the geometry.
        // Forward must not be vertical.
        forward.Y = 0; forward = Vector3.Normalize(forward);
        root.transform.SetPositionAndRotation(entry, MathX.LookRotation(forward));
        var k = new MeshKit();
        // The sides and back go 0.8 m below the entry point, so the ramp stays closed where the
        // ground falls away beneath it.
        float hw = width * 0.5f, sink = 0.8f;
        // A point within the wedge, under the slope, handed to the face calls; the planks use it
        // lowered by another 5 m.
        var inside = new Vector3(0, height * 0.3f, length * 0.6f);
        // About one plank per 0.9 m, at least four: a length of 9.04 gives 10.
        int planks = Math.Max(4, (int)(length / 0.9f));
        var wood = MeshKit.C("#b07a45"); var woodDark = MeshKit.C("#94643a");
        for (int i = 0; i < planks; i++)
        {
            float z0 = length * i / planks, z1 = length * (i + 1) / planks;
            float y0 = height * i / planks, y1 = height * (i + 1) / planks;
            k.Quad(new(-hw, y0, z0), new(hw, y0, z0), new(hw, y1, z1), new(-hw, y1, z1), i % 2 == 0 ? wood : woodDark, inside - new Vector3(0, 5, 0));
        }
        var side = MeshKit.C("#d9a82a"); var back = MeshKit.C("#7a5232");
        foreach (float s in new[] { -hw, hw })
        {
            // Two triangles make up each side: the wedge down to the sunken base, and the sliver
            // between the base and the slope's foot.
            k.Tri(new(s, -sink, 0), new(s, height, length), new(s, -sink, length), side, new Vector3(0, 0, length * 0.6f));
            k.Tri(new(s, -sink, 0), new(s, 0, 0), new(s, height, length), side, new Vector3(0, 0, length * 0.6f));
        }
        k.Quad(new(-hw, -sink, length), new(hw, -sink, length), new(hw, height, length), new(-hw, height, length), back, inside);
        // Yellow-black chevrons on the top edge so the lip reads from the truck.
        for (int i = 0; i < 6; i++)
        {
            // Six strips of equal width, 0.4 m deep, lifted 2 cm so they do not flicker against
            // the planks.
            float x0 = -hw + width * i / 6f, x1 = x0 + width / 6f;
            k.Quad(new(x0, height + 0.02f, length - 0.4f), new(x1, height + 0.02f, length - 0.4f), new(x1, height + 0.02f, length), new(x0, height + 0.02f, length),
                i % 2 == 0 ? MeshKit.C("#f2c01e") : MeshKit.C("#222222"), new Vector3(0, -5, length));
        }
        Draw(root, k.ToMesh("ramp"), look.Props);
        // The collider follows the slope's true length, the hypotenuse: 7.76 by 1.1 gives about
        // 7.84.
        float slope = MathF.Sqrt(length * length + height * height);
        var pitch = MathX.LookRotation(new Vector3(0, height, length));
        const float thick = 0.5f;
        var up = Vector3.Transform(Vector3.UnitY, pitch);
        // Moved down along its own normal by half its thickness, so the top face lies in the plane
        // of the planks. The extra 0.6 m carries it 0.3 m past both ends, so wheels meet no edge
        // at the foot.
        StaticBox(root.transform, "Ramp slope", new Vector3(0, height * 0.5f, length * 0.5f) - up * (thick * 0.5f), new Vector3(width, thick, slope + 0.6f), pitch, Layers.Terrain);
        // Spans from the sunken base to the lip, with its rear face flush with the drawn back.
        StaticBox(root.transform, "Ramp back", new Vector3(0, (height - sink) * 0.5f, length - 0.35f), new Vector3(width, height + sink, 0.7f), Quaternion.Identity, Layers.Terrain);
        return root;
    }

    /// <summary>A road bridge over the marked bridge samples of a road: plank deck, rails, piers.</summary>
    public static void RoadBridges(Transform parent, WorldLook look, RoadPath road, float bedHeight)
    {
        int i = 0;
        while (i < road.Count)
        {
            if (!road.Bridge[i]) { i++; continue; }
            int start = i;
            while (i < road.Count && road.Bridge[i]) i++;
            // Ends on the first unmarked sample, so the deck reaches solid road: marked samples 5
            // to 8 give the segments 5-6 to 8-9. A run that lasts to the road's end stops at the
            // last sample, because BuildBridge reads Points[s + 1].
            int end = Math.Min(i, road.Count - 1);
            BuildBridge(parent, look, road, start, end, bedHeight);
        }
    }

    private static void BuildBridge(Transform parent, WorldLook look, RoadPath road, int a, int b, float bed)
    {
        var root = Child(parent, $"Bridge {road.Name} {a}", Layers.Terrain);
        var k = new MeshKit();
        float hw = road.HalfWidth + 0.6f;
        var plank = MeshKit.C("#8a6440"); var plank2 = MeshKit.C("#7a5838"); var rail = MeshKit.C("#c44a2a"); var stone = MeshKit.C("#8d8a84");
        for (int s = a; s < b; s++)
        {
            var p = road.Points[s]; var q = road.Points[s + 1];
            var seg = q - p;
            var rot = MathX.LookRotation(seg);
            var mid = (p + q) * 0.5f;
            // Segments overlap by 0.25 m, which closes the joints where the road bends or changes
            // slope.
            float len = seg.Length() + 0.25f;
            // The deck is 0.6 m thick and centred 0.3 m down, so its top is level with the road
            // points; the collider below matches it.
            k.Box(mid - new Vector3(0, 0.3f, 0), new Vector3(hw, 0.3f, len * 0.5f), rot, s % 2 == 0 ? plank : plank2);
            StaticBox(root.transform, "Deck", mid - new Vector3(0, 0.3f, 0), new Vector3(hw * 2f, 0.6f, len), rot, Layers.Terrain);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            foreach (float side in new[] { -1f, 1f })
            {
                var c = mid + right * side * (hw - 0.15f) + new Vector3(0, 0.55f, 0);
                k.Box(c, new Vector3(0.12f, 0.08f, len * 0.5f), rot, rail);
                k.Box(p + right * side * (hw - 0.15f) + new Vector3(0, 0.3f, 0), new Vector3(0.12f, 0.35f, 0.12f), rot, MeshKit.Shade(rail, 0.8f));
                // Much taller than the drawn rail: 1.2 m high, from just below the deck's top to
                // 1.15 m above it.
                StaticBox(root.transform, "Rail", c, new Vector3(0.3f, 1.2f, len), rot, Layers.Props);
            }
            // A pier under the second segment and each third one after it.
            if ((s - a) % 3 == 1)
            {
                float top = mid.Y - 0.6f;
                // Runs from the deck's underside to 1 m below the bed. With mid.Y = 5 and a bed at
                // 0, top is 4.4 and h is 5.4, so the foot is at -1. The minimum keeps a stub where
                // the deck is low.
                float h = MathF.Max(0.5f, top - bed + 1f);
                k.Box(new Vector3(mid.X, top - h * 0.5f, mid.Z), new Vector3(hw * 0.8f, h * 0.5f, 0.5f), rot, stone);
            }
        }
        Draw(root, k.ToMesh("bridge"), look.Props);
    }

    /// <summary>
    /// A footbridge from <paramref name="from"/> to <paramref name="to"/> (ground points on either bank),
    /// arched <paramref name="rise"/> metres, with hand rails the character cannot walk through.
    /// </summary>
    public static GameObject Footbridge(Transform parent, WorldLook look, Vector3 from, Vector3 to, float rise, float width = 2.6f)
    {
        var root = Child(parent, "Footbridge", Layers.Terrain);
        var k = new MeshKit();
        const int segs = 12;
        var pts = new Vector3[segs + 1];
        for (int i = 0; i <= segs; i++)
        {
            float t = i / (float)segs;
            // The parabola 4t(1 - t) is 0 at both ends and 1 in the middle, so the arch meets the
            // banks and peaks at rise; at a quarter of the way it has 75% of it. The 5 cm keeps
            // the ends above the ground.
            pts[i] = Vector3.Lerp(from, to, t) + new Vector3(0, rise * 4f * t * (1f - t) + 0.05f, 0);
        }
        var plank = MeshKit.C("#a07448"); var plank2 = MeshKit.C("#8b613b"); var rail = MeshKit.C("#6b4a2f");
        float hw = width * 0.5f;
        for (int i = 0; i < segs; i++)
        {
            var p = pts[i]; var q = pts[i + 1];
            var seg = q - p;
            var rot = MathX.LookRotation(seg);
            var up = Vector3.Transform(Vector3.UnitY, rot);
            var mid = (p + q) * 0.5f;
            float len = seg.Length() + 0.1f;
            k.Box(mid - up * 0.12f, new Vector3(hw, 0.12f, len * 0.5f), rot, i % 2 == 0 ? plank : plank2);
            // Thicker than the drawn planks but with the same top surface. The first and last
            // boxes are 1.5 m longer, so they run 0.75 m on into the bank and leave no step to
            // catch the character.
            StaticBox(root.transform, "Walkway", mid - up * 0.2f, new Vector3(width, 0.4f, len + (i == 0 || i == segs - 1 ? 1.5f : 0f)), rot, Layers.Terrain);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            foreach (float side in new[] { -1f, 1f })
            {
                k.Box(mid + right * side * hw + up * 0.95f, new Vector3(0.05f, 0.05f, len * 0.5f), rot, rail);
                k.Box(p + right * side * hw + new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.5f, 0.06f), rot, rail);
                // Sits just outside the planks, so the full width stays walkable between the
                // rails.
                StaticBox(root.transform, "Hand rail", mid + right * side * (hw + 0.1f) + up * 0.6f, new Vector3(0.2f, 1.2f, len), rot, Layers.Props);
            }
        }
        Draw(root, k.ToMesh("footbridge"), look.Props);
        return root;
    }

    /// <summary>
    /// A walled yard centred on <paramref name="centre"/>, its gate in the wall facing
    /// <paramref name="gateDir"/>, closed by a sliding door that opens when the walking
    /// character comes near. Returns the yard root and the door.
    /// </summary>
    public static (GameObject root, SlidingDoor door) Yard(Transform parent, WorldLook look, WorldTerrain terrain, Vector3 centre, Vector3 gateDir, float width, float depth, float gateWidth)
    {
        var root = Child(parent, "Yard", Layers.Walls);
        gateDir.Y = 0; gateDir = Vector3.Normalize(gateDir);
        // From here on local X runs along the gate wall, Z points out through the gate and heights
        // are relative to centre.Y.
        root.transform.SetPositionAndRotation(centre, MathX.LookRotation(gateDir));
        var k = new MeshKit();
        var wall = MeshKit.C("#b9b1a3"); var cap = MeshKit.C("#8e8679");
        const float h = 2.6f, t = 0.5f;
        float hwid = width * 0.5f, hdep = depth * 0.5f;
        // Takes end points in the yard's local space and ignores their height, which is worked out
        // from the terrain.
        void Wall(Vector3 a, Vector3 b)
        {
            var mid = (a + b) * 0.5f; var seg = b - a; float len = seg.Length();
            var rot = MathX.LookRotation(seg);
            // Walls stand on the ground under their middle, and reach a metre into it.
            var world = root.transform.TransformPoint(mid);
            float gy = terrain.Surface(world.X, world.Z) - centre.Y;
            // The box is h + 1 = 3.6 m tall and centred 0.8 m above the ground, so it spans from
            // -1 to 2.6 m.
            var c = new Vector3(mid.X, gy + (h - 1f) * 0.5f, mid.Z);
            k.Box(c, new Vector3(t * 0.5f, (h + 1f) * 0.5f, len * 0.5f), rot, wall);
            k.Box(c + new Vector3(0, (h + 1f) * 0.5f, 0), new Vector3(t * 0.6f, 0.08f, len * 0.5f + 0.05f), rot, cap);
            StaticBox(root.transform, "Wall", c, new Vector3(t, h + 1f, len), rot, Layers.Walls);
        }
        float g = gateWidth * 0.5f;
        // The front wall comes in two pieces that leave the gate open: a width of 26 and a gate of
        // 8 give two stubs of 9 m.
        Wall(new(-hwid, 0, hdep), new(-g, 0, hdep));
        Wall(new(g, 0, hdep), new(hwid, 0, hdep));
        Wall(new(-hwid, 0, -hdep), new(hwid, 0, -hdep));
        Wall(new(-hwid, 0, -hdep), new(-hwid, 0, hdep));
        Wall(new(hwid, 0, -hdep), new(hwid, 0, hdep));
        // Gate posts.
        foreach (float s in new[] { -g - 0.3f, g + 0.3f })
            k.Box(new Vector3(s, h * 0.5f + 0.2f, hdep), new Vector3(0.35f, h * 0.5f + 0.4f, 0.35f), MeshKit.C("#6d6a66"));
        k.Ground = null;
        Draw(root, k.ToMesh("yard walls"), look.Props);

        // A separate object, because the door has to move while the walls stay put.
        var doorGo = Child(root.transform, "Sliding door", Layers.Walls);
        float doorY = terrain.Surface(root.transform.TransformPoint(new Vector3(0, 0, hdep)).X, root.transform.TransformPoint(new Vector3(0, 0, hdep)).Z) - centre.Y;
        // Half a metre outside the wall line, so the door can slide past the post and along the
        // front of the wall.
        doorGo.transform.localPosition = new Vector3(0, doorY, hdep + 0.5f);
        var dk = new MeshKit();
        var steel = MeshKit.C("#c0392b"); var bar = MeshKit.C("#e6e6e6");
        // Overlaps the opening by 0.4 m on each side, so no gap shows when closed.
        dk.Box(new Vector3(0, h * 0.5f + 0.1f, 0), new Vector3(g + 0.4f, h * 0.5f + 0.3f, 0.12f), steel);
        for (int i = 0; i < 5; i++)
            dk.Box(new Vector3(-g + (i + 0.5f) * gateWidth / 5f, h * 0.5f + 0.1f, 0.13f), new Vector3(0.08f, h * 0.5f, 0.02f), bar);
        dk.Box(new Vector3(0, h * 0.5f + 0.1f, 0.14f), new Vector3(g + 0.3f, 0.1f, 0.02f), bar);
        Draw(doorGo, dk.ToMesh("door"), look.Props);
        doorGo.AddComponent<BoxCollider>().size = new Vector3(gateWidth + 0.8f, h + 1.2f, 0.3f);
        doorGo.GetComponent<BoxCollider>()!.center = new Vector3(0, h * 0.5f, 0);
        var rb = doorGo.AddComponent<Rigidbody>();
        // Physics must not push the door or let it fall; SlidingDoor moves it.
        rb.isKinematic = true;
        rb.useGravity = false;
        var door = doorGo.AddComponent<SlidingDoor>();
        // Read after the door has been placed, since this position is what the door counts as
        // closed.
        door.closedLocal = doorGo.transform.localPosition;
        // The door is gateWidth + 0.8 wide, so this shift clears the opening: with a gate of 8 it
        // covers -4.4 to 4.4 when closed and 4.5 to 13.3 when open.
        door.openLocal = doorGo.transform.localPosition + new Vector3(gateWidth + 0.9f, 0, 0.0f);
        return (root, door);
    }

    /// <summary>A patch of mud or water lying on the ground, with a drag volume for bodies driving through.</summary>
    public static GameObject Patch(Transform parent, WorldLook look, WorldTerrain terrain, Vector3 centre, Vector3 forward, float length, float width, bool water)
    {
        var root = Child(parent, water ? "Water" : "Mud", Layers.IgnoreRaycast);
        forward.Y = 0; forward = Vector3.Normalize(forward);
        // The root stands at height 0, so local heights in the mesh are world heights and can
        // follow the terrain directly.
        root.transform.SetPositionAndRotation(new Vector3(centre.X, 0, centre.Z), MathX.LookRotation(forward));
        var k = new MeshKit();
        const int seg = 14;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // A point on a wobbly ellipse at angle a and relative radius r. The waves run 3 and 5
        // whole times round, so the outline closes on itself; they change the radius by at most
        // 20%, and the centre's position shifts them, so patches differ.
        Vector3 Rim(float a, float r)
        {
            float wob = 1f + 0.12f * MathF.Sin(a * 3f + centre.X) + 0.08f * MathF.Sin(a * 5f + centre.Z);
            float lx = MathF.Cos(a) * width * 0.5f * r * wob, lz = MathF.Sin(a) * length * 0.5f * r * wob;
            var w = centre + right * lx + forward * lz;
            // Lifted a little off the sampled ground, so the terrain does not poke through between
            // the vertices.
            return new Vector3(lx, terrain.Surface(w.X, w.Z) + (water ? 0.16f : 0.13f), lz);
        }
        var mid = centre; float my = terrain.Surface(mid.X, mid.Z) + (water ? 0.16f : 0.13f);
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var p0 = Rim(a0, 0.55f); var p1 = Rim(a1, 0.55f); var q0 = Rim(a0, 1f); var q1 = Rim(a1, 1f);
            var col = water ? MeshKit.C("#ffffff") : MeshKit.C("#ffffff");
            // The outer ring. Texture coordinates come from the local position, so the pattern
            // runs on across segments and repeats each 5 m.
            k.QuadUv(p0, p1, q1, q0, new(p0.X * 0.2f, p0.Z * 0.2f), new(p1.X * 0.2f, p1.Z * 0.2f), new(q1.X * 0.2f, q1.Z * 0.2f), new(q0.X * 0.2f, q0.Z * 0.2f), col, Vector3.UnitY);
            var c = new Vector3(0, my, 0);
            // The inner fan: a quad with the centre given twice is a triangle.
            k.QuadUv(c, p0, p1, c, new(0, 0), new(p0.X * 0.2f, p0.Z * 0.2f), new(p1.X * 0.2f, p1.Z * 0.2f), new(0, 0), col, Vector3.UnitY);
        }
        var mr = Draw(root, k.ToMesh(water ? "puddle" : "mud"), water ? look.Water : look.Mud);
        mr.castShadows = false;
        var zone = Child(root.transform, "Drag zone", Layers.IgnoreRaycast);
        // The box reaches from 0.45 m below the surface to 2.05 m above it, and covers 85% of the
        // length and width, so brushing the rim does not slow a body.
        zone.transform.localPosition = new Vector3(0, my + 0.8f, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(width * 0.85f, 2.5f, length * 0.85f);
        var dz = zone.AddComponent<DragZone>();
        dz.dragPerSecond = water ? 0.9f : 0.55f;
        return root;
    }
}

/// <summary>A kinematic gate that slides open when the walking character comes near (or after a delay).</summary>
public sealed class SlidingDoor : Behaviour
{
    /// <summary>
    /// Both are in the parent's local space, and Yard fills them in.
    /// </summary>
    public Vector3 closedLocal, openLocal;
    public float speed = 2.2f;
    public float openDistance = 11f;
    /// <summary>Seconds after the start at which the gate opens by itself; 0 = only on approach.</summary>
    public float openAfter;
    /// <summary>
    /// Stays true once set: this class does not close the door again.
    /// </summary>
    public bool isOpen;
    private float clock;
    private GameObject? player;
    /// <summary>
    /// Steps left until the next search for the player. It starts at 0, so the first step searches
    /// at once, then each 30th step until one is found.
    /// </summary>
    private int lookup;
    private Rigidbody? body;

    protected override void Start() => body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        clock += Time.deltaTime;
        if (!isOpen)
        {
            if (openAfter > 0f && clock >= openAfter) isOpen = true;
            if (player == null && --lookup <= 0) { lookup = 30; player = GameObject.FindWithTag("Player"); }
            // An inactive player does not open the door, however near it is.
            if (player != null && player.activeInHierarchy)
            {
                // Horizontal distance only, so a height difference does not keep the door shut.
                var d = player.transform.position - transform.position; d.Y = 0;
                if (d.LengthSquared() < openDistance * openDistance) isOpen = true;
            }
        }
        var target = isOpen ? openLocal : closedLocal;
        // At the default speed of 2.2, the 8.9 m travel of an 8 m gate takes about 4 seconds.
        var local = MathX.MoveTowards(transform.localPosition, target, speed * Time.deltaTime);
        if (local == transform.localPosition) return;
        var parent = transform.parent;
        // MovePosition wants world coordinates, while the target is local; the body is moved
        // through physics so that contacts see the motion.
        var world = parent != null ? parent.TransformPoint(local) : local;
        if (body != null) body.MovePosition(world);
        else transform.localPosition = local;
    }
}

/// <summary>Slows bodies moving through it (mud, water): a drag force on their horizontal speed.</summary>
public sealed class DragZone : Behaviour
{
    /// <summary>
    /// Share of the horizontal speed taken off per second; Patch sets 0.9 for water and 0.55 for
    /// mud.
    /// </summary>
    public float dragPerSecond = 0.6f;
    private Rigidbody? lastBody;
    /// <summary>
    /// Negative, so the first contact cannot match a real step time.
    /// </summary>
    private float lastTime = -1f;

    public override void OnTriggerStay(Collider other)
    {
        var rb = other.attachedRigidbody;
        if (rb == null || rb.isKinematic) return;
        // One push per body per step, however many of its colliders are inside.
        if (rb == lastBody && Time.fixedTime == lastTime) return;
        lastBody = rb; lastTime = Time.fixedTime;
        // Vertical speed is left out, so the drag does not hold up a falling or bouncing body.
        var v = rb.velocity; v.Y = 0;
        // Multiplying by mass makes the slowing the same for light and heavy bodies: at 10 m/s,
        // water with 0.9 takes off 9 m/s per second.
        rb.AddForce(-v * dragPerSecond * rb.mass, ForceMode.Force);
    }
}
