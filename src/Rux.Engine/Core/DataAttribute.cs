namespace Rux.Engine;

/// <summary>
/// Marks a field as data: level and scene files may set it, and instantiating a template copies it.
/// Fields without the mark start from their constructor value in every copy.
/// On a class or struct, marks a value type of data that is copied member by member (its own marked fields).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Class | AttributeTargets.Struct, Inherited = true)]
public sealed class DataAttribute : Attribute
{
}
