using System.Runtime.InteropServices;

namespace DuneCargo.Engine.UI;

/// <summary>
/// The text of a label that changes every frame (a running clock, a speed read-out), written into strings this
/// object owns instead of a new string each time. It keeps two strings of each length it has been asked for and
/// takes turns with them, so a changed text is also a new reference for code that compares by reference.
/// </summary>
/// <remarks>
/// The strings are rewritten in place: hand them only to labels, which read their text when they draw. Anything
/// that keeps one (a dictionary key, a results list) must take a copy.
/// </remarks>
public sealed class ReusedText
{
    const int MaxLength = 64;
    readonly string?[] first = new string?[MaxLength + 1], second = new string?[MaxLength + 1];
    string current = "";

    /// <param name="makeUpTo">Makes the strings of lengths 1 to this now (a read-out whose length changes as its number grows).</param>
    public ReusedText(int makeUpTo = 0)
    {
        for (int n = 1; n <= Math.Min(makeUpTo, MaxLength); n++)
        {
            first[n] = new string('\0', n);
            second[n] = new string('\0', n);
        }
    }

    /// <summary>The text last written.</summary>
    public string Current => current;

    /// <summary>Returns a string holding <paramref name="chars"/>; a new one only for a length not seen before.</summary>
    public string Write(ReadOnlySpan<char> chars)
    {
        if (chars.SequenceEqual(current)) return current;
        int n = chars.Length;
        if (n == 0) return current = "";
        if (n > MaxLength) return current = new string(chars);
        string target;
        if (first[n] == null) target = first[n] = new string('\0', n);
        else if (!ReferenceEquals(first[n], current)) target = first[n]!;
        else target = second[n] ??= new string('\0', n);
        chars.CopyTo(MemoryMarshal.AsMemory(target.AsMemory()).Span);
        return current = target;
    }
}
