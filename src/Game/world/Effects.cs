using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;

namespace MonsterTruck.Game.World;

/// <summary>Short-lived effects: the coin burst at a checkpoint and the finish celebration.</summary>
public static class Effects
{
    private static Material? coinMaterial;

    /// <summary>An object template: a few gold coins that spin, rise and shrink away, then the object destroys itself.</summary>
    public static GameObject CoinEffect()
    {
        var t = GameObject.NewTemplate("CoinEffect");
        coinMaterial ??= new Material(Color.Hex("#ffcf2e")) { name = "coin", emission = 0.35f };
        var k = new MeshKit();
        k.Cone(new Vector3(0, -0.05f, 0), 0.38f, 0.38f, 0.1f, 12, Quaternion.Identity, MeshKit.C("#f2b818"), MeshKit.C("#ffe066"));
        k.Cone(new Vector3(0, 0.05f, 0), 0.22f, 0.22f, 0.02f, 10, Quaternion.Identity, MeshKit.C("#ffd23a"));
        k.Cone(new Vector3(0, -0.07f, 0), 0.22f, 0.22f, 0.02f, 10, Quaternion.Identity, MeshKit.C("#ffd23a"));
        var coinMesh = k.ToMesh("coin");
        for (int i = 0; i < 7; i++)
        {
            var c = t.CreateChild($"Coin {i}");
            var mr = c.AddComponent<MeshRenderer>();
            mr.mesh = coinMesh; mr.material = coinMaterial; mr.castShadows = false;
            c.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        t.AddComponent<CoinBurst>();
        return t;
    }

    /// <summary>Confetti and firework shells under <paramref name="root"/>, animated by a <see cref="Celebration"/>.</summary>
    public static void BuildCelebration(GameObject root, WorldLook look, float halfWidth)
    {
        var colours = new[] { "#ff4d4d", "#ffd23a", "#4dd2ff", "#7dff6a", "#ff7ae0", "#ffffff" };
        var confetti = new MeshKit();
        for (int i = 0; i < 220; i++)
        {
            var c = new Vector3((Noise.Hash(4, i, 1) - 0.5f) * halfWidth * 2.4f, Noise.Hash(4, i, 2) * 9f, (Noise.Hash(4, i, 3) - 0.5f) * 10f);
            var a = Noise.Hash(4, i, 4) * MathF.Tau;
            var u = new Vector3(MathF.Cos(a), 0.3f, MathF.Sin(a)) * 0.18f; var v = new Vector3(0, 0.2f, 0);
            confetti.Card(c - u - v, c + u - v, c + u + v, c - u + v, MeshKit.C(colours[i % colours.Length]));
        }
        var cgo = root.CreateChild("Confetti");
        var cr = cgo.AddComponent<MeshRenderer>();
        cr.mesh = confetti.ToMesh("confetti"); cr.material = look.Glow; cr.castShadows = false;
        for (int s = 0; s < 3; s++)
        {
            var shell = new MeshKit();
            for (int i = 0; i < 70; i++)
            {
                // Points spread over a sphere (golden-angle spiral), each a small star card.
                float y = 1f - 2f * (i + 0.5f) / 70f, r = MathF.Sqrt(1 - y * y), phi = i * 2.39996f;
                var d = new Vector3(MathF.Cos(phi) * r, y, MathF.Sin(phi) * r);
                var side = Vector3.Normalize(Vector3.Cross(d, MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX)) * 0.06f;
                var up = Vector3.Cross(side, d);
                shell.Card(d - side, d + up, d + side, d - up, MeshKit.C(colours[(s * 2 + i) % colours.Length]));
            }
            var sgo = root.CreateChild($"Firework {s}");
            var sr = sgo.AddComponent<MeshRenderer>();
            sr.mesh = shell.ToMesh("firework"); sr.material = look.Glow; sr.castShadows = false;
        }
        root.AddComponent<Celebration>().halfWidth = halfWidth;
    }
}

/// <summary>Animates the coin burst and removes it after two seconds (a pooled copy is switched off instead).</summary>
public sealed class CoinBurst : Behaviour
{
    public float life = 2f;
    private float age;
    private readonly Vector3[] velocity = new Vector3[16];
    [NoClone] internal bool pooled;

    protected override void Start()
    {
        Aim();
        if (!pooled) Destroy(gameObject, life);
    }

    private void Aim()
    {
        int n = Math.Min(transform.childCount, velocity.Length);
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            velocity[i] = new Vector3(MathF.Cos(a) * 1.6f, 4.5f + (i % 3) * 0.8f, MathF.Sin(a) * 1.6f);
        }
    }

    /// <summary>Starts a pooled copy over at <paramref name="at"/>: coins back in the middle, full size.</summary>
    internal void Replay(Vector3 at)
    {
        age = 0f;
        transform.SetPositionAndRotation(at, Quaternion.Identity);
        for (int i = 0; i < transform.childCount; i++)
        {
            var c = transform.GetChild(i);
            c.localPosition = Vector3.Zero;
            c.localScale = Vector3.One;
            c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        }
        Aim();
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        float fade = Math.Clamp((life - age) / 0.7f, 0f, 1f);
        int n = Math.Min(transform.childCount, velocity.Length);
        for (int i = 0; i < n; i++)
        {
            var c = transform.GetChild(i);
            velocity[i].Y -= 3.5f * dt;
            c.localPosition += velocity[i] * dt;
            c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, age * 9f + i) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            c.localScale = new Vector3(fade);
        }
        if (pooled && age >= life) gameObject.SetActive(false);
    }
}

/// <summary>
/// Copies of the coin burst reused checkpoint after checkpoint: a fresh copy of it is about
/// 23 KB of garbage each time the truck passes one.
/// </summary>
public sealed class CoinBurstPool
{
    private readonly GameObject template;
    private readonly List<CoinBurst> copies = new();

    public CoinBurstPool(GameObject template, int ready = 2)
    {
        this.template = template;
        for (int i = 0; i < ready; i++) Make();
    }

    public int Created => copies.Count;

    private CoinBurst Make()
    {
        var go = EngineObject.Instantiate(template);
        go.SetActive(false);
        var burst = go.GetComponent<CoinBurst>() ?? go.AddComponent<CoinBurst>();
        burst.pooled = true;
        copies.Add(burst);
        return burst;
    }

    /// <summary>A burst at <paramref name="at"/>, from a copy that has finished (or a new one if all are playing).</summary>
    public GameObject Show(Vector3 at)
    {
        CoinBurst? free = null;
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            var c = copies[i];
            if (c.IsDestroyed || c.gameObject.IsDestroyed) { copies.RemoveAt(i); continue; }
            if (!c.gameObject.activeSelf) free = c;
        }
        free ??= Make();
        free.Replay(at);
        return free.gameObject;
    }
}

/// <summary>Loops firework shells bursting above the finish line and confetti drifting down.</summary>
public sealed class Celebration : Behaviour
{
    public float halfWidth = 8f;
    private float clock;

    protected override void Update()
    {
        clock += Time.deltaTime;
        int n = transform.childCount;
        for (int i = 0; i < n; i++)
        {
            var c = transform.GetChild(i);
            if (i == 0)
            {
                // Confetti: falls through a 9 m band and wraps, spinning slowly.
                float y = 9f - (clock * 1.6f % 9f);
                c.localPosition = new Vector3(MathF.Sin(clock * 0.7f) * 0.6f, y - 4f, 0);
                c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, clock * 0.4f);
                continue;
            }
            const float period = 1.6f;
            float t = (clock + (i - 1) * 0.55f) % period / period;
            int cycle = (int)((clock + (i - 1) * 0.55f) / period);
            float sx = (Noise.Hash(i, cycle, 1) - 0.5f) * halfWidth * 2f;
            float sz = (Noise.Hash(i, cycle, 2) - 0.5f) * 8f;
            float h = 11f + Noise.Hash(i, cycle, 3) * 6f;
            float grow = 1f - (1f - t) * (1f - t);
            float size = t < 0.85f ? 0.4f + grow * 6.5f : 0f;
            c.localPosition = new Vector3(sx, h - t * 2f, sz);
            c.localScale = new Vector3(size);
            c.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 1.5f);
        }
    }
}

/// <summary>
/// Falling snow around the camera: merged flake meshes laid out on a 2×2 grid of world
/// cells around the camera (so flakes stay put as it moves) and two boxes high, scrolling
/// down and wrapping. Nothing is allocated per frame.
/// </summary>
public sealed class SnowFall : Behaviour
{
    public float boxSize = 40f;
    public float boxHeight = 24f;
    public float fallSpeed = 2.4f;
    private float scroll;

    /// <summary>Builds the flake boxes under a new object.</summary>
    public static SnowFall Create(Transform parent, WorldLook look, int flakesPerBox = 450)
    {
        var go = new GameObject("Snow Fall") { layer = Layers.IgnoreRaycast };
        go.transform.SetParent(parent, false);
        var fall = go.AddComponent<SnowFall>();
        var meshes = new Mesh[4];
        for (int m = 0; m < 4; m++)
        {
            var k = new MeshKit();
            for (int i = 0; i < flakesPerBox; i++)
            {
                var c = new Vector3((Noise.Hash(m + 20, i, 1) - 0.5f) * fall.boxSize, Noise.Hash(m + 20, i, 2) * fall.boxHeight,
                    (Noise.Hash(m + 20, i, 3) - 0.5f) * fall.boxSize);
                float s = 0.05f + Noise.Hash(m + 20, i, 4) * 0.05f;
                var a = Noise.Hash(m + 20, i, 5) * MathF.PI;
                var u = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * s; var v = new Vector3(0, s, 0);
                // A three-cornered flake, seen from both sides: a few pixels across, it reads as the
                // four-cornered one did at half the triangles (the snow level draws thousands).
                var t0 = c + v * 1.15f; var t1 = c - v * 0.58f - u * 1.15f; var t2 = c - v * 0.58f + u * 1.15f;
                var nf = Vector3.Cross(t1 - t0, t2 - t0);
                k.Tri(t0, t1, t2, Color32.White, c - nf);
                k.Tri(t0, t1, t2, Color32.White, c + nf);
            }
            meshes[m] = k.ToMesh("snow flakes");
        }
        for (int i = 0; i < 8; i++)
        {
            var child = new GameObject($"Flakes {i}") { layer = Layers.IgnoreRaycast };
            child.transform.SetParent(go.transform, false);
            var mr = child.AddComponent<MeshRenderer>();
            mr.mesh = meshes[i % 4]; mr.material = look.Flake; mr.castShadows = false;
        }
        return fall;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam.transform.position;
        scroll += fallSpeed * Time.deltaTime;
        float off = MathX.Repeat(scroll, boxHeight);
        float bottom = p.Y - boxHeight * 0.75f - off;
        int cx = (int)MathF.Floor(p.X / boxSize - 0.5f), cz = (int)MathF.Floor(p.Z / boxSize - 0.5f);
        int n = Math.Min(8, transform.childCount);
        for (int i = 0; i < n; i++)
        {
            int cell = i % 4, level = i / 4;
            float x = (cx + (cell & 1) + 0.5f) * boxSize, z = (cz + (cell >> 1) + 0.5f) * boxSize;
            transform.GetChild(i).position = new Vector3(x, bottom + level * boxHeight, z);
        }
    }
}
