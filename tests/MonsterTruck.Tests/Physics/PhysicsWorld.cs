/*
 * Starts a headless game with a chosen physics step, fills it with box colliders and runs it for a
 * number of steps or seconds. Start comes first; the builders then add objects, and Seconds turns
 * a time into a step count for Steps. A box with a Rigidbody moves, one without stays static.
 * EventRecorder, added to an object by a test, counts its callbacks and keeps details of the
 * enters.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;

using Layers = MonsterTruck.Game.Layers;

namespace MonsterTruck.Tests.Physics;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsWorld
{
    /// <summary>
    /// The default of 0.02 s gives 50 steps per simulated second, which tests that count stays rely
    /// on.
    /// </summary>
    public static HeadlessGame Start(float fixedDt = 0.02f)
    {
        var game = HeadlessGame.Start();
        game.Clock.fixedDeltaTime = fixedDt;
        return game;
    }

    /// <summary>Runs exactly this many physics steps (one per frame).</summary>
    public static void Steps(this HeadlessGame game, int steps) => game.RunFrames(steps, game.Clock.fixedDeltaTime);

    /// <summary>
    /// Rounded rather than cut off, since a float quotient just under a whole number would lose a
    /// step: 0.5 s at 1/60 s must give 30.
    /// </summary>
    public static void Seconds(this HeadlessGame game, float seconds) =>
        game.Steps((int)MathF.Round(seconds / game.Clock.fixedDeltaTime));

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public static GameObject Ground(float size = 200f, int layer = Layers.Default)
    {
        // One metre thick and centred at y = -0.5, which puts the top at 0.
        var go = new GameObject("Ground") { layer = layer };
        go.transform.position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>
    /// The position is the centre, so a box of size 1 rests on the ground at about y = 0.5.
    /// </summary>
    public static Rigidbody Box(Vector3 position, float size = 1f, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static GameObject StaticBox(Vector3 position, Vector3 size, int layer = Layers.Default, string name = "Static")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}

/// <summary>Counts the callbacks its object receives.</summary>
internal sealed class EventRecorder : Behaviour
{
    public int triggerEnter, triggerStay, triggerExit, collisionEnter, collisionStay, collisionExit;
    public Collider? lastOther;
    public Vector3 lastNormal, lastPoint, lastRelativeVelocity;

    /// <summary>
    /// Trigger and collision enters share lastOther, so it names whichever came last.
    /// </summary>
    public override void OnTriggerEnter(Collider other) { triggerEnter++; lastOther = other; }
    public override void OnTriggerStay(Collider other) => triggerStay++;
    public override void OnTriggerExit(Collider other) => triggerExit++;

    /// <summary>
    /// The contact details are those of the latest enter; stays and exits leave them as they are.
    /// </summary>
    public override void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        lastOther = c.collider;
        lastNormal = c.normal;
        lastPoint = c.point;
        lastRelativeVelocity = c.relativeVelocity;
    }

    public override void OnCollisionStay(Collision c) => collisionStay++;
    public override void OnCollisionExit(Collision c) => collisionExit++;
}
