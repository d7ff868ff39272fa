using System.Buffers.Binary;
using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Game.Session;

namespace MonsterTruck.Game.Aids;

/// <summary>
/// A run of the truck as its pose at a fixed rate from the hand-over on, and the truck it was
/// driven in. Kept small on disk: positions as centimetre steps from the sample before,
/// rotations in 32 bits (the three smallest components of the quaternion, 10 bits each).
/// </summary>
public sealed class GhostRecording
{
    public const float SampleInterval = 0.1f;
    /// <summary>Longer runs than this (an hour) are not a ghost of a level.</summary>
    public const int MaxSamples = 36000;

    private const uint Magic = 0x4847544D; // "MTGH"
    private const byte Version = 1;
    private const int HeaderBytes = 4 + 1 + 1 + 1 + 1 + 4 + 12;
    private const int SampleBytes = 10;

    public int Mode { get; }
    public int Level { get; }
    /// <summary>Truck number, 1 to 4 as chosen in the garage.</summary>
    public int Truck { get; }

    private Vector3[] positions;
    private Quaternion[] rotations;
    public int Count { get; private set; }

    public GhostRecording(int mode, int level, int truck, int capacity = 64)
    {
        Mode = mode;
        Level = level;
        Truck = truck;
        positions = new Vector3[Math.Max(2, capacity)];
        rotations = new Quaternion[positions.Length];
    }

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count < 2 ? 0f : (Count - 1) * SampleInterval;

    public Vector3 PositionAt(int index) => positions[index];
    public Quaternion RotationAt(int index) => rotations[index];

    /// <summary>Adds the next sample; false once the recording is full.</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= MaxSamples) return false;
        if (Count == positions.Length)
        {
            int size = Math.Min(MaxSamples, positions.Length * 2);
            Array.Resize(ref positions, size);
            Array.Resize(ref rotations, size);
        }
        // A broken pose (never expected from the physics) repeats the last good one rather than poison the file.
        bool finite = float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
            && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
            && rotation.LengthSquared() > 1e-6f;
        if (!finite && Count == 0) return false;
        positions[Count] = finite ? position : positions[Count - 1];
        rotations[Count] = finite ? Quaternion.Normalize(rotation) : rotations[Count - 1];
        Count++;
        return true;
    }

    /// <summary>The pose <paramref name="t"/> seconds after the first sample; the ends hold before and after.</summary>
    public void Sample(float t, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        float f = t / SampleInterval;
        if (!(f > 0f)) { position = positions[0]; rotation = rotations[0]; return; }
        int i = (int)f;
        if (i >= Count - 1) { position = positions[Count - 1]; rotation = rotations[Count - 1]; return; }
        float u = f - i;
        position = Vector3.Lerp(positions[i], positions[i + 1], u);
        rotation = MathX.Nlerp(rotations[i], rotations[i + 1], u);
    }

    // ---- file form -----------------------------------------------------------------------

    /// <summary>Bytes the file of a recording this long takes.</summary>
    public static int FileSize(int samples) => HeaderBytes + Math.Max(0, samples - 1) * SampleBytes + 4 + 4;

    /// <summary>
    /// Header (magic, version, mode, level, truck, sample count, first position as floats), then
    /// per later sample three 16-bit centimetre steps and the packed rotation (the first
    /// sample's rotation comes right after the header), then a CRC-32 of everything before it.
    /// </summary>
    public byte[] Encode()
    {
        var data = new byte[FileSize(Count)];
        var s = data.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(s, Magic);
        s[4] = Version;
        s[5] = (byte)Math.Clamp(Mode, 0, 255);
        s[6] = (byte)Math.Clamp(Level, 0, 255);
        s[7] = (byte)Math.Clamp(Truck, 0, 255);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Count);
        var first = Count > 0 ? positions[0] : Vector3.Zero;
        BinaryPrimitives.WriteSingleLittleEndian(s[12..], first.X);
        BinaryPrimitives.WriteSingleLittleEndian(s[16..], first.Y);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], first.Z);
        int at = HeaderBytes;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], PackRotation(Count > 0 ? rotations[0] : Quaternion.Identity));
        at += 4;
        // Steps are taken from where the decoder will be, so rounding never adds up over a run.
        long qx = 0, qy = 0, qz = 0;
        for (int i = 1; i < Count; i++)
        {
            var d = positions[i] - first;
            long tx = (long)MathF.Round(d.X * 100f), ty = (long)MathF.Round(d.Y * 100f), tz = (long)MathF.Round(d.Z * 100f);
            short sx = Step(tx - qx), sy = Step(ty - qy), sz = Step(tz - qz);
            qx += sx; qy += sy; qz += sz;
            BinaryPrimitives.WriteInt16LittleEndian(s[at..], sx);
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 2)..], sy);
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 4)..], sz);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 6)..], PackRotation(rotations[i]));
            at += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], FileChecksum.Crc32(s[..at]));
        return data;
    }

    private static short Step(long d) => (short)Math.Clamp(d, short.MinValue, short.MaxValue);

    /// <summary>Reads a recording back; null (with the reason) when the bytes are not a whole, undamaged recording.</summary>
    public static GhostRecording? Decode(ReadOnlySpan<byte> data, out string problem)
    {
        if (data.Length < FileSize(1)) { problem = $"too short ({data.Length} bytes)"; return null; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic) { problem = "not a ghost file"; return null; }
        if (data[4] != Version) { problem = $"unknown version {data[4]}"; return null; }
        int count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (count < 1 || count > MaxSamples) { problem = $"bad sample count {count}"; return null; }
        int size = FileSize(count);
        if (data.Length != size) { problem = $"{data.Length} bytes where {size} were expected (cut short or padded)"; return null; }
        int end = size - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[end..]) != FileChecksum.Crc32(data[..end])) { problem = "checksum does not match"; return null; }

        var g = new GhostRecording(data[5], data[6], data[7], count);
        var first = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(data[12..]), BinaryPrimitives.ReadSingleLittleEndian(data[16..]),
            BinaryPrimitives.ReadSingleLittleEndian(data[20..]));
        if (!float.IsFinite(first.X) || !float.IsFinite(first.Y) || !float.IsFinite(first.Z)) { problem = "start is not a number"; return null; }
        int at = HeaderBytes;
        g.Add(first, UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(data[at..])));
        at += 4;
        long qx = 0, qy = 0, qz = 0;
        for (int i = 1; i < count; i++)
        {
            qx += BinaryPrimitives.ReadInt16LittleEndian(data[at..]);
            qy += BinaryPrimitives.ReadInt16LittleEndian(data[(at + 2)..]);
            qz += BinaryPrimitives.ReadInt16LittleEndian(data[(at + 4)..]);
            g.Add(first + new Vector3(qx, qy, qz) * 0.01f, UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 6)..])));
            at += SampleBytes;
        }
        problem = "";
        return g;
    }

    private const float RotScale = 511f / 0.70710677f;

    /// <summary>Index of the largest component in the top 2 bits, the other three as signed 10-bit values.</summary>
    internal static uint PackRotation(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        Span<float> c = stackalloc float[4] { q.X, q.Y, q.Z, q.W };
        int big = 0;
        for (int i = 1; i < 4; i++) if (MathF.Abs(c[i]) > MathF.Abs(c[big])) big = i;
        float sign = c[big] < 0f ? -1f : 1f;
        uint packed = (uint)big << 30;
        int shift = 20;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            int v = (int)MathF.Round(Math.Clamp(c[i] * sign, -0.70710677f, 0.70710677f) * RotScale);
            packed |= (uint)(v + 512 & 0x3FF) << shift;
            shift -= 10;
        }
        return packed;
    }

    internal static Quaternion UnpackRotation(uint packed)
    {
        int big = (int)(packed >> 30);
        Span<float> c = stackalloc float[4];
        int shift = 20;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (i == big) continue;
            float v = ((int)(packed >> shift & 0x3FF) - 512) / RotScale;
            c[i] = v;
            sum += v * v;
            shift -= 10;
        }
        c[big] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }
}
