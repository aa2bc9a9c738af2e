/*
 * Cuts the arity suffix off a generic type's name and recurses through its arguments, so nested
 * generics are spelled out.
 */
namespace Engine.Injection;

/// <summary>Readable type names for error messages ("Cache&lt;Level&gt;" rather than "Cache`1").</summary>
internal static class TypeNames
{
    public static string Of(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        // A non-generic type nested in a generic one has no backtick, yet counts as generic.
        if (tick >= 0)
        {
            name = name[..tick];
        }
        // Dictionary<string, List<int>> gives "Dictionary<String, List<Int32>>".
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Of))}>";
    }
}
