using System.Reflection;
using System.Runtime.CompilerServices;

namespace MonsterTruck.Game.Scenes;

/// <summary>
/// Compiles the code a level's build runs on the main thread, on a worker, while that thread
/// still waits for the ground: cold, the just-in-time compiler takes a large share of every
/// build step (the truck, the character, the panels, the level pieces). Once per process.
/// </summary>
internal static class BuildWarmUp
{
    private static int started;

    // In the order the build comes to them, so what it needs first is ready first.
    private static readonly string[] Namespaces =
    {
        "MonsterTruck.Game.World", "MonsterTruck.Game.Props", "MonsterTruck.Game.Scenes.Levels", "MonsterTruck.Game.Truck",
        "MonsterTruck.Game.Sounds", "MonsterTruck.Game.Scenes", "MonsterTruck.Game.Character", "MonsterTruck.Game.Character.Rig", "MonsterTruck.Game.CameraRig",
        "MonsterTruck.Game.Weapons", "MonsterTruck.Game.Vehicles", "MonsterTruck.Game.Controls", "MonsterTruck.Game.Hud",
        "MonsterTruck.Game.Levelplay", "MonsterTruck.Game.Aids",
    };

    /// <summary>Starts the compiling once; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        Task.Run(Compile);
        // The character's clips and state machine are plain data made once per process: made
        // here they are ready when the build reaches the character (a wait, not a second build,
        // if it gets there first).
        Task.Run(static () => _ = Character.Rig.CharacterAnimator.Controller);
    }

    private static void Compile()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var types = typeof(BuildWarmUp).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && t.Namespace != null && Array.IndexOf(Namespaces, t.Namespace) >= 0)
            .OrderBy(t => Array.IndexOf(Namespaces, t.Namespace));
        foreach (var type in types)
        {
            foreach (var m in type.GetMethods(all)) Prepare(m);
            foreach (var c in type.GetConstructors(all)) Prepare(c);
        }
    }

    private static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        // A method the runtime cannot compile ahead is simply compiled when first called.
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
        catch (NotSupportedException) { }
        catch (BadImageFormatException) { }
    }
}
