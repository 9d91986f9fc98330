using System.Collections.Concurrent;
using System.Reflection;

namespace Zentari.Engine;

/// <summary>
/// Which component types override <see cref="Component.OnCollisionEnter2D"/>: the others are not
/// called and no report is built for them. Facts about types, the same for every world.
/// </summary>
internal static class ContactListeners
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Listens(Component component) => Known.GetOrAdd(component.GetType(), static type => Overrides(type));

    private static bool Overrides(Type type)
    {
        var method = type.GetMethod(
            "OnCollisionEnter2D",
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(Collision2D)]);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
