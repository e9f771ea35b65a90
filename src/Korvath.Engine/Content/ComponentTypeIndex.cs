using System.Reflection;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// The component classes content files may name: every concrete, non-generic <see cref="Component"/> subclass of
/// the given assemblies except the transform, by its content name (<see cref="ContentNameAttribute"/>, else the class's
/// short name) and by its full name. Built once; thread-safe.
/// </summary>
internal sealed class ComponentTypeIndex
{
    /// <summary>
    /// Holds a list because classes in different namespaces can share a short name; the clash
    /// surfaces only when that name is looked up.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public ComponentTypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!type.IsClass || type.IsAbstract || type.ContainsGenericParameters || type == typeof(Transform)
                    || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }

                // A class renamed in the code keeps the name files know it by.
                var name = ContentKeys.NameOf(type);
                if (!_byShortName.TryGetValue(name, out var list))
                {
                    _byShortName[name] = list = [];
                }

                list.Add(type);
                _byFullName[type.FullName!] = type;
                if (type.FullName!.Contains('+'))
                {
                    _byFullName[type.FullName.Replace('+', '.')] = type;
                }
            }
        }
    }

    /// <summary>The type named <paramref name="name"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public Type? Find(string name, out string problem)
    {
        problem = string.Empty;
        // A class without a namespace matches here, even when others share its short name.
        if (_byFullName.TryGetValue(name, out var full))
        {
            return full;
        }

        if (_byShortName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }

            problem = $"component type '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName).Order(StringComparer.Ordinal))}); write the full name";
            return null;
        }

        problem = name == nameof(Transform)
            ? "every object has a Transform; set it with \"position\", \"rotation\" and \"scale\""
            : $"unknown component type '{name}'";
        return null;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types has null for each class that failed to load; the rest stay usable.
            return e.Types.Where(t => t is not null)!;
        }
    }
}
