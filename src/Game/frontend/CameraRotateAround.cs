using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Frontend;

/// <summary>Keeps a camera circling a target about the vertical axis (clockwise from above at positive speed).</summary>
public sealed class CameraRotateAround : Behaviour
{
    public Transform? RotateCamera;
    public Transform? Player;
    public bool CheckForRotate;
    public float speed = 40f;
    public static CameraRotateAround? instance
    {
        get => GameSession.Current.Get<CameraRotateAround>();
        set => GameSession.Current.Set(value);
    }

    protected override void Awake() => instance = this;

    protected override void Update()
    {
        if (!CheckForRotate || RotateCamera == null || Player == null) return;
        RotateCamera.RotateAround(Player.position, Vector3.UnitY, speed * Time.deltaTime);
    }
}
