/*
 * Builds twenty rigs in a headless game, runs the game long enough to bring them into play, then
 * times two loops over the same bones. One loop moves the controller parameters and calls the
 * animator system's hook directly; the other only assigns rotations, giving the divisor for the
 * printed ratio. Allocation is measured last and separately, over whole game frames, so it also
 * counts main-thread work outside the animator.
 */
using System.Diagnostics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Character.Rig;

namespace MonsterTruck.Bench;

/// <summary>
/// The character rig playing its controller (running blend, armed layer on, hand IK and
/// look-at every frame): microseconds per character per frame, and bytes allocated per frame,
/// against a bare loop that writes the same number of bone rotations.
/// </summary>
public static class AnimatorBench
{
    private sealed class Aimer : Behaviour
    {
        public Animator? Anim;
        /// <summary>
        /// Targets are offsets along world axes from the character's position, ignoring its
        /// rotation. The left hand builds on the right: (0.15, 1.3, 0.45) + (-0.1, 0.05, 0.25) =
        /// (0.05, 1.35, 0.70).
        /// </summary>
        public override void OnAnimatorIK(int layerIndex)
        {
            var a = Anim!;
            var p = a.transform.position + new System.Numerics.Vector3(0.15f, 1.3f, 0.45f);
            a.SetIKPosition(AvatarIKGoal.RightHand, p);
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKPosition(AvatarIKGoal.LeftHand, p + new System.Numerics.Vector3(-0.1f, 0.05f, 0.25f));
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
            a.SetLookAtPosition(a.transform.position + new System.Numerics.Vector3(0, 1.5f, 50f));
            a.SetLookAtWeight(1f, 0.5f, 1f);
        }
    }

    public static int Run(string[] args)
    {
        int characters = 20;
        // A missing or non-integer first argument falls back to 3000 frames.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.WriteToStandardError = false;
        var game = HeadlessGame.Start();
        var anims = new List<Animator>();
        for (int i = 0; i < characters; i++)
        {
            var a = HumanoidRig.Build("c" + i, new RigOptions { meshes = false });
            a.transform.position = new System.Numerics.Vector3(i * 2f, 0, 0);
            // Anim must be set before the first frame runs, because the IK callback dereferences
            // it unchecked.
            a.gameObject.AddComponent<Aimer>().Anim = a;
            a.SetBool(CharacterAnimator.Armed, true);
            a.SetLayerWeight(CharacterAnimator.ArmedLayer, 1f);
            anims.Add(a);
        }
        game.RunFrames(120);
        var system = game.Host.FindSystem<AnimatorSystem>()!;

        // Bones the rig doesn't map come back null and are dropped here, which is what lets
        // BarePass index without a check.
        var bones = anims.SelectMany(a => Enumerable.Range(0, HumanBones.Count).Select(b => a.GetBoneTransform((HumanBodyBones)b)).Where(t => t != null)).ToArray();

        // Both loops once unmeasured, so the timed passes run optimised code.
        AnimatorPass(anims, system, frames);
        BarePass(bones, frames);

        // Animator work only: the system's frame hook, with parameters moving.
        var sw = Stopwatch.StartNew();
        AnimatorPass(anims, system, frames);
        // Milliseconds to microseconds, shared over frames and characters: 600 ms over 3000 frames
        // of 20 characters gives 10. The cast to double keeps the product from overflowing int.
        double usPerCharacter = sw.Elapsed.TotalMilliseconds * 1000.0 / ((double)frames * characters);

        // Bare baseline: writing the same bone rotations directly.
        sw.Restart();
        BarePass(bones, frames);
        double bareUs = sw.Elapsed.TotalMilliseconds * 1000.0 / ((double)frames * characters);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.RunFrames(500);
        long bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 500;

        Console.WriteLine($"characters: {characters}, frames: {frames}");
        Console.WriteLine($"bare-bone-writes-us-per-character: {bareUs:F2}");
        Console.WriteLine($"animator-over-bare-ratio: {usPerCharacter / bareUs:F2}");
        Console.WriteLine($"animator-us-per-character: {usPerCharacter:F2}");
        Console.WriteLine($"animator-bytes-per-frame: {bytesPerFrame}");
        return 0;
    }

    private static void AnimatorPass(List<Animator> anims, AnimatorSystem system, int frames)
    {
        for (int fr = 0; fr < frames; fr++)
        {
            // Swings between 0 and 3, so Horizontal below runs from 1 down to 0.1 and the blend
            // inputs keep changing.
            float v = 1.5f + 1.5f * MathF.Sin(fr * 0.01f);
            foreach (var a in anims)
            {
                a.SetFloat(CharacterAnimator.Vertical, v);
                a.SetFloat(CharacterAnimator.Horizontal, 1f - v * 0.3f);
            }
            system.AfterUpdate();
        }
    }

    private static void BarePass(Transform?[] bones, int frames)
    {
        for (int fr = 0; fr < frames; fr++)
        {
            // Computed once per frame, outside the inner loop, so the baseline is almost entirely
            // the rotation writes.
            var q = MathX.Euler(fr * 0.1f, 0, 0);
            for (int i = 0; i < bones.Length; i++) bones[i]!.localRotation = q;
        }
    }
}
