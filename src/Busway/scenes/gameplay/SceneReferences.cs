using System.Collections;
using System.Reflection;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Checks that a scene builder set every reference of a behaviour: each public instance field (inherited ones
/// included) of a reference type must hold a live object; a list or other collection must be non-empty and
/// hold no missing entry. Strings, delegates and events are not references to scene objects and are not
/// checked. Fields that are legitimately empty at that moment are named in <c>exceptions</c>, each with the
/// reason, so the list of what may stay unset lives in one place.
/// </summary>
public static class SceneReferences
{
    /// <summary>The fields of <paramref name="behaviour"/> that are unset, as "Type.field: why"; empty when all are set.</summary>
    public static IReadOnlyList<string> CheckAllSet(object behaviour, IReadOnlyDictionary<string, string>? exceptions = null)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        var type = behaviour.GetType();
        var missing = new List<string>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (exceptions is not null && exceptions.ContainsKey(field.Name)) continue;
            var problem = Problem(field, field.GetValue(behaviour));
            if (problem is not null) missing.Add($"{type.Name}.{field.Name}: {problem}");
        }
        if (exceptions is not null)
            foreach (var name in exceptions.Keys)
                if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is null)
                    missing.Add($"{type.Name}.{name}: listed as an exception but there is no such field");
        return missing;
    }

    /// <summary>Throws, listing every unset field, unless all are set.</summary>
    public static void RequireAllSet(object behaviour, IReadOnlyDictionary<string, string>? exceptions = null)
    {
        var missing = CheckAllSet(behaviour, exceptions);
        if (missing.Count > 0)
            throw new InvalidOperationException($"{Describe(behaviour)} has unset references:\n  " + string.Join("\n  ", missing));
    }

    private static string Describe(object o) => o is Component c ? $"'{c.Name}' ({o.GetType().Name})" : o.GetType().Name;

    private static string? Problem(FieldInfo field, object? value)
    {
        var t = field.FieldType;
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return null;
        if (value is null) return "not set";
        if (value is EngineObject { IsDestroyed: true }) return "destroyed";
        if (value is IEnumerable items and not string)
        {
            var count = 0;
            foreach (var item in items)
            {
                if (item is null) return $"entry {count} is not set";
                if (item is EngineObject { IsDestroyed: true }) return $"entry {count} is destroyed";
                count++;
            }
            if (count == 0) return "empty";
        }
        return null;
    }
}
