/*
 * Supplies the animation tests with a ready-made humanoid skeleton, a controller and a way to read
 * the result. Animated builds the bones, puts an Animator on their root and assigns the controller
 * it is given; the caller then sets parameters, runs frames and reads the pose. The clips from
 * Hold key nothing but the spine's pitch, so one number from SpinePitch shows which states
 * contribute and by how much. EventRecorder goes on the Animator's own object and logs the clip
 * events it receives.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Animation;

/// <summary>A small three-bone-chain rig and a controller with every kind of transition.</summary>
internal static class AnimatorFixture
{
    /// <summary>Clip that holds the spine at a fixed pitch, so the blended pose tells which states contribute.</summary>
    public static AnimationClip Hold(string name, float spinePitch, float length = 1f, bool loop = true) =>
        AnimationClip.Create(name, length, loop).Key(HumanBodyBones.Spine, 0f, spinePitch).Build();

    /// <summary>
    /// World heights add up along the chain: hips 1, spine 1.1, chest 1.25, upper chest 1.4,
    /// shoulder 1.5. The IK tests count on the right shoulder at (0.2, 1.5, 0) and arm bones of 0.3
    /// and 0.25, so moving a bone here changes which targets are in reach.
    /// </summary>
    public static GameObject Rig(bool upperChest = true)
    {
        var root = new GameObject("rig");
        Transform B(Transform parent, HumanBodyBones b, Vector3 at)
        {
            var go = new GameObject(b.ToString());
            go.transform.SetParent(parent, false);
            go.transform.localPosition = at;
            return go.transform;
        }
        var hips = B(root.transform, HumanBodyBones.Hips, new Vector3(0, 1, 0));
        var spine = B(hips, HumanBodyBones.Spine, new Vector3(0, 0.1f, 0));
        var chest = B(spine, HumanBodyBones.Chest, new Vector3(0, 0.15f, 0));
        // Without an upper chest the neck and arm hang from the chest itself, which puts them 0.15
        // lower.
        var top = upperChest ? B(chest, HumanBodyBones.UpperChest, new Vector3(0, 0.15f, 0)) : chest;
        var neck = B(top, HumanBodyBones.Neck, new Vector3(0, 0.15f, 0));
        B(neck, HumanBodyBones.Head, new Vector3(0, 0.1f, 0));
        var ua = B(top, HumanBodyBones.RightUpperArm, new Vector3(0.2f, 0.1f, 0));
        var la = B(ua, HumanBodyBones.RightLowerArm, new Vector3(0, -0.3f, 0));
        B(la, HumanBodyBones.RightHand, new Vector3(0, -0.25f, 0));
        var ul = B(hips, HumanBodyBones.LeftUpperLeg, new Vector3(-0.1f, 0, 0));
        var ll = B(ul, HumanBodyBones.LeftLowerLeg, new Vector3(0, -0.45f, 0));
        B(ll, HumanBodyBones.LeftFoot, new Vector3(0, -0.45f, 0));
        return root;
    }

    /// <summary>
    /// Idle (spine 0) ⇄ Move (spine 40) on speed &gt; 0.1 / &lt; 0.05; Hit (spine 80, 0.5 s, once) on
    /// trigger "hit" from Idle, back by exit time; any-state Stun on bool "stunned"; Tree on "tree".
    /// </summary>
    public static AnimatorController Controller(float fade = 0.2f)
    {
        var c = new AnimatorController("test")
            .AddFloat("speed").AddFloat("x").AddFloat("y").AddBool("stunned").AddBool("tree").AddTrigger("hit");
        var layer = c.AddLayer("Base");
        layer.iKPass = true;
        var sm = layer.stateMachine;
        var idle = sm.AddState("Idle", Hold("idle", 0f));
        var move = sm.AddState("Move", Hold("move", 40f));
        var hit = sm.AddState("Hit", Hold("hit", 80f, 0.5f, loop: false));
        var stun = sm.AddState("Stun", Hold("stun", -40f));
        var tree = sm.AddState("Tree", new BlendTree("t", BlendTreeType.Simple1D, "x").Add(Hold("t0", 0f), 0f).Add(Hold("t1", 60f), 1f));
        // The gap between 0.1 and 0.05 is hysteresis: a speed of 0.08 starts neither this
        // transition nor the one back, so the current state stays.
        idle.AddTransition(move).Greater("speed", 0.1f).Fade(fade);
        move.AddTransition(idle).Less("speed", 0.05f).Fade(fade);
        idle.AddTransition(hit).If("hit").Fade(fade);
        hit.AddTransition(idle).ExitTime(1f).Fade(fade);
        idle.AddTransition(tree).If("tree").Fade(0f);
        sm.AddAnyStateTransition(stun).If("stunned").Fade(fade);
        stun.AddTransition(idle).IfNot("stunned").Fade(fade);
        return c;
    }

    public static Animator Animated(AnimatorController c, bool upperChest = true)
    {
        var rig = Rig(upperChest);
        var a = rig.AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        return a;
    }

    /// <summary>Pitch of the spine's local rotation in degrees (the fixture's clips key only that).</summary>
    public static float SpinePitch(Animator a)
    {
        // Wrapping gives a signed angle, so Stun's pitch compares as -40 and not as 320.
        var e = MathX.ToEuler(a.GetBoneTransform(HumanBodyBones.Spine)!.localRotation);
        return MathX.WrapAngle(e.X);
    }
}

/// <summary>Records animation events and callbacks by name.</summary>
internal sealed class EventRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Filled only while Anim is set, so its indexes match those of Calls only if Anim is assigned
    /// before the first event.
    /// </summary>
    public readonly List<float> Times = new();
    public Animator? Anim;

    private void Note(string s)
    {
        Calls.Add(s);
        if (Anim != null) Times.Add(Anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    /// <summary>
    /// Clip events find these methods by name, so each name must equal the string given to Event.
    /// </summary>
    public void step() => Note("step");
    public void land() => Note("land");
    public void say(string s) => Note("say:" + s);
    public void amount(float f) => Note("amount:" + f.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
}
