/*
 * Compares two ways of opening the same level: through the menu and its loading screen, and
 * directly through GameSession. Each way runs in its own HeadlessGame, and the resulting scene is
 * written out as text by Fingerprint, one line per object. The two texts must match exactly, and
 * FirstDifference turns a mismatch into a readable message. Floats are compared by their bits, so
 * even a rounding difference between the two builds fails the test.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Physics;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.Storage;
using MonsterTruck.Game.Props;
using MonsterTruck.Game.Scenes;
using MonsterTruck.Game.Session;
using MainMenu = MonsterTruck.Game.Frontend.Quillfern_MonsterTruckGameMainMenuScriptController;

namespace MonsterTruck.Tests.Levels;

/// <summary>
/// START in the garage builds the level during the loading screen, its ground and scatter on
/// worker threads: the scene it opens must be the very one a direct (headless) start builds.
/// </summary>
public class LoadAheadTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(14)]
    public void The_level_built_during_the_loading_screen_is_the_one_a_direct_start_builds(int level)
    {
        using var viaMenu = new HeadlessGame();
        GameBuild.Register(viaMenu.Host.Scenes);
        // In-memory settings keep the run independent of stored ones; they are put in place before
        // the menu scene loads.
        GameSession.Of(viaMenu.Host).Settings = SettingsStore.InMemory();
        GameSession.Of(viaMenu.Host).Settings.SetInt("levels", 10);
        viaMenu.LoadScene(MenuSceneIndex(viaMenu));
        viaMenu.RunFrames(5);
        bool snow = level > 10;
        if (snow) MainMenu.Instance!.ModeTwo(); else MainMenu.Instance!.ModeOne();
        // A snow road level loads from its button; a mission goes through the garage's START.
        MainMenu.Instance!.MenuSelection("level" + level.ToString(CultureInfo.InvariantCulture));
        viaMenu.RunFrames(5);
        if (!snow) MainMenu.Instance!.LevelPlay();
        bool builtAhead = false;
        // Stops once the gameplay scene is active and no longer opening, or after 300 frames, so a
        // load that hangs ends in a failed assertion instead of an endless loop.
        for (int i = 0; i < 300 && (SceneManager.GetActiveScene().name != GameBuild.GameplayName || viaMenu.Host.Scenes.IsOpening); i++)
        {
            viaMenu.RunFrames(1);
            // Preparing is a passing state, so it is polled after each frame and remembered.
            // Without this check, a menu path that skipped building ahead could still match the
            // direct start and pass.
            builtAhead |= viaMenu.Host.Scenes.IsPreparing;
        }
        Assert.True(builtAhead);
        Assert.Equal(GameBuild.GameplayName, SceneManager.GetActiveScene().name);
        string ahead = Fingerprint(viaMenu.Host, out int aheadObjects);

        using var direct = new HeadlessGame();
        GameBuild.Register(direct.Host.Scenes);
        GameSession.Of(direct.Host).Settings = SettingsStore.InMemory();
        // Hands over the menu's carNumber so that both starts use the same car, and the mode that
        // matches the button pressed above.
        GameSession.Of(direct.Host).StartLevel(level > 10 ? 2 : 1, level, MainMenu.carNumber);
        string built = Fingerprint(direct.Host, out int directObjects);

        Assert.True(ahead == built, FirstDifference(ahead, built));
        Assert.Equal(directObjects, aheadObjects);
    }

    private static int MenuSceneIndex(HeadlessGame g) => g.Host.Scenes.IndexOf(MenuScene.Name);

    // Every object of the scene in order with its place and parts; meshes and colliders by their data.
    private static string Fingerprint(GameHost host, out int objects)
    {
        // The active scene is looked up through a static call, so the host to be described has to
        // be current first.
        host.MakeCurrent();
        var sb = new StringBuilder();
        int count = 0;
        // Goes depth first, parent before children and inactive objects included. Writing the
        // depth and keeping sibling order means a moved or reparented object changes the text.
        void Walk(GameObject go, int depth)
        {
            count++;
            var t = go.transform;
            sb.Append(depth).Append(' ').Append(go.name).Append(' ').Append(go.activeSelf).Append(' ').Append(go.layer).Append(' ')
              .Append(Bits(t.localPosition)).Append(Bits(t.localRotation)).Append(Bits(t.localScale));
            foreach (var c in go.GetComponents<Component>())
            {
                sb.Append(' ').Append(c.GetType().Name);
                // Other components, and a renderer without a mesh, add only their type name.
                switch (c)
                {
                    case MeshRenderer { mesh: { } m }: sb.Append(':').Append(MeshHash(m.vertices, m.triangles, m.colors)); break;
                    case MeshCollider mc: sb.Append(':').Append(MeshHash(mc.vertices, mc.triangles, Array.Empty<Color32>())); break;
                    case BoxCollider bc: sb.Append(':').Append(Bits(bc.size)).Append(Bits(bc.center)); break;
                }
            }
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i).gameObject, depth + 1);
        }
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Walk(root, 0);
        var physics = host.GetSystem<PhysicsSystem>();
        // Physics totals reveal differences in registered bodies that the object tree alone would
        // not show.
        sb.Append("physics ").Append(physics.bodyCount).Append(' ').Append(physics.staticCount).Append(' ').Append(physics.dormantStaticCount).Append('\n');
        objects = count;
        return sb.ToString();
    }

    /// <summary>
    /// Raw bits are exact and independent of culture: 1f is written as 1065353216, and 0f and -0f
    /// differ.
    /// </summary>
    private static string Bits(Vector3 v) => $"({BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)})";
    private static string Bits(Quaternion q) => $"({BitConverter.SingleToInt32Bits(q.X)},{BitConverter.SingleToInt32Bits(q.Y)},{BitConverter.SingleToInt32Bits(q.Z)},{BitConverter.SingleToInt32Bits(q.W)})";

    private static ulong MeshHash(Vector3[] v, int[] t, Color32[] c)
    {
        ulong h = 1469598103934665603UL;
        // Xor followed by multiply makes the order count, so the same vertices in another sequence
        // give another hash. The product is meant to wrap at 64 bits.
        void Mix(int x) { h = (h ^ (uint)x) * 1099511628211UL; }
        foreach (var p in v) { Mix(BitConverter.SingleToInt32Bits(p.X)); Mix(BitConverter.SingleToInt32Bits(p.Y)); Mix(BitConverter.SingleToInt32Bits(p.Z)); }
        foreach (int i in t) Mix(i);
        // Packs a colour into one int with red lowest: r, g, b, a of 1, 2, 3, 4 become 0x04030201.
        foreach (var k in c) Mix(k.r | k.g << 8 | k.b << 16 | k.a << 24);
        return h;
    }

    private static string FirstDifference(string a, string b)
    {
        var la = a.Split('\n'); var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"line {i}: built ahead '{la[i]}' but directly '{lb[i]}'";
        // Reached when the shorter text matches the start of the longer one, so only the line
        // counts can tell them apart.
        return $"{la.Length} lines against {lb.Length}";
    }
}
