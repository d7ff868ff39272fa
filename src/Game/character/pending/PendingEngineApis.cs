// Stand-ins for engine APIs that are being written on other branches. Each block is
// deleted as soon as the real one lands; the game code already uses the real names.
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Physics
{
    public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

    [Flags]
    public enum RigidbodyConstraints
    {
        None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
        FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
        FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
    }

    public struct RaycastHit
    {
        public Vector3 point;
        public Vector3 normal;
        public float distance;
        public Collider? collider;
    }

    public sealed class Rigidbody : Component
    {
        public float mass = 1f;
        public bool isKinematic;
        public bool useGravity = true;
        public RigidbodyConstraints constraints;
        public bool continuous;
        public float contactFriction = -1f;
        public Vector3 velocity;
        public Vector3 angularVelocity;
        public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
        public void ClearContacts() { }
        public void WakeUp() { }
    }

    public sealed class CapsuleCollider : Collider
    {
        public Vector3 center;
        public float radius = 0.5f;
        public float height = 2f;
        public int direction = 1;
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 center;
        public Vector3 size = Vector3.One;
    }

    public static class Physics
    {
        public static Vector3 gravity = new(0, -9.81f, 0);
        public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) { hit = default; return false; }
        public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask) { hit = default; return false; }
        public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask) => false;
    }
}

namespace MonsterTruck.Engine.Audio
{
    public sealed class AudioClip { public string name = ""; }

    public sealed class AudioSource : Component
    {
        public float volume = 1f;
        public void PlayOneShot(AudioClip clip) { }
    }
}

