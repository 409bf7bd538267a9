namespace DuneCargo.Engine;

/// <summary>The three kinds of value the preference store keeps. The numbers are what the file stores.</summary>
public enum PrefType { Int = 0, Float = 1, String = 2 }

/// <summary>One stored value with its kind; the kind decides which getter sees it.</summary>
internal readonly struct PrefValue
{
    public readonly PrefType Type;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    PrefValue(PrefType type, int i, float f, string? s) { Type = type; Int = i; Float = f; String = s; }

    public static PrefValue Of(int value) => new(PrefType.Int, value, 0f, null);
    public static PrefValue Of(float value) => new(PrefType.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefType.String, 0, 0f, value);

    public override string ToString() => Type switch
    {
        PrefType.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefType.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => "\"" + String + "\"",
    };
}
