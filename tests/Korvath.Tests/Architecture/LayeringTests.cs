using System.Reflection;
using Korvath.Engine;
using Xunit;

namespace Korvath.Tests.Architecture;

/// <summary>
/// The rules project references cannot state. The game and the advertising service cannot compile against raylib or
/// Jitter2 (they do not reference the backend, and the engine keeps Jitter2 to itself); the executable does reference
/// the backend, and inside the engine Jitter2 is for the physics adapter alone.
/// </summary>
public sealed class LayeringTests
{
    [Fact]
    public void Executable_NamesNoRaylibOrJitter2Type()
    {
        // The launchers hand hosts the game; drawing and physics stay behind the backend's and the engine's own types.
        var natives = typeof(Program).Assembly.GetReferencedAssemblies().Select(a => a.Name).Where(n => n is "Raylib-cs" or "Jitter2");
        Assert.Empty(natives);
    }

    [Fact]
    public void Engine_ShowsJitter2Types_OnlyInThePhysicsAdapter()
    {
        // Signatures only (fields, properties, methods, base types): a method body's locals are not seen here.
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        static bool IsJitter(Type? t) => t is not null && (t.Assembly.GetName().Name == "Jitter2" || (t.HasElementType && IsJitter(t.GetElementType()))
            || (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsJitter)));
        var outside = new List<string>();
        var inside = 0;
        foreach (var type in typeof(GameEngine).Assembly.GetTypes())
        {
            var seen = new List<Type?> { type.BaseType };
            seen.AddRange(type.GetInterfaces());
            seen.AddRange(type.GetFields(All).Select(f => f.FieldType));
            seen.AddRange(type.GetProperties(All).Select(p => p.PropertyType));
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                seen.AddRange(method.GetParameters().Select(p => p.ParameterType));
                seen.Add((method as MethodInfo)?.ReturnType);
            }

            if (!seen.Any(IsJitter))
            {
                continue;
            }

            if (type.Namespace == "Korvath.Engine.Physics")
            {
                inside++;
            }
            else
            {
                outside.Add(type.FullName!);
            }
        }

        Assert.True(outside.Count == 0, "Jitter2 types outside the physics adapter:\n" + string.Join('\n', outside));
        Assert.True(inside > 0, "the physics adapter shows no Jitter2 type: the check reads the wrong assembly");
    }
}
