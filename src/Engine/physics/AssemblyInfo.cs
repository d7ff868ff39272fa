using System.Runtime.CompilerServices;

// The physics bench replays the rays the game cast through bare Jitter on the same world.
[assembly: InternalsVisibleTo("MonsterTruck.Bench")]
