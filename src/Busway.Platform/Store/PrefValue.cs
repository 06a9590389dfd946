namespace Busway.Platform;

/// <summary>The type tag of a stored preference value.</summary>
internal enum PrefKind : byte { Int, Float, String }

/// <summary>
/// One stored preference value, kept without boxing: an integer, a float or a string, told apart by
/// <see cref="Kind"/>. Only the field that matches the kind is meaningful.
/// </summary>
internal readonly struct PrefValue
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? String;

    private PrefValue(PrefKind kind, int i, float f, string? s)
    {
        Kind = kind; Int = i; Float = f; String = s;
    }

    public static PrefValue Of(int value) => new(PrefKind.Int, value, 0f, null);
    public static PrefValue Of(float value) => new(PrefKind.Float, 0, value, null);
    public static PrefValue Of(string value) => new(PrefKind.String, 0, 0f, value);
}
