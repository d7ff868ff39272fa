/*
 * Builds a jointed human figure from fixed measurements and puts an animator on it. Build makes a
 * fresh object and hands it to Attach, which places the bones from the hips outward, since Bone
 * needs a parent that already exists. Attach then lets Dress hang body meshes on those bones, and
 * adds the Animator last. Dress sends each shape through Part, which fills a PartMesh and takes
 * its material from a Wardrobe that lives for one rig. The arms and legs arrays carry limb bones
 * from Attach to Dress, indexed by side (0 left, 1 right), then by joint from the body outward.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.Character.Rig;

/// <summary>Look of a built rig.</summary>
public sealed class RigOptions
{
    /// <summary>Without it the neck and shoulders hang from the chest (the animator then has no upper chest).</summary>
    public bool upperChest = true;
    /// <summary>Body meshes; off for tests that only need bones.</summary>
    public bool meshes = true;
    /// <summary>
    /// The colours are read while Dress runs, so changing them later leaves a built rig as it is.
    /// Eyes, pupils and mouth are not options; Dress fixes their colours.
    /// </summary>
    public Color skin = Color.Hex("#d9a37e");
    public Color shirt = Color.Hex("#d2452c");
    /// <summary>
    /// Chest band and cuffs, plus the collar when there is an upper chest.
    /// </summary>
    public Color stripe = Color.Hex("#f2f2ee");
    public Color pants = Color.Hex("#2d4675");
    public Color shoes = Color.Hex("#3a2a20");
    public Color soles = Color.Hex("#ecebe6");
    public Color cap = Color.Hex("#f0b92e");
    public Color hair = Color.Hex("#3b2617");
    public Color belt = Color.Hex("#2a211b");
}

/// <summary>
/// A 1.8 m humanoid built in code: bones named after <see cref="HumanBodyBones"/> under the
/// character's object, every rest rotation the identity (so clip keys read directly as joint
/// angles: x pitches, y turns, z rolls), low-poly body parts parented to the bones, and an
/// <see cref="Animator"/> playing <see cref="CharacterAnimator.Controller"/>.
/// </summary>
public static class HumanoidRig
{
    /// <summary>
    /// Must equal HipJointDrop + UpperLeg + LowerLeg + AnkleHeight (0.04 + 0.42 + 0.39 + 0.08 =
    /// 0.93), or the soles leave y = 0 of the owner. Change a leg length and this has to follow.
    /// </summary>
    public const float HipsHeight = 0.93f;
    /// <summary>
    /// Used twice, as the offset of the next joint and as the length of the mesh covering the limb,
    /// so bones and body stretch together.
    /// </summary>
    public const float UpperArm = 0.28f, LowerArm = 0.25f, UpperLeg = 0.42f, LowerLeg = 0.39f;
    /// <summary>Hip joints sit this far below the hips bone; ankles this far above the soles.</summary>
    public const float HipJointDrop = 0.04f, AnkleHeight = 0.08f;

    /// <summary>A new object at the origin carrying the rig and its animator.</summary>
    public static Animator Build(string name = "Character", RigOptions? options = null)
    {
        var go = new GameObject(name);
        return Attach(go, options);
    }

    /// <summary>Builds the bones and body under an existing character object and adds the animator to it.</summary>
    public static Animator Attach(GameObject owner, RigOptions? options = null)
    {
        // Null options mean the defaults: upper chest, meshes and the stock colours.
        var o = options ?? new RigOptions();
        var root = owner.transform;
        var hips = Bone(root, HumanBodyBones.Hips, new Vector3(0, HipsHeight, 0));
        var spine = Bone(hips, HumanBodyBones.Spine, new Vector3(0, 0.10f, 0));
        var chest = Bone(spine, HumanBodyBones.Chest, new Vector3(0, 0.15f, 0));
        Transform top = chest;
        // Height left between the top torso bone and the neck. The upper chest takes 0.15 of the
        // 0.30, so neck and shoulders end up at the same height with or without it.
        float topToNeck = 0.30f;
        if (o.upperChest)
        {
            top = Bone(chest, HumanBodyBones.UpperChest, new Vector3(0, 0.15f, 0));
            topToNeck = 0.15f;
        }
        var neck = Bone(top, HumanBodyBones.Neck, new Vector3(0, topToNeck, 0));
        // A short neck: from behind and above (the game camera) a longer one reads as a stalk.
        var head = Bone(neck, HumanBodyBones.Head, new Vector3(0, 0.08f, 0));
        var arms = new Transform[2, 4];
        for (int s = 0; s < 2; s++)
        {
            // Left is −x and right is +x, with the figure facing +z; x mirrors each sideways
            // offset.
            float x = s == 0 ? -1f : 1f;
            // The shoulder sits 0.05 below the neck joint in both torso layouts: 0.10 above the
            // upper chest, or 0.25 above the chest.
            var sh = Bone(top, s == 0 ? HumanBodyBones.LeftShoulder : HumanBodyBones.RightShoulder, new Vector3(0.05f * x, topToNeck - 0.05f, 0));
            var ua = Bone(sh, s == 0 ? HumanBodyBones.LeftUpperArm : HumanBodyBones.RightUpperArm, new Vector3(0.14f * x, 0, 0));
            // Arms hang straight down at rest, because the offsets run along −y and no bone is
            // given a rotation.
            var la = Bone(ua, s == 0 ? HumanBodyBones.LeftLowerArm : HumanBodyBones.RightLowerArm, new Vector3(0, -UpperArm, 0));
            var hand = Bone(la, s == 0 ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand, new Vector3(0, -LowerArm, 0));
            arms[s, 0] = sh; arms[s, 1] = ua; arms[s, 2] = la; arms[s, 3] = hand;
        }
        var legs = new Transform[2, 4];
        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -1f : 1f;
            var ul = Bone(hips, s == 0 ? HumanBodyBones.LeftUpperLeg : HumanBodyBones.RightUpperLeg, new Vector3(0.10f * x, -HipJointDrop, 0));
            var ll = Bone(ul, s == 0 ? HumanBodyBones.LeftLowerLeg : HumanBodyBones.RightLowerLeg, new Vector3(0, -UpperLeg, 0));
            var foot = Bone(ll, s == 0 ? HumanBodyBones.LeftFoot : HumanBodyBones.RightFoot, new Vector3(0, -LowerLeg, 0));
            // Toes lie 0.05 below the ankle, so 0.03 above the floor, and 0.13 ahead of it.
            var toes = Bone(foot, s == 0 ? HumanBodyBones.LeftToes : HumanBodyBones.RightToes, new Vector3(0, -0.05f, 0.13f));
            legs[s, 0] = ul; legs[s, 1] = ll; legs[s, 2] = foot; legs[s, 3] = toes;
        }

        // Here top is the chest itself when there is no upper chest; passing null instead tells
        // Dress to cover the whole torso with one block.
        if (o.meshes) Dress(o, hips, spine, chest, o.upperChest ? top : null, neck, head, arms, legs);

        // Comes after the bones, so the whole skeleton already stands under the owner when the
        // animator arrives. Call Attach once per owner: each call adds another set of bones and
        // another Animator.
        var anim = owner.AddComponent<Animator>();
        anim.runtimeAnimatorController = CharacterAnimator.Controller;
        return anim;
    }

    /// <summary>
    /// Creates one joint at an offset in its parent's space and returns it as the parent for the
    /// next.
    /// </summary>
    private static Transform Bone(Transform parent, HumanBodyBones bone, Vector3 local)
    {
        var go = new GameObject(HumanBones.NameOf(bone));
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    // ---- body ----------------------------------------------------------------------------

    private sealed class Wardrobe
    {
        /// <summary>
        /// One material per colour within a rig: belly and sleeves share the shirt's, so editing
        /// that material recolours them all. Another rig gets its own set.
        /// </summary>
        private readonly Dictionary<Color, Material> mats = new();
        internal Material Of(Color c)
        {
            if (!mats.TryGetValue(c, out var m)) mats[c] = m = new Material(c) { name = "rig" };
            return m;
        }
    }

    /// <summary>
    /// Shapes are given in the bone's space, and the mesh object becomes the bone's child, so it
    /// follows the joint without skinning.
    /// </summary>
    private static void Part(Wardrobe w, Transform bone, string name, Color colour, Action<PartMesh> build)
    {
        var pm = new PartMesh();
        build(pm);
        // Leaves before any object is made, so a build that adds no triangles leaves nothing under
        // the bone.
        if (pm.IsEmpty) return;
        var go = new GameObject("mesh_" + name);
        go.transform.SetParent(bone, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = pm.ToMesh(name);
        r.material = w.Of(colour);
    }

    private static void Dress(RigOptions o, Transform hips, Transform spine, Transform chest, Transform? upperChest,
        Transform neck, Transform head, Transform[,] arms, Transform[,] legs)
    {
        var w = new Wardrobe();
        static Vector3 V(float x, float y, float z) => new(x, y, z);
        static Vector2 S(float x, float z) => new(x, z);

        Part(w, hips, "pelvis", o.pants, m => m.Tapered(V(0, 0.07f, 0), V(0, -0.11f, 0), S(0.30f, 0.18f), S(0.33f, 0.19f)));
        Part(w, hips, "belt", o.belt, m => m.Box(V(0, 0.07f, 0), V(0.315f, 0.04f, 0.19f)));
        // Torso blocks meet end to end: this one is as tall as the chest bone's offset (0.15) and
        // ends at 0.32 by 0.19, where the chest block starts. Change a shared size on both sides
        // of the seam.
        Part(w, spine, "belly", o.shirt, m => m.Tapered(V(0, 0, 0), V(0, 0.15f, 0), S(0.30f, 0.18f), S(0.32f, 0.19f)));
        if (upperChest != null)
        {
            Part(w, chest, "chest", o.shirt, m => m.Tapered(V(0, 0, 0), V(0, 0.15f, 0), S(0.32f, 0.19f), S(0.37f, 0.21f)));
            // Slightly wider and deeper than the chest at this height (about 0.347 by 0.201), so
            // the band stands out from the shirt.
            Part(w, chest, "stripe", o.stripe, m => m.Box(V(0, 0.08f, 0), V(0.355f, 0.04f, 0.205f)));
            Part(w, upperChest, "shoulders", o.shirt, m => m.Tapered(V(0, 0, 0), V(0, 0.14f, 0), S(0.37f, 0.21f), S(0.40f, 0.19f)));
            Part(w, upperChest, "collar", o.stripe, m => m.Tapered(V(0, 0.13f, 0), V(0, 0.165f, 0), S(0.17f, 0.15f), S(0.145f, 0.135f)));
        }
        else
        {
            // Covers both blocks of the other layout: 0.29 is the upper chest's offset of 0.15
            // plus its 0.14 block, with the same top size.
            Part(w, chest, "chest", o.shirt, m => m.Tapered(V(0, 0, 0), V(0, 0.29f, 0), S(0.32f, 0.19f), S(0.40f, 0.19f)));
            Part(w, chest, "stripe", o.stripe, m => m.Box(V(0, 0.08f, 0), V(0.355f, 0.04f, 0.205f)));
        }
        // Runs 0.02 past the head joint at 0.08, so its upper end stays hidden in the skull.
        Part(w, neck, "neck", o.skin, m => m.Tapered(V(0, -0.02f, 0), V(0, 0.10f, -0.005f), S(0.125f, 0.12f), S(0.105f, 0.10f)));

        Part(w, head, "skull", o.skin, m => m
            .Ellipsoid(V(0, 0.11f, 0.01f), V(0.095f, 0.12f, 0.105f))
            .Ellipsoid(V(-0.095f, 0.11f, 0), V(0.015f, 0.03f, 0.02f), 6, 4)
            .Ellipsoid(V(0.095f, 0.11f, 0), V(0.015f, 0.03f, 0.02f), 6, 4)
            .Tapered(V(0, 0.115f, 0.105f), V(0, 0.085f, 0.135f), S(0.022f, 0.018f), S(0.032f, 0.03f), 6));
        Part(w, head, "eyes", Color.Hex("#f7f7f2"), m => m
            .Ellipsoid(V(-0.036f, 0.13f, 0.104f), V(0.02f, 0.014f, 0.012f), 8, 5)
            .Ellipsoid(V(0.036f, 0.13f, 0.104f), V(0.02f, 0.014f, 0.012f), 8, 5));
        // Pupils reach z = 0.119 and the eyes 0.116, so they show 3 mm in front. The two boxes
        // above them share the dark colour.
        Part(w, head, "pupils", Color.Hex("#1d1a18"), m => m
            .Ellipsoid(V(-0.036f, 0.13f, 0.114f), V(0.009f, 0.009f, 0.005f), 6, 4)
            .Ellipsoid(V(0.036f, 0.13f, 0.114f), V(0.009f, 0.009f, 0.005f), 6, 4)
            .Box(V(-0.036f, 0.155f, 0.108f), V(0.035f, 0.008f, 0.01f))
            .Box(V(0.036f, 0.155f, 0.108f), V(0.035f, 0.008f, 0.01f)));
        Part(w, head, "mouth", Color.Hex("#8c3a34"), m => m.Box(V(0, 0.058f, 0.102f), V(0.045f, 0.011f, 0.012f)));
        // Set back by 0.02: it passes the skull behind (−0.12 against −0.095) but stays behind the
        // face in front.
        Part(w, head, "hair", o.hair, m => m.Ellipsoid(V(0, 0.125f, -0.02f), V(0.1f, 0.1f, 0.1f)));
        // The dome tops out 0.24 above the head joint, which stands at 1.56, giving the full
        // height of 1.80.
        Part(w, head, "cap", o.cap, m => m
            .Ellipsoid(V(0, 0.165f, 0.0f), V(0.103f, 0.075f, 0.112f))
            .Box(V(0, 0.175f, 0.125f), V(0.17f, 0.014f, 0.1f)));

        for (int s = 0; s < 2; s++)
        {
            float x = s == 0 ? -1f : 1f;
            Part(w, arms[s, 0], "shoulder", o.shirt, m => m.Ellipsoid(V(0.11f * x, -0.01f, 0), V(0.075f, 0.065f, 0.085f), 8, 6));
            Part(w, arms[s, 1], "sleeve", o.shirt, m => m.Tapered(V(0, 0.02f, 0), V(0, -UpperArm, 0), S(0.105f, 0.105f), S(0.085f, 0.085f)));
            // Starts 0.01 above the elbow, inside the sleeve's end, to cover the joint when it
            // bends, and stops at −0.05 where the forearm begins.
            Part(w, arms[s, 2], "cuff", o.stripe, m => m.Tapered(V(0, 0.01f, 0), V(0, -0.05f, 0), S(0.088f, 0.088f), S(0.08f, 0.08f)));
            Part(w, arms[s, 2], "forearm", o.skin, m => m.Tapered(V(0, -0.05f, 0), V(0, -LowerArm, 0), S(0.072f, 0.07f), S(0.058f, 0.052f)));
            // A closed hand: a long flat one reads as a wave in a punch and on a grip.
            Part(w, arms[s, 3], "hand", o.skin, m => m
                .Tapered(V(0, 0.01f, 0), V(0, -0.10f, 0.01f), S(0.05f, 0.075f), S(0.058f, 0.085f), 6)
                .Tapered(V(0, -0.02f, 0.04f), V(-0.012f * x, -0.07f, 0.05f), S(0.024f, 0.024f), S(0.02f, 0.02f), 5));

            Part(w, legs[s, 0], "thigh", o.pants, m => m.Tapered(V(0, 0.05f, 0), V(0, -UpperLeg, 0), S(0.16f, 0.17f), S(0.115f, 0.12f)));
            Part(w, legs[s, 1], "shin", o.pants, m => m.Tapered(V(0, 0.01f, 0), V(0, -LowerLeg + 0.04f, 0), S(0.115f, 0.12f), S(0.085f, 0.09f)));
            Part(w, legs[s, 2], "shoe", o.shoes, m => m
                .Box(V(0, -0.02f, 0.045f), V(0.1f, 0.09f, 0.22f))
                .Ellipsoid(V(0, -0.035f, 0.15f), V(0.05f, 0.04f, 0.05f), 8, 5));
            // Its underside is at −0.07 − 0.01 = −0.08, exactly AnkleHeight below the ankle, which
            // puts it on the floor.
            Part(w, legs[s, 2], "sole", o.soles, m => m.Box(V(0, -0.07f, 0.05f), V(0.106f, 0.02f, 0.25f)));
        }
    }
}
