using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Injection;

/// <summary>Finds the instance methods named Construct of a type and its base types, base first, cached per type.</summary>
internal static class ConstructMethods
{
    private const string METHOD_NAME = "Construct";
    private const BindingFlags DECLARED_INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, MethodInfo[]> _cache = new();

    public static MethodInfo[] Of(Type type) => _cache.GetOrAdd(type, Find);

    private static MethodInfo[] Find(Type type)
    {
        var chain = new List<Type>();
        for (Type? current = type; current is not null && current != typeof(object); current = current.BaseType)
        {
            chain.Add(current);
        }
        chain.Reverse();

        var methods = new List<MethodInfo>();
        foreach (Type declaring in chain)
        {
            IEnumerable<MethodInfo> own = declaring.GetMethods(DECLARED_INSTANCE)
                .Where(m => m.Name == METHOD_NAME)
                // An override is reached through the base method it overrides; calling both would inject twice.
                .Where(m => m.GetBaseDefinition().DeclaringType == m.DeclaringType)
                .OrderBy(m => m.MetadataToken);
            foreach (MethodInfo method in own)
            {
                if (method.IsGenericMethodDefinition)
                {
                    throw new InvalidOperationException(
                        $"{TypeNames.Of(declaring)}.{METHOD_NAME} is generic; injection cannot choose its type arguments");
                }
                methods.Add(method);
            }
        }
        return methods.ToArray();
    }
}
