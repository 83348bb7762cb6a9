namespace SiteTour.Fuzz;

/// <summary>
/// Deterministic mutations of a seed file: bit flips, boundary bytes and integers, cut-offs, deleted and
/// repeated runs, and for text formats values that readers get wrong (huge numbers, key lists, deep
/// nesting, escapes). Half of the edits land in the first 512 bytes, where headers and keys live. A
/// quarter of the text inputs are grown instead (<see cref="Grower"/>): nested, multiplied, templates
/// that name themselves.
/// </summary>
internal sealed class Mutator(Random random)
{
    private readonly Grower _grower = new(random);

    private static readonly string[] TextSplices =
    {
        "1e400", "-1e400", "1e39", "99999999999999999999999999999", "-0", "0.000000000000000000001", "null", "true",
        "\"\"", "[]", "{}", "[[[[[[[[", "\"A,B\"", "\"Escape, F12\"", "\"\\ud800\"", "\"\\u0000\"", "\"../../x\"", "\"/etc/x\"",
        "\"models/./../models/x.glb\"", "\"" + new string('k', 300) + "\"", "//", "/*", ",", ":", "\"", "\\", "\u00e9", "\u00ff",
    };

    private static readonly uint[] Integers = { 0, 1, 0x7F, 0x80, 0xFF, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFF7F, 0xFFFFFFFF };

    /// <param name="selfTemplate">For a template, the resource path it is read as (so it can name itself).</param>
    public byte[] Mutate(byte[] seed, bool text, string? selfTemplate = null)
    {
        if (text && random.Next(4) == 0 && _grower.Grow(seed, selfTemplate) is { } grown) return grown;
        var bytes = seed;
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++) bytes = Edit(bytes, text);
        return bytes.Length == 0 ? seed[..1] : bytes;
    }

    private byte[] Edit(byte[] bytes, bool text)
    {
        if (bytes.Length == 0) return bytes;
        int at = random.Next(2) == 0 ? random.Next(System.Math.Min(bytes.Length, 512)) : random.Next(bytes.Length);
        switch (random.Next(text ? 8 : 7))
        {
            case 0: return With(bytes, b => b[at] ^= (byte)(1 << random.Next(8)));
            case 1: return With(bytes, b => b[at] = (byte)Integers[random.Next(5)]);
            case 2:
                return With(bytes, b =>
                {
                    uint v = Integers[random.Next(Integers.Length)];
                    for (int i = 0; i < 4 && at + i < b.Length; i++) b[at + i] = (byte)(v >> (24 - 8 * i));
                });
            case 3: return bytes[..at];
            case 4:
            {
                int length = System.Math.Min(1 + random.Next(64), bytes.Length - at);
                return [.. bytes[..at], .. bytes[(at + length)..]];
            }
            case 5:
            {
                int length = System.Math.Min(1 + random.Next(64), bytes.Length - at);
                int to = random.Next(bytes.Length);
                return [.. bytes[..to], .. bytes.AsSpan(at, length), .. bytes[to..]];
            }
            case 6: return With(bytes, b => b[at] = (byte)random.Next(256));
            default: return Splice(bytes, at);
        }
    }

    // Replaces the token at a position (a run of letters, digits and signs, or nothing) with a bad value.
    private byte[] Splice(byte[] bytes, int at)
    {
        int end = at;
        while (end < bytes.Length && end - at < 64 && (char.IsAsciiLetterOrDigit((char)bytes[end]) || bytes[end] is (byte)'.' or (byte)'-' or (byte)'+')) end++;
        var splice = System.Text.Encoding.UTF8.GetBytes(TextSplices[random.Next(TextSplices.Length)]);
        return [.. bytes[..at], .. splice, .. bytes[end..]];
    }

    private static byte[] With(byte[] bytes, Action<byte[]> change)
    {
        var copy = (byte[])bytes.Clone();
        change(copy);
        return copy;
    }
}
