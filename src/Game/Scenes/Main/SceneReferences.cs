using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace Scenes.Main;

/// <summary>
/// The check a component makes once, when its scene's roots are switched on, that the scene gave it what it needs:
/// a missing reference fails there, naming the component, its object and the reference, not later at its first use.
/// </summary>
public static class SceneReferences
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> _required = new();

    /// <summary>
    /// Every public settable property the component declares with a reference type that is not nullable is a scene
    /// reference it cannot do without; a nullable one is optional.
    /// </summary>
    public static void RequireSceneReferences(this Component owner)
    {
        foreach (var property in _required.GetOrAdd(owner.GetType(), FindRequired))
        {
            owner.Require(property.GetValue(owner), property.Name);
        }
    }

    public static void Require(this Component owner, [NotNull] object? reference, [CallerArgumentExpression(nameof(reference))] string name = "")
    {
        if (reference is null)
        {
            throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Name}' has no {name}");
        }
    }

    private static PropertyInfo[] FindRequired(Type type)
    {
        var nullability = new NullabilityInfoContext();
        return type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(p => p.SetMethod is { IsPublic: true } && !p.PropertyType.IsValueType)
            .Where(p => nullability.Create(p).WriteState == NullabilityState.NotNull)
            .ToArray();
    }
}
