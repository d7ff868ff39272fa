using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Bot;
using MonsterTruck.Game.Scenes.Hub;
using MonsterTruck.Game.Scenes;

namespace MonsterTruck.Desktop;

/// <summary>
/// The range bot for a capture of the yard (--scene Hub --input-script range…): "range" plays the
/// whole round, "range-aim" stops drawn and aimed at a board, "range-fire" keeps firing at it,
/// "range-scope" takes the sniper rifle and fires through its scope.
/// </summary>
internal static class RangeTour
{
    public static void BeforeFrame(ref RangeBot? bot, string name, GameHost host)
    {
        if (bot == null)
        {
            var hub = HubScene.Last;
            if (hub == null) return;
            bot = RangeBot.For(host, hub);
            bot.UsePad = hub.Character.Hud != null;
            switch (name)
            {
                case "range-aim": bot.StopAt = RangeBot.Stage.Aim; break;
                case "range-fire": bot.StopAt = RangeBot.Stage.Fire; bot.AimDownSights = true; break;
                case "range-scope": bot.StopAt = RangeBot.Stage.Fire; bot.Weapon = WeaponKind.Sniper; bot.AimDownSights = true; bot.TargetIndex = 1; break;
            }
        }
        bot.Tick(host.Clock.deltaTime > 0 ? host.Clock.unscaledDeltaTime : 1f / 60f);
    }
}
