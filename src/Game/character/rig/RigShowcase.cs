using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Game.Character.Rig;

/// <summary>
/// Rigs frozen or playing in given states, for screenshots and pose checks. Upper-body states
/// (aim, reload, bolt, fire) play on the armed layer over the armed stance.
/// </summary>
public static class RigShowcase
{
    /// <summary>Every state of the controller, body layer first, in a viewing order.</summary>
    public static readonly string[] States =
    {
        CharacterAnimator.LocomotionState + "@idle", CharacterAnimator.LocomotionState + "@walk", CharacterAnimator.LocomotionState + "@run",
        CharacterAnimator.CrouchState + "@idle", CharacterAnimator.CrouchState + "@walk",
        CharacterAnimator.JumpState, CharacterAnimator.FallState, CharacterAnimator.LandState, CharacterAnimator.RollState,
        CharacterAnimator.PunchRightState, CharacterAnimator.PunchLeftState, CharacterAnimator.UppercutState,
        CharacterAnimator.DieState, CharacterAnimator.DriveState,
        CharacterAnimator.AimState, CharacterAnimator.ReloadState, CharacterAnimator.PullBoltState, CharacterAnimator.FireState,
    };

    /// <summary>
    /// A rig at <paramref name="position"/> posed in a state ("State" or "State@idle|walk|run" for
    /// the locomotion trees) at a normalised time. It keeps playing unless <paramref name="freeze"/>.
    /// </summary>
    public static Animator Pose(string state, float normalizedTime, Vector3 position = default, bool freeze = true, RigOptions? options = null)
    {
        var anim = HumanoidRig.Build("Rig " + state, options);
        anim.transform.position = position;
        ApplyState(anim, state, normalizedTime);
        anim.Evaluate(0f);
        if (freeze) anim.speed = 0f;
        return anim;
    }

    internal static void ApplyState(Animator anim, string state, float t)
    {
        string name = state;
        string? gait = null;
        int at = state.IndexOf('@');
        if (at >= 0) { name = state[..at]; gait = state[(at + 1)..]; }
        anim.SetFloat(CharacterAnimator.Velocity, gait switch { "walk" => 0.5f, "run" => 1.5f, _ => 0f });
        if (name == CharacterAnimator.CrouchState) anim.SetBool(CharacterAnimator.Crouched, true);
        if (name == CharacterAnimator.DriveState) anim.SetBool(CharacterAnimator.Driving, true);
        if (name is CharacterAnimator.JumpState or CharacterAnimator.FallState) anim.SetBool(CharacterAnimator.IsGrounded, false);
        if (name is CharacterAnimator.JumpState) anim.SetBool(CharacterAnimator.Jumping, true);
        if (anim.HasState(CharacterAnimator.ArmedLayer, name) && !anim.HasState(CharacterAnimator.BodyLayer, name))
        {
            anim.SetBool(CharacterAnimator.Armed, true);
            anim.SetLayerWeight(CharacterAnimator.ArmedLayer, 1f);
            anim.Play(CharacterAnimator.ArmedLocomotionState, CharacterAnimator.BodyLayer, 0f);
            anim.Play(name, CharacterAnimator.ArmedLayer, t);
        }
        else anim.Play(name, CharacterAnimator.BodyLayer, t);
        // Events of a posed rig reach no character.
        anim.fireEvents = false;
    }

    /// <summary>One rig per state on a row along x, <paramref name="spacing"/> apart, all playing (for a capture scene).</summary>
    public static List<Animator> Lineup(IEnumerable<string>? states = null, float spacing = 1.6f, float normalizedTime = 0.3f, bool freeze = false)
    {
        var list = new List<Animator>();
        var all = (states ?? States).ToArray();
        float x0 = -(all.Length - 1) * spacing * 0.5f;
        for (int i = 0; i < all.Length; i++)
            list.Add(Pose(all[i], normalizedTime, new Vector3(x0 + i * spacing, 0, 0), freeze));
        return list;
    }
}
