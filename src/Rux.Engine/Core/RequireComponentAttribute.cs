namespace Rux.Engine;

/// <summary>
/// The component works only beside components of the given types on the same object (a base type such as
/// <see cref="Collider2D"/> accepts any kind of it). Content files that break this fail to load with an error
/// naming the object and the component.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => Types = types;

    public IReadOnlyList<Type> Types { get; }

    /// <summary>The required types of <paramref name="componentType"/> that none of <paramref name="present"/> is.</summary>
    public static IEnumerable<Type> Missing(Type componentType, IReadOnlyCollection<Type> present)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentNullException.ThrowIfNull(present);
        foreach (var attribute in componentType.GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true))
        {
            foreach (var required in ((RequireComponentAttribute)attribute).Types)
            {
                if (!present.Any(required.IsAssignableFrom))
                {
                    yield return required;
                }
            }
        }
    }
}
