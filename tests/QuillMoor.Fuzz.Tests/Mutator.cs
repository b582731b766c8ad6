/*
 * Derives broken inputs from good ones for the fuzz run. Mutate chains one to four calls of Once,
 * each of which applies one byte edit or, for input that looks like JSON, one text edit. All
 * choices come from a single Random, so an input depends on the seed and on every call before it,
 * and an added draw changes all later inputs. Edits build new arrays and leave the caller's seeds
 * as they were, but a step that finds nothing to change returns the array it was given.
 */
using System.Text;

namespace QuillMoor.Fuzz.Tests;

/// <summary>
/// Seeded mutations of a byte array: flipped bits, bytes set to values that often sit at limits, inserted,
/// deleted and duplicated ranges, truncation, a splice with another seed, and for text (JSON) inputs,
/// numbers replaced by extreme ones and keys or values repeated. The same seed gives the same inputs.
/// </summary>
public sealed class Mutator(int seed)
{
    static readonly byte[] interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'\\', (byte)'{', (byte)'[', (byte)',', (byte)'-', (byte)'9'];

    /// <summary>
    /// Values at or just past integer limits, such as 4294967296 = 2^32, together with JSON of
    /// another type where a number is expected.
    /// </summary>
    static readonly string[] numbers = ["0", "-1", "4294967296", "9223372036854775807", "-9223372036854775808", "1e308", "65535", "2147483648", "1.5", "\"\"", "null", "[]", "{}"];

    readonly Random random = new(seed);

    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> others)
    {
        byte[] data = input;
        int steps = 1 + random.Next(4);
        for (int i = 0; i < steps; i++)
        {
            data = Once(data, others);
        }
        return data;
    }

    byte[] Once(byte[] data, IReadOnlyList<byte[]> others)
    {
        // Truncation or deletion in an earlier step can leave nothing, and the edits below that
        // index into the data would fail on an empty array.
        if (data.Length == 0)
        {
            return [(byte)random.Next(256)];
        }
        // Draws 0 to 7 are byte edits; 8 and 9 fall to the default, the text edit.
        switch (random.Next(10))
        {
            case 0:
                {
                    byte[] copy = (byte[])data.Clone();
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                    return copy;
                }
            case 1:
                {
                    byte[] copy = (byte[])data.Clone();
                    copy[random.Next(copy.Length)] = interesting[random.Next(interesting.Length)];
                    return copy;
                }
            case 2:
                {
                    // A 32-bit little-endian value at the edge, where sizes and counts sit.
                    byte[] copy = (byte[])data.Clone();
                    int at = random.Next(copy.Length);
                    uint value = random.Next(4) switch { 0 => uint.MaxValue, 1 => 0x7FFFFFFF, 2 => 0x80000000, _ => (uint)random.Next() };
                    // Stops at the end of the array, so a value placed two bytes before the end
                    // writes only its two low bytes.
                    for (int b = 0; b < 4 && at + b < copy.Length; b++)
                    {
                        copy[at + b] = (byte)(value >> (8 * b));
                    }
                    return copy;
                }
            case 3:
                {
                    // The + 1 allows an insertion after the last byte.
                    int at = random.Next(data.Length + 1);
                    byte[] insert = new byte[1 + random.Next(16)];
                    random.NextBytes(insert);
                    return [.. data.AsSpan(0, at), .. insert, .. data.AsSpan(at)];
                }
            case 4:
                {
                    int at = random.Next(data.Length);
                    // Keeps the range inside the data: with 10 bytes and at = 8, at most 2 are
                    // removed.
                    int length = Math.Min(data.Length - at, 1 + random.Next(64));
                    return [.. data.AsSpan(0, at), .. data.AsSpan(at + length)];
                }
            case 5:
                {
                    int at = random.Next(data.Length);
                    int length = Math.Min(data.Length - at, 1 + random.Next(64));
                    // The target may lie inside the copied range, which does no harm because the
                    // result is a new array.
                    int to = random.Next(data.Length + 1);
                    return [.. data.AsSpan(0, to), .. data.AsSpan(at, length), .. data.AsSpan(to)];
                }
            case 6:
                // The upper bound is exclusive, so at least one byte is cut off, and possibly all
                // of them.
                return data[..random.Next(data.Length)];
            case 7:
                {
                    byte[] other = others[random.Next(others.Count)];
                    if (other.Length == 0)
                    {
                        return data;
                    }
                    int at = random.Next(data.Length);
                    int from = random.Next(other.Length);
                    // Keeps the start of the data and follows it with up to 256 bytes of the other
                    // seed; the rest of the data is dropped.
                    return [.. data.AsSpan(0, at), .. other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(256)))];
                }
            default:
                // Data that is not text draws again until a byte edit comes up.
                return IsText(data) ? MutateText(data) : Once(data, others);
        }
    }

    /// <summary>
    /// Looks at the first byte only, so JSON with leading white space counts as binary.
    /// </summary>
    static bool IsText(byte[] data) => data.Length > 0 && (data[0] == (byte)'{' || data[0] == (byte)'[');

    /// <summary>A number (or quoted value) replaced by an extreme one, or a member written twice.</summary>
    byte[] MutateText(byte[] data)
    {
        // Bytes that are not valid UTF-8 become replacement characters, so the result can differ
        // in more places than the one edited.
        string text = Encoding.UTF8.GetString(data);
        if (random.Next(2) == 0)
        {
            int start = random.Next(text.Length);
            int digit = text.IndexOfAny("0123456789".ToCharArray(), start);
            if (digit >= 0)
            {
                int end = digit;
                while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.'))
                {
                    end++;
                }
                // A start inside a number replaces only its tail: 1234 entered at the 3 can become
                // 1265535. A minus sign in front stays. With no digit after the start, control
                // falls through to the repetition below.
                return Encoding.UTF8.GetBytes(text[..digit] + numbers[random.Next(numbers.Length)] + text[end..]);
            }
        }
        // The text between two commas written twice: a key given twice, or an entry repeated.
        int comma = text.IndexOf(',', random.Next(text.Length));
        int next = comma < 0 ? -1 : text.IndexOf(',', comma + 1);
        if (next < 0)
        {
            return data;
        }
        // For {"a":1,"b":2,"c":3} and the first comma, the piece ,"b":2 is repeated, giving
        // {"a":1,"b":2,"b":2,"c":3}.
        return Encoding.UTF8.GetBytes(text[..next] + text[comma..next] + text[next..]);
    }
}
