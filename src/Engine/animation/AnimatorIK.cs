using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Animation;

public sealed partial class Animator
{
    // ---- IK goals (set inside OnAnimatorIK; weights fall back to 0 before every layer's pass) ----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) { var r = Rt(); if (r != null) r.ikPos[(int)goal] = position; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) { var r = Rt(); if (r != null) r.ikRot[(int)goal] = rotation; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) { var r = Rt(); if (r != null) r.ikPosW[(int)goal] = MathX.Clamp01(weight); }
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) { var r = Rt(); if (r != null) r.ikRotW[(int)goal] = MathX.Clamp01(weight); }
    public float GetIKPositionWeight(AvatarIKGoal goal) => Rt()?.ikPosW[(int)goal] ?? 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => Rt()?.ikRotW[(int)goal] ?? 0f;

    /// <summary>The goal's target when one carries weight, else where the limb's end is now.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal)
    {
        var r = Rt();
        if (r != null && r.ikPosW[(int)goal] > 0f) return r.ikPos[(int)goal];
        return GetBoneTransform(HumanBones.Limb(goal).end)?.position ?? Vector3.Zero;
    }

    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) { var r = Rt(); if (r != null) r.hintPos[(int)hint] = position; }
    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) { var r = Rt(); if (r != null) r.hintW[(int)hint] = MathX.Clamp01(weight); }

    public void SetLookAtPosition(Vector3 position) { var r = Rt(); if (r != null) r.lookAt = position; }

    /// <summary>
    /// Look-at weights: overall, share turned by the spine and chest, share turned by the head,
    /// eyes (no eye bones: unused), and clamp (0 free, 1 no turn; the turn is limited to (1 − clamp) × 180°).
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        var r = Rt();
        if (r == null) return;
        r.lookW = MathX.Clamp01(weight);
        r.lookBody = MathX.Clamp01(bodyWeight);
        r.lookHead = MathX.Clamp01(headWeight);
        r.lookEyes = MathX.Clamp01(eyesWeight);
        r.lookClamp = MathX.Clamp01(clampWeight);
    }

    /// <summary>The IK pass: for each layer with IK enabled, OnAnimatorIK(layer) on the object's behaviours, then the goals are solved on the current pose.</summary>
    internal void RunIKPass()
    {
        var r = Rt();
        if (r == null || !r.poseValid) return;
        RefreshReceivers(r);
        for (int li = 0; li < r.layers.Length; li++)
        {
            if (!r.layers[li].def.iKPass) continue;
            Array.Clear(r.ikPosW);
            Array.Clear(r.ikRotW);
            Array.Clear(r.hintW);
            r.lookW = 0f;
            foreach (var b in r.ikReceivers)
            {
                if (b.IsDestroyed || !b.isActiveAndEnabled) continue;
                try { b.OnAnimatorIK(li); }
                catch (Exception ex) { Log.Error($"{b.GetType().Name}.OnAnimatorIK on {gameObject.name} failed: {ex}"); }
            }
            SolveIK(r);
        }
    }

    private static readonly HumanBodyBones[] LookBody = { HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest };
    private static readonly float[] LookShare = { 0.3f, 0.3f, 0.4f };

    private void SolveIK(Runtime r)
    {
        if (r.lookW > 0f) SolveLookAt(r);
        var rootRot = transform.rotation;
        for (int g = 0; g < 4; g++)
        {
            float pw = r.ikPosW[g], rw = r.ikRotW[g];
            if (pw <= 0f && rw <= 0f) continue;
            var (u, l, e) = HumanBones.Limb((AvatarIKGoal)g);
            var a = bones[(int)u];
            var b = bones[(int)l];
            var c = bones[(int)e];
            if (a == null || b == null || c == null) continue;
            bool leg = g < 2;
            // Knees bend forward, elbows back and a little out.
            var prefer = leg ? new Vector3(0f, 0f, 1f) : new Vector3(g == (int)AvatarIKGoal.LeftHand ? -0.3f : 0.3f, -0.2f, -1f);
            var hint = b.position + Vector3.Transform(Vector3.Normalize(prefer), rootRot) * 0.1f;
            int hi = g; // hints are numbered like the goals: knees, then elbows
            if (r.hintW[hi] > 0f) hint = Vector3.Lerp(hint, r.hintPos[hi], r.hintW[hi]);
            if (pw > 0f) TwoBoneIK.Solve(a, b, c, r.ikPos[g], pw, hint);
            if (rw > 0f) c.rotation = MathX.Slerp(c.rotation, r.ikRot[g], rw);
        }
    }

    private void SolveLookAt(Runtime r)
    {
        var head = bones[(int)HumanBodyBones.Head];
        if (head == null) return;
        float maxAngle = (1f - r.lookClamp) * 180f;
        float body = r.lookW * r.lookBody;
        if (body > 0f)
        {
            float shareSum = 0f;
            for (int i = 0; i < LookBody.Length; i++) if (bones[(int)LookBody[i]] != null) shareSum += LookShare[i];
            var turn = LookTurn(r, head, maxAngle);
            for (int i = 0; i < LookBody.Length && shareSum > 0f; i++)
            {
                var bone = bones[(int)LookBody[i]];
                if (bone == null) continue;
                var part = MathX.Slerp(Quaternion.Identity, turn, body * LookShare[i] / shareSum);
                bone.rotation = Quaternion.Normalize(part * bone.rotation);
            }
        }
        float headW = r.lookW * r.lookHead;
        if (headW > 0f)
        {
            var turn = LookTurn(r, head, maxAngle);
            head.rotation = Quaternion.Normalize(MathX.Slerp(Quaternion.Identity, turn, headW) * head.rotation);
        }
    }

    /// <summary>World rotation that brings the face onto the look-at target, limited to maxAngle.</summary>
    private static Quaternion LookTurn(Runtime r, Transform head, float maxAngle)
    {
        var face = Vector3.Transform(r.faceLocal, head.rotation);
        var to = r.lookAt - head.position;
        if (MathX.IsZero(to)) return Quaternion.Identity;
        var q = MathX.FromToRotation(face, to);
        float angle = MathX.Angle(Quaternion.Identity, q);
        if (angle > maxAngle && angle > 1e-4f) q = MathX.Slerp(Quaternion.Identity, q, maxAngle / angle);
        return q;
    }
}

/// <summary>Analytic two-bone IK (upper, lower, end) in world space, bending in the plane of a hint point.</summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves the end of the chain toward <paramref name="target"/> by <paramref name="weight"/>.
    /// Out of reach, the chain straightens toward the target; the middle joint bends toward
    /// <paramref name="bendHint"/>, so it never flips to the other side.
    /// </summary>
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 target, float weight, Vector3 bendHint)
    {
        var pa = upper.position;
        var pb = lower.position;
        var pc = end.position;
        var goal = Vector3.Lerp(pc, target, MathX.Clamp01(weight));
        float la = Vector3.Distance(pa, pb);
        float lb = Vector3.Distance(pb, pc);
        var toGoal = goal - pa;
        float d = toGoal.Length();
        if (d < 1e-6f || la < 1e-6f || lb < 1e-6f) return;
        var dir = toGoal / d;
        float reach = MathX.Clamp(d, MathF.Abs(la - lb) + 1e-4f, la + lb - 1e-5f);

        var bend = bendHint - pa;
        bend -= dir * Vector3.Dot(bend, dir);
        if (bend.LengthSquared() < 1e-10f)
        {
            bend = pb - pa;
            bend -= dir * Vector3.Dot(bend, dir);
        }
        if (bend.LengthSquared() < 1e-10f)
        {
            var any = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            bend = Vector3.Cross(dir, any);
        }
        bend = Vector3.Normalize(bend);

        float cosA = MathX.Clamp((la * la + reach * reach - lb * lb) / (2f * la * reach), -1f, 1f);
        float sinA = MathF.Sqrt(MathF.Max(0f, 1f - cosA * cosA));
        var elbow = pa + dir * (la * cosA) + bend * (la * sinA);

        upper.rotation = Quaternion.Normalize(MathX.FromToRotation(pb - pa, elbow - pa) * upper.rotation);
        pb = lower.position;
        pc = end.position;
        var endGoal = pa + dir * reach;
        lower.rotation = Quaternion.Normalize(MathX.FromToRotation(pc - pb, endGoal - pb) * lower.rotation);
    }
}
