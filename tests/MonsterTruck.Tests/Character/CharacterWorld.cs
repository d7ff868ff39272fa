using System.Numerics;
using MonsterTruck.Engine.Animation;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Game.Character;

using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Controls;

namespace MonsterTruck.Tests.Character;

/// <summary>A headless game with ground and the walking character built the way a scene builds it.</summary>
internal sealed class CharacterWorld
{
    public const float Dt = 1f / 60f;

    public HeadlessGame Game { get; }
    public CharacterObjects C { get; }
    public ThirdPersonController Tpc => C.Controller;
    public Animator Anim => C.Controller.anim!;

    private CharacterWorld(HeadlessGame game, CharacterObjects c)
    {
        Game = game;
        C = c;
    }

    /// <summary>Flat ground 200 m wide, the character at the origin facing +z, settled for a few frames.</summary>
    /// <param name="ownAnimator">Keep the character's own controller and clips (their events then drive the character).</param>
    public static CharacterWorld Flat(Action<CharacterWorld>? scenery = null, Vector3? start = null, float yaw = 0f, bool touch = false, bool ownAnimator = false)
    {
        var game = HeadlessGame.Start();
        Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var c = CharacterBuilder.Build(start ?? Vector3.Zero, yaw, touchControls: touch, meshes: false);
        if (!ownAnimator) c.Controller.anim!.runtimeAnimatorController = TestController();
        var w = new CharacterWorld(game, c);
        scenery?.Invoke(w);
        game.RunFrames(10, Dt);
        return w;
    }

    public static GameObject Box(string name, Vector3 centre, Vector3 size, Quaternion? rotation = null, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.SetPositionAndRotation(centre, rotation ?? Quaternion.Identity);
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return go;
    }

    /// <summary>A controller with every parameter the character sets, and the armed layer as layer 1.</summary>
    public static AnimatorController TestController()
    {
        var c = new AnimatorController("Test");
        foreach (var f in new[] { "vertical", "horizontal", "velocity", "bodyrotation" }) c.AddFloat(f);
        foreach (var b in new[] { "armed", "crouched", "isgrounded", "jumping", "running", "driving" }) c.AddBool(b);
        foreach (var t in new[] { "die", "roll", "reload", "punch", "pullbolt" }) c.AddTrigger(t);
        c.AddLayer("Base").stateMachine.AddState("Idle", null);
        c.AddLayer("Armed").stateMachine.AddState("Idle", null);
        return c;
    }

    public void Run(float seconds) => Game.RunSeconds(seconds, Dt);
    public void Frames(int n) => Game.RunFrames(n, Dt);

    public Vector3 Position => C.HumanPlayer.transform.position;
    public Vector3 Velocity => C.Body.velocity;
    public float HorizontalSpeed => new Vector2(Velocity.X, Velocity.Z).Length();
    public float Yaw => MathX.Wrap360(C.HumanPlayer.transform.eulerAngles.Y);
}
