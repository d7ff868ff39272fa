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

namespace MonsterTruck.Engine.Animation
{
    public enum HumanBodyBones
    {
        Hips = 0, Spine, Chest, UpperChest, Neck, Head,
        LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand,
        RightShoulder, RightUpperArm, RightLowerArm, RightHand,
        LeftUpperLeg, LeftLowerLeg, LeftFoot, LeftToes,
        RightUpperLeg, RightLowerLeg, RightFoot, RightToes,
        LastBone,
    }

    public enum AvatarIKGoal { LeftFoot = 0, RightFoot = 1, LeftHand = 2, RightHand = 3 }
    public enum AnimatorUpdateMode { Normal, AnimatePhysics, UnscaledTime }

    public sealed class Animator : Behaviour
    {
        public bool applyRootMotion;
        public AnimatorUpdateMode updateMode;
        public Vector3 deltaPosition;
        public Quaternion deltaRotation = Quaternion.Identity;
        public void SetFloat(string name, float value) { }
        public float GetFloat(string name) => 0f;
        public void SetBool(string name, bool value) { }
        public bool GetBool(string name) => false;
        public void SetTrigger(string name) { }
        public void SetLayerWeight(int layer, float weight) { }
        public float GetLayerWeight(int layer) => 0f;
        public Transform? GetBoneTransform(HumanBodyBones bone) => null;
        public void SetIKPosition(AvatarIKGoal goal, Vector3 p) { }
        public void SetIKRotation(AvatarIKGoal goal, Quaternion r) { }
        public void SetIKPositionWeight(AvatarIKGoal goal, float w) { }
        public void SetIKRotationWeight(AvatarIKGoal goal, float w) { }
        public void SetLookAtPosition(Vector3 p) { }
        public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f) { }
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

namespace MonsterTruck.Engine.UI
{
    public sealed class PointerEventData
    {
        public int pointerId;
        public Vector2 position;
        public Vector2 delta;
    }

    public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
    public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
    public interface IDragHandler { void OnDrag(PointerEventData e); }

    public sealed class RectTransform : Component
    {
        public Vector2 anchorMin = new(0.5f, 0.5f);
        public Vector2 anchorMax = new(0.5f, 0.5f);
        public Vector2 pivot = new(0.5f, 0.5f);
        public Vector2 anchoredPosition;
        public Vector2 sizeDelta = new(100f, 100f);
        public Vector2 screenScale => Vector2.One;
        public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    }

    public abstract class Graphic : Behaviour
    {
        public MonsterTruck.Engine.Render.Color color = MonsterTruck.Engine.Render.Color.white;
        public bool raycastTarget = true;
    }

    public sealed class Image : Graphic
    {
        public MonsterTruck.Engine.Render.Texture2D? texture;
        public float cornerRadius;
        public float outlineWidth;
        public MonsterTruck.Engine.Render.Color outlineColor = MonsterTruck.Engine.Render.Color.black;
    }

    public sealed class Text : Graphic
    {
        public string text = "";
        public int fontSize = 24;
        public Text() => raycastTarget = false;
    }

    public sealed class Canvas : Behaviour
    {
        public Vector2 referenceResolution = new(1280, 720);
        public int sortingOrder;
    }
}
