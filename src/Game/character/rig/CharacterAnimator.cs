/*
 * Builds the single animator controller that the walking character's animators share: its
 * parameters, a body layer for moving, jumping, rolling, punching, dying and driving, and a masked
 * upper-body layer for handling a weapon. The first read of Controller runs Create, which reads
 * Clips, and that in turn builds the clips through CharacterClips and indexes them by name. Create
 * then wires them into blend trees, states and transitions and compiles the graph. Strings hold it
 * together: a clip's own name must equal the key Create looks up, otherwise the dictionary throws.
 */
using System.Numerics;
using MonsterTruck.Engine.Animation;

namespace MonsterTruck.Game.Character.Rig;

/// <summary>
/// The walking character's animator controller. Parameter names are the ones the character
/// code sets; layer 0 is the body, layer 1 the armed upper body (its weight set from code).
/// </summary>
public static class CharacterAnimator
{
    /// <summary>
    /// The values are positions: Create has to add the body layer first and the armed layer second,
    /// or code indexing layers by these constants reaches the wrong one.
    /// </summary>
    public const int BodyLayer = 0, ArmedLayer = 1;

    // Parameters.
    public const string Vertical = "vertical", Horizontal = "horizontal", Velocity = "velocity", BodyRotation = "bodyrotation";
    public const string Armed = "armed", Crouched = "crouched", IsGrounded = "isgrounded", Jumping = "jumping", Running = "running", Driving = "driving";
    public const string Die = "die", Roll = "roll", Reload = "reload", Punch = "punch", PullBolt = "pullbolt";

    /// <summary>
    /// Create declares parameters only from these three arrays, so a new name constant must also
    /// join the array of its kind before a transition or blend tree can rely on it.
    /// </summary>
    public static readonly string[] FloatParameters = { Vertical, Horizontal, Velocity, BodyRotation };
    public static readonly string[] BoolParameters = { Armed, Crouched, IsGrounded, Jumping, Running, Driving };
    public static readonly string[] TriggerParameters = { Die, Roll, Reload, Punch, PullBolt };

    // States of the body layer.
    public const string LocomotionState = "Locomotion", ArmedLocomotionState = "Armed Locomotion", CrouchState = "Crouch",
        JumpState = "Jump", FallState = "Fall", LandState = "Land", RollState = "Roll",
        PunchRightState = "Punch Right", PunchLeftState = "Punch Left", UppercutState = "Uppercut", DieState = "Die", DriveState = "Drive";
    // States of the armed layer.
    public const string AimState = "Aim", ReloadState = "Reload", PullBoltState = "Pull Bolt", FireState = "Fire";

    /// <summary>
    /// Threads racing for the first read wait for one run of Create and get the same instance. An
    /// exception from Create is kept as well and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>One shared controller; every animator keeps its own parameters and state.</summary>
    public static AnimatorController Controller => Shared.Value;

    /// <summary>All clips the controller plays, by name (for the showcase and tests).</summary>
    public static IReadOnlyDictionary<string, AnimationClip> Clips => clips ??= BuildClips();
    private static Dictionary<string, AnimationClip>? clips;

    private static Dictionary<string, AnimationClip> BuildClips()
    {
        var list = new List<AnimationClip>
        {
            CharacterClips.Idle(), CharacterClips.Walk(), CharacterClips.Walk(-1f, "Walk Lean Left"), CharacterClips.Walk(1f, "Walk Lean Right"),
            CharacterClips.Run(), CharacterClips.Run(-1f, "Run Lean Left"), CharacterClips.Run(1f, "Run Lean Right"),
            CharacterClips.CrouchIdle(), CharacterClips.CrouchWalk(),
            CharacterClips.ArmedIdle(),
            CharacterClips.ArmedMove("Armed Walk Forward", 0, 1, CharacterClips.WalkSpeed),
            CharacterClips.ArmedMove("Armed Walk Backward", 0, -1, CharacterClips.WalkSpeed),
            CharacterClips.ArmedMove("Armed Walk Left", -1, 0, CharacterClips.WalkSpeed),
            CharacterClips.ArmedMove("Armed Walk Right", 1, 0, CharacterClips.WalkSpeed),
            CharacterClips.ArmedMove("Armed Run Forward", 0, 1, CharacterClips.ArmedRunSpeed),
            CharacterClips.ArmedMove("Armed Run Backward", 0, -1, CharacterClips.ArmedRunSpeed),
            CharacterClips.ArmedMove("Armed Run Left", -1, 0, CharacterClips.ArmedRunSpeed),
            CharacterClips.ArmedMove("Armed Run Right", 1, 0, CharacterClips.ArmedRunSpeed),
            CharacterClips.Jump(), CharacterClips.Fall(), CharacterClips.Land(), CharacterClips.Roll(),
            CharacterClips.PunchRight(), CharacterClips.PunchLeft(), CharacterClips.Uppercut(),
            CharacterClips.Die(), CharacterClips.Drive(),
            CharacterClips.Aim(), CharacterClips.Reload(), CharacterClips.PullBolt(), CharacterClips.Fire(),
        };
        var d = new Dictionary<string, AnimationClip>();
        // The indexer lets a repeated name replace the earlier clip silently, where Add would
        // throw. That is why the lean variants are given names: without one, Walk(1f) would also
        // be stored as "Walk" and take the upright clip's place.
        foreach (var c in list) d[c.name] = c;
        return d;
    }

    private static AnimatorController Create()
    {
        var c = Clips;
        var ctl = new AnimatorController("Character");
        foreach (var f in FloatParameters) ctl.AddFloat(f);
        // Only isgrounded starts true. Starting false, it would satisfy the ground states'
        // transition to Fall before the character code had set anything.
        foreach (var b in BoolParameters) ctl.AddBool(b, b == IsGrounded);
        foreach (var t in TriggerParameters) ctl.AddTrigger(t);

        // ---- body layer ----
        var body = ctl.AddLayer("Base Layer");
        body.iKPass = true;
        var sm = body.stateMachine;

        var walkTree = new BlendTree("Walk Lean", BlendTreeType.Simple1D, BodyRotation)
            .Add(c["Walk Lean Left"], -1f).Add(c["Walk"], 0f).Add(c["Walk Lean Right"], 1f);
        var runTree = new BlendTree("Run Lean", BlendTreeType.Simple1D, BodyRotation)
            .Add(c["Run Lean Left"], -1f).Add(c["Run"], 0f).Add(c["Run Lean Right"], 1f);
        // "velocity" is the speed factor: 0 standing, 0.5 walking, 1.5 running.
        var unarmed = new BlendTree("Unarmed", BlendTreeType.Simple1D, Velocity)
            .Add(c["Idle"], 0f).Add(walkTree, 0.5f).Add(runTree, 1.5f);
        // "horizontal"/"vertical" are 3 × speed factor × input: 1.5 walking, 3 running.
        var armed = new BlendTree("Armed", BlendTreeType.FreeformCartesian2D, Horizontal, Vertical)
            .Add(c["Armed Idle"], new Vector2(0, 0))
            .Add(c["Armed Walk Forward"], new Vector2(0, 1.5f)).Add(c["Armed Run Forward"], new Vector2(0, 3f))
            .Add(c["Armed Walk Backward"], new Vector2(0, -1.5f)).Add(c["Armed Run Backward"], new Vector2(0, -3f))
            .Add(c["Armed Walk Left"], new Vector2(-1.5f, 0)).Add(c["Armed Run Left"], new Vector2(-3f, 0))
            .Add(c["Armed Walk Right"], new Vector2(1.5f, 0)).Add(c["Armed Run Right"], new Vector2(3f, 0));
        // The faster entry reuses the same walk at 1.6 times the rate, so the clip's 0.8 m/s
        // stride corresponds to about 1.28 m/s at velocity 1.5.
        var crouch = new BlendTree("Crouch", BlendTreeType.Simple1D, Velocity)
            .Add(c["Crouch Idle"], 0f).Add(c["Crouch Walk"], 0.5f).Add(c["Crouch Walk"], 1.5f, timeScale: 1.6f);

        var loco = sm.AddState(LocomotionState, unarmed);
        var armedLoco = sm.AddState(ArmedLocomotionState, armed);
        var crouchSt = sm.AddState(CrouchState, crouch);
        var jump = sm.AddState(JumpState, c["Jump"]);
        var fall = sm.AddState(FallState, c["Fall"]);
        var land = sm.AddState(LandState, c["Land"]);
        var roll = sm.AddState(RollState, c["Roll"]);
        var punchR = sm.AddState(PunchRightState, c["Punch Right"]);
        var punchL = sm.AddState(PunchLeftState, c["Punch Left"]);
        var upper = sm.AddState(UppercutState, c["Uppercut"]);
        var die = sm.AddState(DieState, c["Die"]);
        var drive = sm.AddState(DriveState, c["Drive"]);
        sm.defaultState = loco;

        sm.AddAnyStateTransition(die).If(Die).Fade(0.15f);
        sm.AddAnyStateTransition(drive).If(Driving).Fade(0.3f);
        // Leaving the seat leads to unarmed locomotion even when armed is set; the Armed
        // transition from there then carries on to the armed state.
        drive.AddTransition(loco).IfNot(Driving).Fade(0.3f);

        foreach (var ground in new[] { loco, armedLoco, crouchSt, land })
        {
            ground.AddTransition(roll).If(Roll).Fade(0.1f);
            ground.AddTransition(jump).If(Jumping).Fade(0.1f);
            ground.AddTransition(fall).IfNot(IsGrounded).Fade(0.2f);
        }
        loco.AddTransition(punchR).If(Punch).Fade(0.08f);
        loco.AddTransition(armedLoco).If(Armed).Fade(0.25f);
        loco.AddTransition(crouchSt).If(Crouched).Fade(0.25f);
        armedLoco.AddTransition(loco).IfNot(Armed).Fade(0.25f);
        armedLoco.AddTransition(crouchSt).If(Crouched).Fade(0.25f);
        crouchSt.AddTransition(loco).IfNot(Crouched).IfNot(Armed).Fade(0.25f);
        crouchSt.AddTransition(armedLoco).IfNot(Crouched).If(Armed).Fade(0.25f);
        land.AddTransition(crouchSt).ExitTime(0.7f).If(Crouched).Fade(0.2f);
        land.AddTransition(armedLoco).ExitTime(0.7f).If(Armed).Fade(0.2f);
        // This exit has no condition, so it also matches whenever the two above it do. It is added
        // after them to serve as the fallback for a character neither crouched nor armed.
        land.AddTransition(loco).ExitTime(0.7f).Fade(0.2f);

        // Being grounded is not enough, because the flag can still be true at take-off; the jump
        // ends in Land only once jumping has been cleared too.
        jump.AddTransition(land).If(IsGrounded).IfNot(Jumping).Fade(0.1f);
        jump.AddTransition(fall).ExitTime(0.95f).Fade(0.2f);
        fall.AddTransition(land).If(IsGrounded).Fade(0.1f);

        roll.AddTransition(armedLoco).ExitTime(0.88f).If(Armed).Fade(0.15f);
        // Both exits open at 0.88, ahead of the clip's "rollout" event at 0.92, so that event
        // falls while the roll is already fading out.
        roll.AddTransition(loco).ExitTime(0.88f).Fade(0.15f);

        // The combo opens at 0.4, just after the hit event at 0.35 (0.21 s into the 0.6 s clip),
        // so chaining the next punch does not cut off the current hit.
        punchR.AddTransition(punchL).ExitTime(0.4f).If(Punch).Fade(0.08f);
        punchL.AddTransition(upper).ExitTime(0.4f).If(Punch).Fade(0.08f);
        foreach (var p in new[] { punchR, punchL, upper })
            p.AddTransition(loco).ExitTime(0.9f).Fade(0.2f);

        // ---- armed upper-body layer ----
        var arms = ctl.AddLayer("Armed");
        arms.defaultWeight = 0f;
        arms.avatarMask = AvatarMask.UpperBody();
        var asm = arms.stateMachine;
        var aim = asm.AddState(AimState, c["Aim"]);
        var reload = asm.AddState(ReloadState, c["Reload"]);
        var bolt = asm.AddState(PullBoltState, c["Pull Bolt"]);
        // No transition added here leads into Fire, so a caller has to start this state directly;
        // it returns to Aim after 0.9 of the clip, 0.225 s.
        var fire = asm.AddState(FireState, c["Fire"]);
        asm.defaultState = aim;
        aim.AddTransition(reload).If(Reload).Fade(0.15f);
        aim.AddTransition(bolt).If(PullBolt).Fade(0.1f);
        // The exit at 0.95 lies behind the clip's "ik" event at 0.92. Moving it earlier could
        // leave the state before that event has fired.
        reload.AddTransition(aim).ExitTime(0.95f).Fade(0.15f);
        bolt.AddTransition(aim).ExitTime(0.95f).Fade(0.1f);
        fire.AddTransition(aim).ExitTime(0.9f).Fade(0.05f);

        ctl.Compile();
        return ctl;
    }
}
