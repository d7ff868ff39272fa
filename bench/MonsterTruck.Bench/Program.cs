/*
 * Runs one benchmark chosen by the first command-line argument, core when there is none, passes it
 * the remaining arguments and returns its result as the process exit code.
 */
using MonsterTruck.Bench;

var which = args.Length > 0 ? args[0] : "core";
var rest = args.Skip(1).ToArray();
return which switch
{
    "core" => CoreBench.Run(rest),
    "physics" => PhysicsBench.Run(rest),
    "render" => RenderBench.Run(rest),
    "animator" => AnimatorBench.Run(rest),
    "character" => CharacterBench.Run(rest),
    "gameplay" => GameplayBench.Run(rest),
    "levels" => LevelsBench.Run(rest),
    "offroad" => OffroadBench.Run(rest),
    "levelrender" => LevelRenderBench.Run(rest),
    "load" => LoadBench.Run(rest),
    "breakables" => BreakablesBench.Run(rest),
    "vehicles" => VehiclesBench.Run(rest),
    "weapons" => WeaponsBench.Run(rest),
    _ => Usage(which),
};

static int Usage(string which)
{
    // The names are typed out by hand, so a new case in the switch needs adding here too.
    Console.Error.WriteLine($"unknown benchmark '{which}'; known: core, physics, render, animator, character, gameplay, levels, offroad, levelrender, load, breakables, vehicles, weapons");
    return 2;
}
