namespace MonsterTruck.Game.Controls;

/// <summary>The on-screen driving controls: a set of touch buttons, or a steering wheel with pedals.</summary>
public enum MobileControlType
{
    TouchButtons = 0,
    SteeringWheel = 1,
}
