using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Frontend;

/// <summary>Opens the level buttons of both modes from the saved progress; it only ever hides lock overlays.</summary>
public sealed class Quillfern_MonsterTruckGameMainMenuLevelLockScriptController : Behaviour
{
    public GameObject?[] LockImage = Array.Empty<GameObject?>();
    public GameObject?[] SelectedImage = Array.Empty<GameObject?>();
    public GameObject?[] LockImageTwo = Array.Empty<GameObject?>();
    public GameObject?[] SelectedImageTwo = Array.Empty<GameObject?>();

    protected override void Start()
    {
        var store = GameSession.Current.Settings;
        Open(store.GetInt(SaveKeys.Levels), LockImage, SelectedImage);
        Open(store.GetInt(SaveKeys.Levels1), LockImageTwo, SelectedImageTwo);
    }

    /// <summary>Entry i belongs to level i + 2 and opens while i + 2 ≤ progress.</summary>
    private static void Open(int progress, GameObject?[] locks, GameObject?[] selected)
    {
        for (int i = 0; i + 2 <= progress; i++)
        {
            if (i >= locks.Length && i >= selected.Length) break;
            if (i < locks.Length) locks[i]?.SetActive(false);
            if (i < selected.Length) selected[i]?.SetActive(false);
        }
    }
}
