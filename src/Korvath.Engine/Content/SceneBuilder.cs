using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// Main thread: turns read objects into object trees outside every scene, with every field set and no moment run.
/// Template copies are clones of the live template, then the file's changes are applied to them.
/// </summary>
internal static class SceneBuilder
{
    /// <summary>Builds <paramref name="roots"/>; <paramref name="firstRootCreated"/> sees the first root as soon as it exists, before its parts.</summary>
    public static List<GameObject> Build(IReadOnlyList<ObjectNode> roots, BuildContext context, Action<GameObject>? firstRootCreated = null)
    {
        var fills = new BlockList<(Component Component, ComponentSetting Setting)>();
        var built = new List<GameObject>(roots.Count);
        foreach (var root in roots)
        {
            built.Add(Materialize(root, null, context, fills, firstRootCreated));
            firstRootCreated = null;
        }

        // Fields last: a reference may point at any object of the file, built before or after its holder.
        foreach (var (component, setting) in fills)
        {
            foreach (var (field, value) in setting.Fields)
            {
                field.SetValue(component, value.Create(context));
            }
        }

        return built;
    }

    private static GameObject Materialize(ObjectNode node, GameObject? existing, BuildContext context,
        BlockList<(Component, ComponentSetting)> fills, Action<GameObject>? created)
    {
        var go = existing
                 ?? (node.Template is { } template
                     ? ObjectCloner.Clone(context.Templates.Live(template))
                     : new GameObject(node.Name, scene: null, node.ComponentTypes.Count));
        go._engine ??= context.Templates.Engine;
        created?.Invoke(go);
        context.Objects[node.Index] = go;
        if (existing is not null || node.Template is not null)
        {
            CheckShape(node, go, context);
        }

        go.Name = node.Name;
        if (node.Tag is { } tag)
        {
            go.Tag = tag;
        }

        if (node.Layer is { } layer)
        {
            go.Layer = layer;
        }

        if (node.Active is { } active)
        {
            go._activeSelf = active;
        }

        if (node.Position.HasValue || node.Rotation.HasValue || node.Scale.HasValue)
        {
            var t = go.Transform;
            t.SetLocalRaw(node.Position ?? t.LocalPosition, node.Rotation.HasValue ? System.Numerics.Quaternion.Normalize(node.Rotation.Value) : t.LocalRotation,
                node.Scale ?? t.LocalScale);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var setting = components[i];
            Component component;
            if (setting.Create)
            {
                component = (Component)Activator.CreateInstance(setting.Type, nonPublic: true)!;
                go.AttachComponent(component);
            }
            else
            {
                component = go._components[setting.Index];
            }

            if (setting.Enabled is { } enabled)
            {
                component.EnabledRaw(enabled);
            }

            if (setting.Fields.Count > 0)
            {
                fills.Add((component, setting));
            }
        }

        // A template copy's own children come first, in the template's order; the file's children follow.
        var fromTemplate = 0;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.FromTemplate)
            {
                Materialize(child, go.Transform.GetChild(fromTemplate++).GameObject, context, fills, null);
            }
            else
            {
                var childObject = Materialize(child, null, context, fills, null);
                go.Transform.AddChildRaw(childObject.Transform);
            }
        }

        return go;
    }

    /// <summary>A live template that game code changed (a component added, a child removed) no longer matches its file.</summary>
    private static void CheckShape(ObjectNode node, GameObject go, BuildContext context)
    {
        var templateComponents = node.ComponentTypes.Count - node.Components.Count(c => c.Create);
        var templateChildren = node.Children.Count(c => c.FromTemplate);
        var matches = go._components.Count == templateComponents && go.Transform.ChildCount == templateChildren;
        for (var i = 0; matches && i < templateComponents; i++)
        {
            matches = go._components[i].GetType() == node.ComponentTypes[i];
        }

        if (!matches)
        {
            throw new ContentException(context.File, node.Path, null, "the live template was changed at run time and no longer matches its file");
        }
    }
}
