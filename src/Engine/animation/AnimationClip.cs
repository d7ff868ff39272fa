using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Animation;

/// <summary>What a state plays: a clip or a blend tree of motions.</summary>
public abstract class Motion
{
    public string name = "";

    /// <summary>Whether the motion repeats; a blend tree loops when its first clip does.</summary>
    public abstract bool isLooping { get; }

    /// <summary>Number of clips reached through this motion (a clip counts as one).</summary>
    internal abstract int LeafCount { get; }

    internal abstract void CollectLeaves(List<AnimationClip> into);
}

public enum AnimationEventArgument { None, String, Float, Int }

/// <summary>A method called by name on the animated object's behaviours when the clip passes <see cref="time"/>.</summary>
public sealed class AnimationEvent
{
    private static int nextId;
    internal readonly int id = Interlocked.Increment(ref nextId);

    /// <summary>Fraction of the clip, 0 to 1.</summary>
    public float time;
    public string functionName = "";
    public AnimationEventArgument argument;
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public override string ToString() => $"{functionName}@{time:0.###}";
}

/// <summary>
/// Keys over time, interpolated with a cubic Hermite spline (Catmull-Rom tangents). Values
/// are four floats: a quaternion, a vector in xyz, or a scalar in x. Rotation curves are
/// kept in one hemisphere and normalised after interpolation.
/// </summary>
internal sealed class KeyCurve
{
    internal readonly float[] times;
    internal readonly Vector4[] values;
    private readonly bool rotation;
    private readonly bool wrap;
    private readonly float period;

    internal KeyCurve(List<(float t, Vector4 v)> keys, bool rotation, bool wrap, float period)
    {
        keys.Sort(static (a, b) => a.t.CompareTo(b.t));
        // Later keys at the same time replace earlier ones.
        var dedup = new List<(float t, Vector4 v)>(keys.Count);
        foreach (var k in keys)
        {
            if (dedup.Count > 0 && MathF.Abs(dedup[^1].t - k.t) < 1e-6f) dedup[^1] = k;
            else dedup.Add(k);
        }
        if (wrap && dedup.Count > 0)
        {
            if (dedup[0].t > 1e-6f) dedup.Insert(0, (0f, dedup[^1].t >= period - 1e-6f ? dedup[^1].v : dedup[0].v));
            if (dedup[^1].t < period - 1e-6f) dedup.Add((period, dedup[0].v));
        }
        times = new float[dedup.Count];
        values = new Vector4[dedup.Count];
        for (int i = 0; i < dedup.Count; i++)
        {
            times[i] = dedup[i].t;
            var v = dedup[i].v;
            if (rotation)
            {
                v = Vector4.Normalize(v);
                if (i > 0 && Vector4.Dot(v, values[i - 1]) < 0f) v = -v;
            }
            values[i] = v;
        }
        this.rotation = rotation;
        this.wrap = wrap && times.Length > 2;
        this.period = period;
    }

    internal int Count => times.Length;
    internal Vector4 First => values[0];
    internal Vector4 Last => values[^1];

    internal Vector4 Sample(float t)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        // Segment i..i+1 containing t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        int i = lo;
        float t1 = times[i], t2 = times[i + 1];
        var p1 = values[i];
        var p2 = values[i + 1];
        Vector4 p0; float t0;
        Vector4 p3; float t3;
        if (i > 0) { p0 = values[i - 1]; t0 = times[i - 1]; }
        else if (wrap) { p0 = values[n - 2]; t0 = times[n - 2] - period; }
        else { p0 = p1; t0 = t1 - (t2 - t1); p0 = p1 - (p2 - p1); }
        if (i + 2 < n) { p3 = values[i + 2]; t3 = times[i + 2]; }
        else if (wrap) { p3 = values[1]; t3 = times[1] + period; }
        else { p3 = p2 + (p2 - p1); t3 = t2 + (t2 - t1); }
        if (rotation)
        {
            if (Vector4.Dot(p0, p1) < 0f) p0 = -p0;
            if (Vector4.Dot(p3, p2) < 0f) p3 = -p3;
        }
        float h = t2 - t1;
        float s = (t - t1) / h;
        var m1 = (p2 - p0) * (h / MathF.Max(t2 - t0, 1e-6f));
        var m2 = (p3 - p1) * (h / MathF.Max(t3 - t1, 1e-6f));
        float s2 = s * s, s3 = s2 * s;
        var v = (2 * s3 - 3 * s2 + 1) * p1 + (s3 - 2 * s2 + s) * m1 + (-2 * s3 + 3 * s2) * p2 + (s3 - s2) * m2;
        return rotation ? Vector4.Normalize(v) : v;
    }
}

/// <summary>
/// Keyframed bone local rotations (relative to the rig's rest pose), an optional hips offset
/// curve, optional root-motion curves (displacement and yaw of the whole character since the
/// clip's start, in the character's own axes), a length, a loop flag and events.
/// Build one with <see cref="Create"/>.
/// </summary>
public sealed class AnimationClip : Motion
{
    public float length { get; private set; }
    public bool loop { get; private set; }
    public override bool isLooping => loop;
    public IReadOnlyList<AnimationEvent> events => eventList;

    internal readonly KeyCurve?[] boneCurves = new KeyCurve?[HumanBones.Count];
    internal KeyCurve? hipsCurve;
    internal KeyCurve? rootCurve;
    internal KeyCurve? yawCurve;
    internal AnimationEvent[] eventList = Array.Empty<AnimationEvent>();
    /// <summary>Root displacement and yaw over one whole pass of the clip.</summary>
    internal Vector3 rootCycle;
    internal float yawCycle;

    private AnimationClip() { }

    internal override int LeafCount => 1;
    internal override void CollectLeaves(List<AnimationClip> into) => into.Add(this);

    public bool hasRootMotion => rootCurve != null || yawCurve != null;

    /// <summary>Root displacement over one pass, in the character's axes.</summary>
    public Vector3 rootMotionPerCycle => rootCycle;
    public float rootYawPerCycle => yawCycle;

    public bool HasCurve(HumanBodyBones bone) => boneCurves[(int)bone] != null;

    /// <summary>Local rotation of a bone (relative to rest) at a time in seconds.</summary>
    public Quaternion SampleBone(HumanBodyBones bone, float seconds)
    {
        var c = boneCurves[(int)bone];
        if (c == null) return Quaternion.Identity;
        var v = c.Sample(WrapTime(seconds));
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    internal float WrapTime(float seconds) => loop ? MathX.Repeat(seconds, length) : MathX.Clamp(seconds, 0f, length);

    /// <summary>Root displacement since the clip's start after <paramref name="normalized"/> passes (loops accumulate).</summary>
    public Vector3 RootPositionAt(float normalized)
    {
        if (rootCurve == null) return Vector3.Zero;
        if (!loop) return ToV3(rootCurve.Sample(MathX.Clamp01(normalized) * length));
        float whole = MathF.Floor(normalized);
        return rootCycle * whole + ToV3(rootCurve.Sample((normalized - whole) * length)) - ToV3(rootCurve.First);
    }

    public float RootYawAt(float normalized)
    {
        if (yawCurve == null) return 0f;
        if (!loop) return yawCurve.Sample(MathX.Clamp01(normalized) * length).X;
        float whole = MathF.Floor(normalized);
        return yawCycle * whole + yawCurve.Sample((normalized - whole) * length).X - yawCurve.First.X;
    }

    internal static Vector3 ToV3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>Starts a clip. Key and event times given to the builder are fractions of the clip, 0 to 1.</summary>
    public static Builder Create(string name, float lengthSeconds, bool loop)
    {
        if (!(lengthSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "a clip needs a positive length");
        return new Builder(new AnimationClip { name = name, length = lengthSeconds, loop = loop });
    }

    public sealed class Builder
    {
        private readonly AnimationClip clip;
        private readonly List<(float, Vector4)>?[] bones = new List<(float, Vector4)>?[HumanBones.Count];
        private readonly List<(float, Vector4)> hips = new();
        private readonly List<(float, Vector4)> root = new();
        private readonly List<(float, Vector4)> yaw = new();
        private readonly List<AnimationEvent> evts = new();

        internal Builder(AnimationClip clip) => this.clip = clip;

        private static float Check(float t) =>
            t is >= 0f and <= 1f ? t : throw new ArgumentOutOfRangeException(nameof(t), "times are fractions of the clip, 0 to 1");

        /// <summary>Bone rotation key as Euler degrees (z, then x, then y) at a fraction of the clip.</summary>
        public Builder Key(HumanBodyBones bone, float t, float x, float y = 0f, float z = 0f) => Key(bone, t, MathX.Euler(x, y, z));

        public Builder Key(HumanBodyBones bone, float t, Quaternion q)
        {
            (bones[(int)bone] ??= new()).Add((Check(t) * clip.length, new Vector4(q.X, q.Y, q.Z, q.W)));
            return this;
        }

        /// <summary>Several bones keyed at one time, as (bone, Euler degrees) pairs.</summary>
        public Builder Pose(float t, params (HumanBodyBones bone, Vector3 euler)[] pose)
        {
            foreach (var (b, e) in pose) Key(b, t, e.X, e.Y, e.Z);
            return this;
        }

        /// <summary>Keys a bone from a function of the phase (0 to 1) at <paramref name="samples"/> even steps, ends included.</summary>
        public Builder Sampled(HumanBodyBones bone, int samples, Func<float, Vector3> euler)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(samples, 2);
            for (int i = 0; i < samples; i++)
            {
                float t = i / (float)(samples - 1);
                var e = euler(t);
                Key(bone, t, e.X, e.Y, e.Z);
            }
            return this;
        }

        /// <summary>Offset of the hips from their rest position, in the character's axes.</summary>
        public Builder Hips(float t, Vector3 offset)
        {
            hips.Add((Check(t) * clip.length, new Vector4(offset, 0f)));
            return this;
        }

        public Builder HipsSampled(int samples, Func<float, Vector3> offset)
        {
            for (int i = 0; i < samples; i++)
            {
                float t = i / (float)(samples - 1);
                Hips(t, offset(t));
            }
            return this;
        }

        /// <summary>Root displacement since the start, in the character's axes (z forward).</summary>
        public Builder Root(float t, Vector3 displacement)
        {
            root.Add((Check(t) * clip.length, new Vector4(displacement, 0f)));
            return this;
        }

        /// <summary>Root motion at a steady velocity (metres per second, character axes) over the whole clip.</summary>
        public Builder RootVelocity(Vector3 perSecond)
        {
            root.Clear();
            for (int i = 0; i <= 4; i++) root.Add((clip.length * i / 4f, new Vector4(perSecond * clip.length * i / 4f, 0f)));
            return this;
        }

        /// <summary>Root turn in degrees since the start (positive turns right).</summary>
        public Builder RootYaw(float t, float degrees)
        {
            yaw.Add((Check(t) * clip.length, new Vector4(degrees, 0, 0, 0)));
            return this;
        }

        public Builder Event(float t, string function) => AddEvent(new AnimationEvent { time = Check(t), functionName = function });
        public Builder Event(float t, string function, string arg) =>
            AddEvent(new AnimationEvent { time = Check(t), functionName = function, argument = AnimationEventArgument.String, stringParameter = arg });
        public Builder Event(float t, string function, float arg) =>
            AddEvent(new AnimationEvent { time = Check(t), functionName = function, argument = AnimationEventArgument.Float, floatParameter = arg });
        public Builder Event(float t, string function, int arg) =>
            AddEvent(new AnimationEvent { time = Check(t), functionName = function, argument = AnimationEventArgument.Int, intParameter = arg });

        private Builder AddEvent(AnimationEvent e)
        {
            if (string.IsNullOrEmpty(e.functionName)) throw new ArgumentException("an animation event needs a method name");
            evts.Add(e);
            return this;
        }

        public AnimationClip Build()
        {
            bool wrap = clip.loop;
            for (int i = 0; i < bones.Length; i++)
                if (bones[i] is { Count: > 0 } keys) clip.boneCurves[i] = new KeyCurve(keys, rotation: true, wrap, clip.length);
            if (hips.Count > 0) clip.hipsCurve = new KeyCurve(hips, rotation: false, wrap, clip.length);
            // Root curves accumulate over loops, so they are not wrapped.
            if (root.Count > 0)
            {
                if (root[0].Item1 > 0f) root.Add((0f, Vector4.Zero));
                clip.rootCurve = new KeyCurve(root, rotation: false, wrap: false, clip.length);
                clip.rootCycle = ToV3(clip.rootCurve.Sample(clip.length) - clip.rootCurve.Sample(0f));
            }
            if (yaw.Count > 0)
            {
                if (yaw[0].Item1 > 0f) yaw.Add((0f, Vector4.Zero));
                clip.yawCurve = new KeyCurve(yaw, rotation: false, wrap: false, clip.length);
                clip.yawCycle = clip.yawCurve.Sample(clip.length).X - clip.yawCurve.Sample(0f).X;
            }
            evts.Sort(static (a, b) => a.time.CompareTo(b.time));
            clip.eventList = evts.ToArray();
            return clip;
        }
    }

    /// <summary>Hips offset from rest at a time in seconds.</summary>
    internal Vector3 SampleHips(float seconds) => hipsCurve == null ? Vector3.Zero : ToV3(hipsCurve.Sample(WrapTime(seconds)));
}
