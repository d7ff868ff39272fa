namespace MonsterTruck.Game; internal static class Placeholder {}
