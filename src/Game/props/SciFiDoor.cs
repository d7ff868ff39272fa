using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Character;

namespace MonsterTruck.Game.Props;

/// <summary>
/// A two-panel sliding door that opens while the character is near and closes when it walks
/// off; it keeps no state but the panels' positions, so it can turn back at any point.
/// </summary>
public sealed class SciFiDoor : Behaviour
{
    public float PlayerDistanceToOpen = 5f;
    public float DoorMovementLenght = 2f;
    public float DoorSpeed = 8f;
    public Transform? LeftDoor;
    public Transform? RightDoor;

    private Vector3 RightDoorStartPosition, LeftDoorStartPosition;
    private Vector3 rightDoorOpenedPosition, leftDoorOpenedPosition;
    private ThirdPersonController? player;

    protected override void Start()
    {
        if (RightDoor != null) RightDoorStartPosition = RightDoor.position;
        if (LeftDoor != null) LeftDoorStartPosition = LeftDoor.position;
        player = FindObjectOfType<ThirdPersonController>();
        if (RightDoor != null) rightDoorOpenedPosition = RightDoor.position + RightDoor.right * DoorMovementLenght;
        if (LeftDoor != null) leftDoorOpenedPosition = LeftDoor.position - LeftDoor.right * DoorMovementLenght;
    }

    protected override void Update()
    {
        if (LeftDoor == null || RightDoor == null) return;
        float k = Math.Clamp(DoorSpeed * Time.deltaTime, 0f, 1f);
        // No character in the scene: the door stays shut.
        bool near = player != null && !player.IsDestroyed
            && Vector3.Distance(player.transform.position, transform.position) < PlayerDistanceToOpen;
        if (near)
        {
            RightDoor.position += (rightDoorOpenedPosition - RightDoor.position) * k;
            LeftDoor.position += (leftDoorOpenedPosition - LeftDoor.position) * k;
            return;
        }
        if (MathX.Coincide(RightDoor.position, RightDoorStartPosition) || MathX.Coincide(LeftDoor.position, LeftDoorStartPosition)) return;
        RightDoor.position += (RightDoorStartPosition - RightDoor.position) * k;
        LeftDoor.position += (LeftDoorStartPosition - LeftDoor.position) * k;
    }
}
