using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// The yard with the character already in the props corner, for screenshots:
/// "hub-props-door" (a few steps from the shed's sliding doors) and "hub-props-barrels"
/// (watching the launcher's line as its first shell lands on the barrels, 3 s in).
/// </summary>
public static class PropsReviewScenes
{
    public static void Register(SceneManagerState scenes)
    {
        scenes.AddToBuild("hub-props-door", scene => Build(scene, barrels: false));
        scenes.AddToBuild("hub-props-barrels", scene => Build(scene, barrels: true));
    }

    private static void Build(Scene scene, bool barrels)
    {
        HubScene.Build(scene);
        var h = GameObject.Find("PropsYard")!.GetComponent<HubProps.Handles>()!;
        var hub = h.Hub;
        if (!barrels)
        {
            var door = h.Door.transform.position;
            var from = door + Vector3.Normalize(h.DoorApproach - door) * 6.5f;
            hub.Character.Place(new Vector3(from.X, hub.GroundHeight(from.X, from.Z), from.Z), h.DoorFacing);
            // Walks up to the doors, as a player would, and stops in the doorway.
            new GameObject("ReviewWalk").AddComponent<HoldKey>().seconds = 3.2f;
            return;
        }
        // Beside the launcher's line, looking down it at the pyramid.
        var target = h.Barrels[0].transform.position;
        var at = hub.OnGround(hub.Props, 8.5f, 7.5f);
        var look = target - at;
        hub.Character.Place(at, MathF.Atan2(look.X, look.Z) * 180f / MathF.PI);
    }
}

/// <summary>Holds W from the first frame for a while (a review aid: the same key a player presses).</summary>
internal sealed class HoldKey : Behaviour
{
    public float seconds = 1f;
    private bool down;

    protected override void Update()
    {
        var input = GameHost.RequireCurrent.Input;
        if (!down && seconds > 0f) { input.QueueKey(MonsterTruck.Engine.Input.KeyCode.W, true); down = true; }
        seconds -= Time.deltaTime;
        if (down && seconds <= 0f) { input.QueueKey(MonsterTruck.Engine.Input.KeyCode.W, false); down = false; enabled = false; }
    }
}
