/*
 * Checks copying of object trees, scene loads, lookups by name and type, and the scene's object
 * list under heavy destruction. Object creation and the static finds act on the current host,
 * which starting a game or calling MakeCurrent sets, so each test starts its game before making
 * objects. The small behaviours carry the references, counters or ids that the assertions compare.
 */
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Tests.Core;

public class SceneAndCloneTests
{
    /// <summary>
    /// Holds one reference of each kind a copy must treat differently: to a child, to itself, to an
    /// object outside the tree, and inside an array and a list. awakeCount shows whether and how
    /// often the instance woke.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? child;
        public Holder? self;
        public GameObject? outside;
        public GameObject[] parts = Array.Empty<GameObject>();
        public List<Transform> list = new();
        public int number;
        public string label = "";
        public int awakeCount;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        var game = HeadlessGame.Start();
        var outside = new GameObject("outside");
        var template = GameObject.NewTemplate("crate");
        var piece = template.CreateChild("piece", new Vector3(0, 1, 0));
        var h = template.AddComponent<Holder>();
        h.child = piece; h.self = h; h.outside = outside; h.number = 7; h.label = "x";
        // Mixes an inner and an outer object, so remapping has to be decided for each element and
        // not for the array as a whole.
        h.parts = new[] { piece, outside };
        h.list.Add(piece.transform);
        game.RunFrames(1);
        Assert.Equal(0, h.awakeCount); // templates never wake

        // Given a component, Instantiate copies its whole object tree and returns the matching
        // component of the copy.
        var copy = EngineObject.Instantiate(h, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyChild = copy.transform.GetChild(0).gameObject;
        Assert.NotSame(h, copy);
        Assert.Same(copyChild, copy.child);
        Assert.Same(copy, copy.self);
        Assert.Same(outside, copy.outside);
        Assert.Same(copyChild, copy.parts[0]);
        Assert.Same(outside, copy.parts[1]);
        Assert.Same(copyChild.transform, copy.list[0]);
        Assert.NotSame(h.list, copy.list);
        Assert.Equal(7, copy.number);
        // The child keeps its local offset (0, 1, 0) under a root placed at (5, 0, 0) without
        // rotation, which gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copyChild.transform.position);
        Assert.Equal(1, copy.awakeCount);
        // The template's Holder was made first, so getting the copy back shows that finds pass
        // over templates.
        Assert.Same(copy, EngineObject.FindObjectOfType<Holder>());
    }

    private static class Shared
    {
        public static int Counter;
    }

    private sealed class CountsStart : Behaviour
    {
        protected override void Start() => Shared.Counter++;
        public static void Load(int i) => SceneManager.LoadScene(i);
    }

    [Fact]
    public void Scene_load_at_end_of_frame_replaces_objects_and_keeps_static_state()
    {
        // Static state outlives a game as well as a scene, so the count has to start from zero
        // here.
        Shared.Counter = 0;
        var game = HeadlessGame.Start(
            new SceneDefinition("first", _ => new GameObject("one").AddComponent<CountsStart>()),
            new SceneDefinition("second", _ => new GameObject("two").AddComponent<CountsStart>()));
        game.RunFrames(1);
        var survivor = new GameObject("survivor");
        EngineObject.DontDestroyOnLoad(survivor);
        Assert.NotNull(EngineObject.FindObjectOfType<CountsStart>());
        CountsStart.Load(1);
        Assert.NotNull(GameObject.Find("one")); // applied only at the end of the frame
        // The first frame still belongs to the old scene and ends with the swap; the second lets
        // the new scene's object run Start.
        game.RunFrames(2);
        Assert.Null(GameObject.Find("one"));
        Assert.NotNull(GameObject.Find("two"));
        Assert.NotNull(GameObject.Find("survivor"));
        Assert.Equal("second", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        // One Start from each scene: a load that reset statics would leave 1.
        Assert.Equal(2, Shared.Counter);
    }

    [Fact]
    public void Find_by_name_and_kind_skip_inactive_objects()
    {
        var game = HeadlessGame.Start();
        var a = new GameObject("a");
        a.AddComponent<Holder>();
        // The inactive object has the same name and was made first, so a find that did not skip it
        // would return it instead of b.
        a.SetActive(false);
        var b = new GameObject("a");
        var hb = b.AddComponent<Holder>();
        game.RunFrames(1);
        Assert.Same(b, GameObject.Find("a"));
        Assert.Same(hb, EngineObject.FindObjectOfType<Holder>());
        Assert.Equal(2, EngineObject.FindObjectsOfType<Holder>(includeInactive: true).Count);
    }

    [Fact]
    public void Hosts_on_one_thread_do_not_share_objects()
    {
        var g1 = HeadlessGame.Start();
        _ = new GameObject("only-in-one");
        // Starting a second game makes its host current, so the finds below look there until g1 is
        // made current again.
        var g2 = HeadlessGame.Start();
        Assert.Null(GameObject.Find("only-in-one"));
        g1.Host.MakeCurrent();
        Assert.NotNull(GameObject.Find("only-in-one"));
        _ = g2;
    }
}

public class SceneListTests
{
    private sealed class Marker : Behaviour
    {
        public int id;
    }

    /// <summary>
    /// Destroys leave holes in the scene's list that are closed up later: finds must skip them,
    /// keep creation order across the closing, and objects made after it must still leave cleanly.
    /// </summary>
    [Theory]
    [InlineData(10, 1)]      // a few holes, never closed
    [InlineData(2000, 2)]    // every other one: closed up more than once
    [InlineData(2000, 1)]    // everything, parents before and after their children
    public void Finds_after_many_destroys_see_exactly_the_live_objects_in_creation_order(int count, int step)
    {
        using var game = HeadlessGame.Start();
        var made = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("o" + i);
            go.AddComponent<Marker>().id = i;
            // Indices 2, 5, 8 and so on become children of the object just before them; all others
            // stay roots.
            if (i % 3 == 2) go.transform.SetParent(made[i - 1].transform);
            made.Add(go);
        }
        var gone = new HashSet<int>();
        for (int i = 0; i < count; i += step)
        {
            // A child may already have gone with its parent: with step 1, destroying 1 also takes
            // 2, which must not be destroyed again.
            if (gone.Contains(i)) continue;
            // No frame runs in this test, so the removal has to take effect within the call.
            game.Host.DestroyImmediate(made[i]);
            gone.Add(i);
            // A parent takes its child with it.
            if (i % 3 == 1 && i + 1 < count) gone.Add(i + 1);
        }
        // With step 2, indices 4 and 5 go together while 2 goes alone and leaves its parent 1.
        // Only indices with remainder 1 or 3 modulo 6 survive, 667 of 2000.
        var expected = Enumerable.Range(0, count).Where(i => !gone.Contains(i)).ToList();
        // Compares the sequences and not just the sets, so a survivor out of creation order fails
        // too.
        Assert.Equal(expected, EngineObject.FindObjectsOfType<Marker>().Select(m => m.id).ToList());
        foreach (int i in expected.Take(5)) Assert.Same(made[i], GameObject.Find("o" + i));
        foreach (int i in gone.Take(5)) Assert.Null(GameObject.Find("o" + i));

        // Made after the closing: found, and destroyed without leaving anything behind.
        var late = new GameObject("late");
        late.AddComponent<Marker>().id = -1;
        Assert.Same(late, GameObject.Find("late"));
        game.Host.DestroyImmediate(late);
        Assert.Null(GameObject.Find("late"));
        Assert.Equal(expected.Count, EngineObject.FindObjectsOfType<Marker>().Count);
        // Surviving children are left out because only roots count here; a root entry left behind
        // by a destroyed object would make the number too high.
        Assert.Equal(expected.Count(i => i % 3 != 2), game.Host.Scenes.ActiveScene.rootCount);
    }
}
