/*
 * Turns a dictionary of integer settings into the bytes of one checksummed text file and back.
 * Encode writes header, sorted entries and end line, using AppendEscaped for keys. TryDecode wraps
 * Decode, which checks the frame first (size, header, end line, checksum) and only then splits
 * entries, unescapes keys and parses numbers. CheckKey is the key rule shared with callers and
 * applied again on reading. No file access happens here, and no state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace MonsterTruck.Engine.Storage;

/// <summary>
/// The settings file, version 1. Plain ASCII, one entry per line, sorted by key:
/// <code>
/// monstertruck-settings 1
/// coins=5000
/// levels=3
/// end 2 1c291ca3
/// </code>
/// The last line carries the entry count and the CRC-32 (8 lower-case hex digits) of every byte
/// before it, so a truncated or edited file is told apart from a good one. Key bytes outside
/// '!'..'~', and '%' and '=', are written as %XX of their UTF-8 bytes. Anything that does not
/// match exactly is rejected as a whole; nothing is half-loaded.
/// </summary>
internal static class SettingsFormat
{
    public const string HeaderPrefix = "monstertruck-settings ";
    public const int Version = 1;
    /// <summary>
    /// Built from the prefix and Version, so raising Version makes Decode report files with the old
    /// number as "unsupported version".
    /// </summary>
    public static readonly string Header = HeaderPrefix + Version.ToString(CultureInfo.InvariantCulture);

    /// <summary>Larger files are treated as damaged without being parsed.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>
    /// Counted in UTF-16 chars of the unescaped key, so a surrogate pair uses two.
    /// </summary>
    public const int MaxKeyLength = 128;
    // A fully escaped key of MaxKeyLength chars (up to 3 UTF-8 bytes each, 3 chars per byte) plus a value.
    private const int MaxLineBytes = MaxKeyLength * 9 + 16;

    /// <summary>
    /// Throws on malformed UTF-8 instead of substituting U+FFFD, which could turn different damaged
    /// keys into the same one.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Null when the key may be stored; otherwise why not.</summary>
    public static string? CheckKey(string key)
    {
        if (key.Length == 0) return "key is empty";
        if (key.Length > MaxKeyLength) return $"key is longer than {MaxKeyLength} characters";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsControl(c)) return "key contains a control character";
            // A valid pair is one code point; the extra i++ steps over its low half, which would
            // otherwise be reported as unpaired.
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "key contains an unpaired surrogate";
        }
        return null;
    }

    /// <summary>
    /// Keys are not checked here, so callers must run CheckKey first: an empty or overlong key
    /// gives a file that TryDecode rejects whole.
    /// </summary>
    public static byte[] Encode(IReadOnlyDictionary<string, int> values)
    {
        var sb = new StringBuilder(64 + values.Count * 24);
        sb.Append(Header).Append('\n');
        // Ordinal order depends on neither the culture nor the dictionary's own order, so equal
        // settings give identical bytes.
        foreach (string key in values.Keys.Order(StringComparer.Ordinal))
        {
            AppendEscaped(sb, key);
            sb.Append('=').Append(values[key].ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        // Nothing is lost in ASCII, because AppendEscaped has already turned other characters into
        // %XX.
        byte[] body = Encoding.ASCII.GetBytes(sb.ToString());
        string end = $"end {values.Count.ToString(CultureInfo.InvariantCulture)} {Crc32.Compute(body):x8}\n";
        byte[] result = new byte[body.Length + end.Length];
        body.CopyTo(result, 0);
        Encoding.ASCII.GetBytes(end, result.AsSpan(body.Length));
        return result;
    }

    /// <summary>Parses a whole file; on failure <paramref name="problem"/> says what was wrong.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Dictionary<string, int> values, out string problem)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        problem = Decode(data, values) ?? "";
        if (problem.Length == 0) return true;
        // Decode adds entries as it goes, so a failure on a late line leaves earlier ones behind;
        // clearing them keeps the result all or nothing.
        values.Clear();
        return false;
    }

    /// <summary>
    /// Returns null on success, otherwise the reason. The order of checks matters: later slices
    /// rely on the newlines found by earlier ones.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> data, Dictionary<string, int> values)
    {
        if (data.Length == 0) return "file is empty";
        if (data.Length > MaxFileBytes) return $"file is larger than {MaxFileBytes} bytes";

        int headerEnd = data.IndexOf((byte)'\n');
        if (headerEnd < 0) return "file is truncated (no complete first line)";
        ReadOnlySpan<byte> header = data[..headerEnd];
        if (!header.SequenceEqual(Encoding.ASCII.GetBytes(Header)))
        {
            // The prefix ends in a space, so "monstertruck-settings 2" is an unsupported version,
            // while other text is not a settings file.
            return header.StartsWith(Encoding.ASCII.GetBytes(HeaderPrefix))
                ? "unsupported version"
                : "not a settings file (bad first line)";
        }

        if (data[^1] != (byte)'\n') return "file is truncated (no final newline)";
        // The final newline is left out of the search, so this finds the one before the end line.
        // With a header alone nothing is found, endStart becomes 0 and the next check refuses it.
        int endStart = data[..^1].LastIndexOf((byte)'\n') + 1;
        if (endStart <= headerEnd) return "file is truncated (no end line)";
        ReadOnlySpan<byte> body = data[..endStart];
        if (!TryParseEnd(data[endStart..^1], out int count, out uint crc)) return "file is truncated or has a bad end line";
        if (Crc32.Compute(body) != crc) return "checksum does not match";

        ReadOnlySpan<byte> rest = body[(headerEnd + 1)..];
        int lineNo = 1;
        while (!rest.IsEmpty)
        {
            lineNo++;
            // Always found: body stops just after a newline, so each remaining piece ends in one.
            int nl = rest.IndexOf((byte)'\n');
            ReadOnlySpan<byte> line = rest[..nl];
            rest = rest[(nl + 1)..];
            if (line.Length > MaxLineBytes) return $"line {lineNo} is too long";
            foreach (byte b in line)
                if (b < 0x21 || b > 0x7E) return $"line {lineNo} has a byte that is not printable ASCII";
            int eq = line.IndexOf((byte)'=');
            if (eq <= 0) return $"line {lineNo} is not key=value";
            if (!TryUnescape(line[..eq], out string? key)) return $"line {lineNo} has a badly escaped key";
            string? keyProblem = CheckKey(key);
            if (keyProblem != null) return $"line {lineNo}: {keyProblem}";
            if (!TryParseInt(line[(eq + 1)..], out int value)) return $"line {lineNo} has a bad value";
            // Compares unescaped keys, so "A=1" and "%41=2" count as a repeat.
            if (!values.TryAdd(key, value)) return $"line {lineNo} repeats a key";
        }
        if (values.Count != count) return $"end line counts {count} entries but the file has {values.Count}";
        return null;
    }

    /// <summary>
    /// Example: "a=é" becomes "a%3D%C3%A9". Expects a key that passed CheckKey, so a high surrogate
    /// has its low half next to it.
    /// </summary>
    private static void AppendEscaped(StringBuilder sb, string key)
    {
        // Four bytes hold the longest UTF-8 form of one code point.
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (c >= '!' && c <= '~' && c != '%' && c != '=') { sb.Append(c); continue; }
            // The i++ inside the call takes both halves of a pair, since neither half can be
            // encoded alone.
            int len = char.IsHighSurrogate(c) && i + 1 < key.Length
                ? Encoding.UTF8.GetBytes(key.AsSpan(i++, 2), utf8)
                : Encoding.UTF8.GetBytes(key.AsSpan(i, 1), utf8);
            for (int k = 0; k < len; k++)
                sb.Append('%').Append(utf8[k].ToString("X2", CultureInfo.InvariantCulture));
        }
    }

    private static bool TryUnescape(ReadOnlySpan<byte> raw, out string key)
    {
        key = "";
        // Unescaping never lengthens the text, so the raw length is enough.
        var bytes = new byte[raw.Length];
        int n = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'%') { bytes[n++] = raw[i]; continue; }
            // Both digits must lie inside the key: "%4" at the end fails, "%41" passes.
            if (i + 2 >= raw.Length) return false;
            int hi = HexValue(raw[i + 1]), lo = HexValue(raw[i + 2]);
            if (hi < 0 || lo < 0) return false;
            bytes[n++] = (byte)(hi * 16 + lo);
            i += 2;
        }
        try { key = StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return false; }
        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1, // only the upper-case digits we write
    };

    /// <summary>
    /// Accepts an optional minus and one to ten digits, with no plus sign, spaces or separators.
    /// </summary>
    private static bool TryParseInt(ReadOnlySpan<byte> text, out int value)
    {
        value = 0;
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        ReadOnlySpan<byte> digits = negative ? text[1..] : text;
        // Ten digits cover the int range and keep the sum below far from overflowing a long.
        if (digits.Length == 0 || digits.Length > 10) return false;
        long v = 0;
        foreach (byte b in digits)
        {
            if (b < (byte)'0' || b > (byte)'9') return false;
            v = v * 10 + (b - '0');
        }
        // The sign is applied before the range check, so -2147483648 is accepted while 2147483648
        // is refused.
        if (negative) v = -v;
        if (v < int.MinValue || v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    /// <summary>
    /// For "end 2 1c291ca3", rest is "2 1c291ca3": the space is at index 1 and 10 - 1 - 1 leaves
    /// exactly the 8 digits required.
    /// </summary>
    private static bool TryParseEnd(ReadOnlySpan<byte> line, out int count, out uint crc)
    {
        count = 0;
        crc = 0;
        // "end <count> <8 hex>"
        if (line.Length < 4 + 1 + 1 + 8 || !line.StartsWith("end "u8)) return false;
        ReadOnlySpan<byte> rest = line[4..];
        int space = rest.IndexOf((byte)' ');
        if (space <= 0 || rest.Length - space - 1 != 8) return false;
        if (rest[0] == (byte)'-' || !TryParseInt(rest[..space], out count)) return false;
        foreach (byte b in rest[(space + 1)..])
        {
            int d = b switch
            {
                >= (byte)'0' and <= (byte)'9' => b - '0',
                >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
                _ => -1,
            };
            if (d < 0) return false;
            // Each digit shifts in four bits, so eight digits fill the 32-bit value, highest
            // first.
            crc = (crc << 4) | (uint)d;
        }
        return true;
    }
}
