using System.Numerics;
using System.Reflection;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Evaluated once per frame, after Update.</summary>
    Normal,
    /// <summary>Evaluated in every physics step with the step length; the IK pass stays in the frame.</summary>
    AnimatePhysics,
}

public enum AvatarIKHint { LeftKnee = 0, RightKnee = 1, LeftElbow = 2, RightElbow = 3 }

/// <summary>Snapshot of a layer's current (or next) state.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly int fullPathHash;
    /// <summary>Passes through the state: the integer part counts loops.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one pass at the state's current blend.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(int shortHash, int fullHash, float normalizedTime, float length, float speed, bool loop)
    {
        shortNameHash = shortHash;
        fullPathHash = fullHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }
}

/// <summary>Maps humanoid bones to transform names under the animator's object (by default the bone's enum name).</summary>
public sealed class Avatar
{
    private readonly string[] names = new string[HumanBones.Count];

    public Avatar()
    {
        for (int i = 0; i < names.Length; i++) names[i] = HumanBones.NameOf((HumanBodyBones)i);
    }

    public Avatar Map(HumanBodyBones bone, string transformName)
    {
        names[(int)bone] = transformName;
        return this;
    }

    public string NameOf(HumanBodyBones bone) => names[(int)bone];

    public static readonly Avatar Default = new();
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a humanoid rig: parameters, layered state
/// machines with cross-fades, blend trees, animation events sent by name to the object's
/// behaviours, root motion and an IK pass (two-bone limbs and look-at) after the pose.
/// Evaluation allocates nothing once the rig is bound.
/// </summary>
public sealed partial class Animator : Component
{
    public bool enabled = true;
    /// <summary>Moves the object by the clips' root motion when no behaviour takes OnAnimatorMove.</summary>
    public bool applyRootMotion;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    public float speed = 1f;
    public bool fireEvents = true;
    public Avatar avatar = Avatar.Default;
    private AnimatorController? controller;
    /// <summary>Bone transforms; filled by name through <see cref="avatar"/> when first needed, or set with <see cref="BindBone"/>.</summary>
    private Transform?[] bones = new Transform?[HumanBones.Count];
    private bool bonesBound;

    [NoClone] private Runtime? rt;
    [NoClone] internal bool registered;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            rt = null;
        }
    }

    public override bool isActiveAndEnabled => enabled && base.isActiveAndEnabled;

    public bool isHuman => true;
    public bool hasBoundPlayables => controller != null;

    // ---- hashing -------------------------------------------------------------------

    /// <summary>Stable 32-bit hash of a parameter or state name (FNV-1a over the characters).</summary>
    public static int StringToHash(string name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h ^= c;
            h *= 16777619u;
        }
        return unchecked((int)h);
    }

    // ---- lifecycle -----------------------------------------------------------------

    protected internal override void OnEngineEnable()
    {
        GameHost.RequireCurrent.GetSystem<AnimatorSystem>().Add(this);
        registered = true;
    }

    protected internal override void OnEngineDisable()
    {
        if (!registered) return;
        gameObject.host?.FindSystem<AnimatorSystem>()?.Remove(this);
        registered = false;
    }

    protected internal override void OnEngineDestroy() => OnEngineDisable();

    // ---- bones ---------------------------------------------------------------------

    public void BindBone(HumanBodyBones bone, Transform? t)
    {
        EnsureBones();
        bones[(int)bone] = t;
        rt = null;
    }

    /// <summary>Looks the bones up again by name (after the rig's hierarchy changed).</summary>
    public void Rebind()
    {
        bonesBound = false;
        bones = new Transform?[HumanBones.Count];
        rt = null;
    }

    private void EnsureBones()
    {
        if (bonesBound) return;
        bonesBound = true;
        var root = transform;
        for (int i = 0; i < HumanBones.Count; i++)
            bones[i] ??= root.gameObject.name == avatar.NameOf((HumanBodyBones)i) ? root : root.FindDeep(avatar.NameOf((HumanBodyBones)i));
    }

    /// <summary>The transform of a humanoid bone, or null when the rig has none (e.g. no upper chest).</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone)
    {
        if (bone < 0 || bone >= HumanBodyBones.LastBone) return null;
        EnsureBones();
        return bones[(int)bone];
    }
}
