namespace Pellam.ContentServer.Analytics;

/// <summary>A parameter value with its type: a string, a 32-bit float or a 32-bit int.</summary>
public sealed record CustomEventParameter(string Name, string Type, string? Text, int? Int, float? Float)
{
    public const string StringType = "string";
    public const string IntType = "int";
    public const string FloatType = "float";

    public static CustomEventParameter OfString(string name, string value) => new(name, StringType, value, null, null);

    public static CustomEventParameter OfInt(string name, int value) => new(name, IntType, null, value, null);

    public static CustomEventParameter OfFloat(string name, float value) => new(name, FloatType, null, null, value);
}
