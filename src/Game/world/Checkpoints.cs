/*
 * Builds the gates of a course as small object trees placed on the ground and turned to the road.
 * Checkpoint and FinishLine work alike: a root object carries the tag and a trigger box, and child
 * objects carry the visible meshes. The trigger is the only collider made here, so posts, feet and
 * beams do not stop a truck. Striped parts get a mesh of their own because they use another
 * material and pass through BannerUv. FinishLine also prepares a camera and a celebration, both
 * left switched off for other code to activate.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>Checkpoint arches and the finish line the truck drives through.</summary>
public static class Checkpoints
{
    public const string CheckPointTag = "CheckPoint";
    public const string FinishTag = "finishline";
    /// <summary>
    /// Distance between the centres of a checkpoint's two posts, in metres; the finish line adds 2
    /// to it.
    /// </summary>
    public const float ArchWidth = 15f;
    public const float TriggerHeight = 7f;

    /// <summary>
    /// A checkpoint: a trigger volume across the road (tagged for the truck's trigger
    /// controller) with the visible arch as its child.
    /// </summary>
    public static GameObject Checkpoint(Transform parent, WorldLook look, Vector3 ground, Vector3 forward, int number)
    {
        var go = new GameObject($"CheckPoint {number}") { tag = CheckPointTag, layer = Layers.IgnoreRaycast };
        go.transform.SetParent(parent, false);
        // Flattened so that the gate stands upright on a slope. The direction needs some
        // horizontal part, or nothing is left to turn the gate by.
        forward.Y = 0;
        go.transform.SetPositionAndRotation(ground, MathX.LookRotation(forward));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(ArchWidth, TriggerHeight, 3f);
        // Raised by half its height, so the box reaches from the ground point up to 7 m instead of
        // being half buried.
        box.center = new Vector3(0, TriggerHeight * 0.5f, 0);
        var arch = new GameObject("Arch") { layer = Layers.IgnoreRaycast };
        arch.transform.SetParent(go.transform, false);
        var k = new MeshKit();
        var post = MeshKit.C("#e2771f"); var foot = MeshKit.C("#5b5b5b");
        float hw = ArchWidth * 0.5f;
        foreach (float s in new[] { -hw, hw })
        {
            // Box takes a centre and half extents: the post runs from 0.5 m below the ground point
            // to 6.1 m, which covers small dips, and the beam at 6.2 m overlaps its top.
            k.Box(new Vector3(s, 2.8f, 0), new Vector3(0.35f, 3.3f, 0.35f), post);
            k.Box(new Vector3(s, 0.1f, 0), new Vector3(0.6f, 0.4f, 0.6f), foot);
        }
        k.Box(new Vector3(0, 6.2f, 0), new Vector3(hw + 0.4f, 0.12f, 0.3f), MeshKit.C("#3a3a3a"));
        var mr = arch.AddComponent<MeshRenderer>();
        mr.mesh = k.ToMesh("checkpoint arch"); mr.material = look.Props;
        var banner = new GameObject("Banner") { layer = Layers.IgnoreRaycast };
        banner.transform.SetParent(arch.transform, false);
        var bk = new MeshKit();
        bk.Box(new Vector3(0, 5.5f, 0), new Vector3(hw - 0.4f, 0.6f, 0.12f), MeshKit.C("#ffffff"));
        var br = banner.AddComponent<MeshRenderer>();
        br.mesh = BannerUv(bk.ToMesh("checkpoint banner"), 6f); br.material = look.Banner;
        return go;
    }

    /// <summary>Stretches the banner uvs so stripes repeat along its length.</summary>
    private static Mesh BannerUv(Mesh m, float repeat)
    {
        // Changes the mesh's own uvs in place, projecting x and y and ignoring z. For a banner
        // from x -7.1 to 7.1 and a repeat of 6, u is 0 at the left end, 3 in the middle and 6 at
        // the right. The 0.01 floor keeps a flat mesh from dividing by zero.
        var b = m.bounds;
        for (int i = 0; i < m.vertexCount; i++)
        {
            var p = m.vertices[i];
            m.uv[i] = new Vector2((p.X - b.min.X) / MathF.Max(0.01f, b.size.X) * repeat, (p.Y - b.min.Y) / MathF.Max(0.01f, b.size.Y));
        }
        return m;
    }

    /// <summary>
    /// The finish line: a trigger tagged "finishline"; child 0 its banner gantry, child 1 an
    /// inactive camera looking at the line, child 2 an inactive celebration.
    /// </summary>
    public static GameObject FinishLine(Transform parent, WorldLook look, Vector3 ground, Vector3 forward, Func<float, float, float> groundAt)
    {
        var go = new GameObject("Finish Line") { tag = FinishTag, layer = Layers.IgnoreRaycast };
        go.transform.SetParent(parent, false);
        forward.Y = 0;
        go.transform.SetPositionAndRotation(ground, MathX.LookRotation(forward));
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(ArchWidth + 2f, TriggerHeight, 3f);
        box.center = new Vector3(0, TriggerHeight * 0.5f, 0);

        var gantry = new GameObject("Finish Banner") { layer = Layers.IgnoreRaycast };
        // The order of these SetParent calls gives the children their indices, so a new child
        // belongs after the celebration.
        gantry.transform.SetParent(go.transform, false);
        var k = new MeshKit();
        // Equals half the trigger's width, 8.5 m, so the posts stand at its edges.
        float hw = ArchWidth * 0.5f + 1f;
        foreach (float s in new[] { -hw, hw })
        {
            k.Box(new Vector3(s, 3.5f, 0), new Vector3(0.45f, 4f, 0.45f), MeshKit.C("#d8d8d8"));
            k.Box(new Vector3(s, 0.15f, 0), new Vector3(0.8f, 0.5f, 0.8f), MeshKit.C("#444444"));
            // Flags on the posts.
            k.Card(new Vector3(s, 7.6f, 0), new Vector3(s + MathF.Sign(s) * 1.4f, 7.3f, 0), new Vector3(s + MathF.Sign(s) * 1.4f, 6.6f, 0), new Vector3(s, 6.9f, 0), MeshKit.C("#e63c2e"));
        }
        var gr = gantry.AddComponent<MeshRenderer>();
        gr.mesh = k.ToMesh("finish gantry"); gr.material = look.Props;
        var cloth = new GameObject("Checkered") { layer = Layers.IgnoreRaycast };
        cloth.transform.SetParent(gantry.transform, false);
        var ck = new MeshKit();
        ck.Box(new Vector3(0, 6.6f, 0), new Vector3(hw - 0.4f, 0.9f, 0.15f), Color32.White);
        // Checkered strip painted on the road too.
        ck.Box(new Vector3(0, 0.2f, 0), new Vector3(hw - 1.5f, 0.18f, 0.9f), Color32.White);
        // Cloth and road strip are one mesh with shared bounds, so resizing either box can shift
        // the pattern on both.
        var cm = BannerUv(ck.ToMesh("finish cloth"), 8f);
        var cr = cloth.AddComponent<MeshRenderer>();
        cr.mesh = cm; cr.material = look.Finish; cr.castShadows = false;

        var camGo = new GameObject("Finish Camera");
        camGo.transform.SetParent(go.transform, false);
        var camLocal = new Vector3(13f, 0f, 16f);
        // The root must already be placed, since this finds the world x and z at which to sample
        // the terrain. Subtracting ground.Y makes the height local again: with the line at 10 and
        // terrain at 12, local y is 6.5, which is 4.5 m above the terrain there.
        var world = go.transform.TransformPoint(camLocal);
        camLocal.Y = groundAt(world.X, world.Z) - ground.Y + 4.5f;
        camGo.transform.localPosition = camLocal;
        // From 16 m past the line the camera looks back at a point 4 m before it, facing oncoming
        // trucks.
        camGo.transform.LookAt(go.transform.TransformPoint(new Vector3(0, 2.2f, -4f)));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.depth = 5f;
        camGo.SetActive(false);

        var party = new GameObject("Celebration");
        party.transform.SetParent(go.transform, false);
        // The half width sets how far confetti and fireworks spread sideways.
        Effects.BuildCelebration(party, look, hw);
        party.SetActive(false);
        return go;
    }
}
