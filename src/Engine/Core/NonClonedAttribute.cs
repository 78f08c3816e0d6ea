namespace Pellam.Engine;

/// <summary>A field that a template copy leaves at its fresh value instead of copying.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute
{
}

/// <summary>A field value that knows how to copy itself with references remapped into the copy (events, for one).</summary>
public interface ICloneRemappable
{
    object CloneRemapped(Func<object?, object?> remap);
}
