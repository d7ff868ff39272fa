using System.Text.RegularExpressions;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Tests.Architecture;

/// <summary>
/// The Game assembly's folders reach only the folders below them in the order written in
/// ARCHITECTURE.md. A folder is the namespace part after MonsterTruck.Game (camerarig is
/// MonsterTruck.Game.CameraRig, scenes/hub is MonsterTruck.Game.Scenes.Hub and counts as scenes).
/// </summary>
public partial class FolderOrderTests
{
    private const string Prefix = "MonsterTruck.Game";

    [GeneratedRegex(@"^\s*\d+\.\s+`([a-z]+)`", RegexOptions.Multiline)]
    private static partial Regex OrderLine();

    /// <summary>The folders from the bottom up, as ARCHITECTURE.md lists them.</summary>
    internal static List<string> AllowedOrder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "ARCHITECTURE.md"))) dir = dir.Parent;
        Assert.True(dir != null, "ARCHITECTURE.md not found above " + AppContext.BaseDirectory);
        var text = File.ReadAllText(Path.Combine(dir!.FullName, "ARCHITECTURE.md"));
        var order = OrderLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
        Assert.True(order.Count > 0, "ARCHITECTURE.md lists no folders");
        return order;
    }

    /// <summary>The folder of a Game type, "" for the project's own top-level files, null outside Game.</summary>
    internal static string? FolderOf(Type t)
    {
        var ns = t.Namespace ?? "";
        if (ns == Prefix) return "";
        if (!ns.StartsWith(Prefix + ".", StringComparison.Ordinal)) return null;
        var rest = ns[(Prefix.Length + 1)..];
        int dot = rest.IndexOf('.');
        return (dot < 0 ? rest : rest[..dot]).ToLowerInvariant();
    }

    [Fact]
    public void Every_folder_reaches_only_folders_below_it()
    {
        var order = AllowedOrder();
        var game = typeof(GameSession).Assembly;
        var unknown = new SortedSet<string>();
        var wrong = new SortedSet<string>();
        foreach (var (from, to) in TypeReferences.Of(game))
        {
            if (to.Assembly != game) continue;
            var a = FolderOf(from);
            var b = FolderOf(to);
            if (a == null || b == null || a == b) continue;
            if (a.Length > 0 && !order.Contains(a)) { unknown.Add(a); continue; }
            if (b.Length > 0 && !order.Contains(b)) { unknown.Add(b); continue; }
            int ra = a.Length == 0 ? -1 : order.IndexOf(a), rb = b.Length == 0 ? -1 : order.IndexOf(b);
            if (rb > ra) wrong.Add($"{(a.Length == 0 ? "(top level)" : a)} → {b}: {from.FullName} uses {to.FullName}");
        }
        Assert.True(unknown.Count == 0,
            $"folders not in the order of ARCHITECTURE.md: {string.Join(", ", unknown)}. Add each where it belongs (it may use only what is listed above it there).");
        Assert.True(wrong.Count == 0, "folders reaching up the order of ARCHITECTURE.md:\n" + string.Join("\n", wrong));
    }

    // The scan must see uses that appear only inside method bodies, lambdas and iterators.
    private static class BodyOnly
    {
        public static Func<int> Lambda() => () => GameSession.ModeOfLevel(3);
        public static IEnumerable<int> Iterator() { yield return LevelTableProbe(); }
        private static int LevelTableProbe() => MonsterTruck.Game.Session.LevelTable.Limit(1);
    }

    [Fact]
    public void The_scan_sees_uses_inside_method_bodies()
    {
        var seen = TypeReferences.Of(typeof(FolderOrderTests).Assembly)
            .Where(r => r.from == typeof(BodyOnly) || r.from.DeclaringType == typeof(BodyOnly))
            .Select(r => r.to).ToHashSet();
        Assert.Contains(typeof(GameSession), seen);
        Assert.Contains(typeof(MonsterTruck.Game.Session.LevelTable), seen);
    }
}
