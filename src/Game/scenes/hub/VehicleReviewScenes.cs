using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Input;

namespace MonsterTruck.Game.Scenes.Hub;

/// <summary>
/// Review scenes for the kit vehicles (the yard, with the character already by the section):
/// "vehicles-car" and "vehicles-bike" get in and drive, "vehicles-prompt" stands by the car,
/// "vehicles-ragdoll" walks over the blast pad, "vehicles-dead" walks into the toxic pool.
/// Played by keys queued the way a player's keys arrive.
/// </summary>
public static class VehicleReviewScenes
{
    public static readonly string[] Names = { "vehicles-car", "vehicles-bike", "vehicles-prompt", "vehicles-ragdoll", "vehicles-dead" };

    public static void Register(SceneManagerState scenes)
    {
        foreach (var n in Names)
        {
            string name = n;
            scenes.AddToBuild(name, scene => Build(scene, name));
        }
    }

    private static void Build(Scene scene, string name)
    {
        HubScene.Build(scene);
        var hub = HubScene.Last!;
        var set = HubVehicles.Last!;
        var c = hub.Character;
        var car = set.Car.transform;
        var bike = set.Motorcycle.transform;
        float yaw = car.eulerAngles.Y;
        Vector3 feet = name switch
        {
            "vehicles-bike" => bike.position - bike.right * 1.1f,
            "vehicles-ragdoll" => set.RagdollZone.transform.position - set.RagdollZone.transform.forward * 3f,
            "vehicles-dead" => set.DeadZone.transform.position - set.DeadZone.transform.forward * 7f,
            _ => car.position - car.right * 1.7f,
        };
        feet.Y = hub.GroundHeight(feet.X, feet.Z);
        c.Place(feet, yaw);
        new GameObject("ReviewDriver").AddComponent<ReviewKeys>().Script = name;
    }

    private sealed class ReviewKeys : Behaviour
    {
        public string Script = "";
        private int frame;

        protected override void Update()
        {
            var input = GameHost.RequireCurrent.Input;
            int f = frame++;
            switch (Script)
            {
                case "vehicles-car":
                case "vehicles-bike":
                    if (f == 20) { input.QueueKey(KeyCode.F, true); input.QueueKey(KeyCode.F, false); }
                    if (f == 40) input.QueueKey(KeyCode.W, true);
                    if (f == 110) input.QueueKey(KeyCode.D, true);
                    if (f == 150) input.QueueKey(KeyCode.D, false);
                    // Swing the camera round to the driver's side to show hands and feet on the controls.
                    if (f >= 160 && f < 170) input.AddMouseDelta(new Vector2(-62f, 6f));
                    break;
                case "vehicles-ragdoll":
                case "vehicles-dead":
                    if (f == 10) input.QueueKey(KeyCode.W, true);
                    if (f == 12) input.QueueKey(KeyCode.LeftShift, true);
                    break;
            }
        }
    }
}
