using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Levelplay;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using Menu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

// Usage: GameSaver <directory> purchase|win
// Plays one kind of saving action in a loop through the game's own code, on the settings
// store in <directory>, and prints "done" after each action has returned, until it is killed.
//   purchase: the real menu scene's garage buys trucks 2, 3, 4 in turn (the buy button's
//             method); when all are owned they are handed back for their price in one batch.
//   win:      the level outcome controller completes mode-1 levels 1 to 10 in turn (the
//             method the finish line calls); after level 10 progress and coins go back to 0.
if (args.Length != 2 || args[1] is not ("purchase" or "win"))
{
    Console.Error.WriteLine("usage: GameSaver <directory> purchase|win");
    return 2;
}

Log.WriteToStandardError = true;
var store = SettingsStore.OpenForGame(args[0]);
Action act;
if (args[1] == "purchase")
{
    var game = new HeadlessGame();
    GameSession.Of(game.Host).Settings = store;
    GameBuild.Register(game.Host.Scenes);
    game.LoadScene(MenuScene.Name);
    game.RunFrames(2);
    var menu = EngineObject.FindObjectOfType<Menu>(includeInactive: true) ?? throw new InvalidOperationException("no menu controller");
    act = () =>
    {
        int owned = Enumerable.Range(2, 3).Count(Menu.IsOwned);
        if (owned == 3)
        {
            using (store.BeginBatch())
            {
                SaveKeys.AddCoins(store, Menu.TruckPrices.Sum());
                for (int n = 2; n <= 4; n++) store.SetInt(Menu.OwnershipKey(n), 0);
            }
            return;
        }
        if (!store.HasKey(SaveKeys.Coins)) store.SetInt(SaveKeys.Coins, Menu.TruckPrices.Sum()); // a fresh folder
        Menu.carNumber = owned + 1;
        menu.CarNumberIncrease(); // the garage's arrow: shows truck owned + 2
        menu.BuyMethod();
    };
}
else
{
    var game = HeadlessGame.Start();
    GameSession.Of(game.Host).Settings = store;
    var outcome = new GameObject("GamePlayManager").AddComponent<Quillfern_MonsterTruckGamePlayManagerScriptController>();
    game.RunFrames(1);
    Menu.mode = 1;
    act = () =>
    {
        int p = store.GetInt(SaveKeys.Levels);
        if (p >= 11)
        {
            using (store.BeginBatch())
            {
                store.SetInt(SaveKeys.Levels, 0);
                store.SetInt(SaveKeys.Coins, 0);
            }
            return;
        }
        Menu.levelNo = Math.Max(p, 1);
        outcome.LevelComplete();
    };
}

Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = 0; i < 100_000; i++) // bounded in case the parent never kills us
{
    act();
    Console.Out.WriteLine("done");
    Console.Out.Flush();
}
return 0;
