using System.Collections;
using System.Reflection;
using System.Text;
using Korvath.Engine.Objects;

namespace Korvath.TestSupport;

/// <summary>
/// Everything of an object tree in text: each object's name, tag, layer, active flags, liveness, scene and placement,
/// and every field of every component (private and engine bookkeeping included), references written as where they
/// point (a path inside the tree, or the name of what lies outside it). Two trees read the same when nothing a
/// component could look at tells them apart. Fields listed in <c>skip</c> are left out (places in the engine's lists,
/// which depend on when a copy joined them, not on what it is).
/// </summary>
public static class TreeDescription
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static string Of(GameObject root, params string[] skip)
    {
        var text = new StringBuilder();
        Walk(root, root, text, "", skip);
        return text.ToString();
    }

    private static void Walk(GameObject go, GameObject root, StringBuilder text, string indent, string[] skip)
    {
        var t = go.Transform;
        text.Append(indent).Append(go.Name).Append(" tag=").Append(go.Tag).Append(" layer=").Append(go.Layer)
            .Append(" active=").Append(go.ActiveSelf).Append('/').Append(go.ActiveInHierarchy).Append(" live=").Append(go.IsAlive())
            .Append(" scene=").Append(go.Scene?.Name).Append(" local=").Append(t.LocalPosition).Append(t.LocalRotation).Append(t.LocalScale)
            .Append(" world=").Append(t.Position).Append(t.Rotation).Append(" parent=").Append(t.Parent is null ? "none" : Where(t.Parent, root))
            .AppendLine();
        foreach (var c in go.Components)
        {
            text.Append(indent).Append("  ").Append(c.GetType().Name).Append(" enabled=").Append(c.Enabled).Append(" live=").Append(c.IsActiveAndEnabled).AppendLine();
            for (var type = c.GetType(); type is not null && type != typeof(EngineObject); type = type.BaseType)
            {
                foreach (var f in type.GetFields(Fields))
                {
                    var name = $"{type.Name}.{f.Name}";
                    if (skip.Contains(name) || f.Name == "_gameObject" || (type == typeof(Transform) && f.Name is "_children" or "_parent"))
                    {
                        continue;
                    }

                    text.Append(indent).Append("    ").Append(name).Append(" = ").Append(Value(f.GetValue(c), c, root, 0)).AppendLine();
                }
            }
        }

        foreach (var child in t.Children)
        {
            Walk(child.GameObject, root, text, indent + "  ", skip);
        }
    }

    private static string Where(EngineObject o, GameObject root)
    {
        var go = o switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go is null)
        {
            return o.GetType().Name;
        }

        var path = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, root))
            {
                path.Reverse();
                return $"tree:/{string.Join('/', path)}:{o.GetType().Name}";
            }

            path.Add(t.GameObject.Name);
        }

        return $"outside:{go.Name}:{o.GetType().Name}";
    }

    private static string Value(object? value, Component owner, GameObject root, int depth)
    {
        switch (value)
        {
            case null:
                return "null";
            case string s:
                return '"' + s + '"';
            case EngineObject o:
                return Where(o, root);
            case IAsset asset:
                // Shared by reference: which one it is (by name: two engines make their own), not what it holds.
                return $"{asset.GetType().Name} {asset.GetType().GetProperty("Name")?.GetValue(asset)}";
            case Delegate d:
                return $"delegate {d.Method.Name} on {(ReferenceEquals(d.Target, owner) ? "itself" : d.Target?.GetType().Name ?? "nothing")}";
            case IList list when depth < 3:
                var items = new List<string>();
                foreach (var item in list)
                {
                    items.Add(Value(item, owner, root, depth + 1));
                }

                return $"[{string.Join(", ", items)}]";
            case IEnumerable:
                return value.GetType().Name;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= 3)
        {
            return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        }

        if (type.IsValueType && type.GetMethod(nameof(ToString), Type.EmptyTypes)?.DeclaringType == type)
        {
            return value.ToString() ?? "";
        }

        // A struct or class without a text of its own: its fields.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return type.Name + "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Value(f.GetValue(value), owner, root, depth + 1))) + "}";
    }
}
