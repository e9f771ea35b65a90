using System.Numerics;
using System.Reflection;
using Korvath.Engine.Objects;

namespace Korvath.Engine.Content;

/// <summary>
/// One object of a read file: its final shape (name, children, component types in order) and what the builder
/// must set on it. A node made from a template describes the whole copy, so references can be checked against
/// parts that only the template declares. Immutable once the parse that made it has returned.
/// </summary>
internal sealed class ObjectNode
{
    // What a bare object holds; nodes share it until one gains a component type of its own.
    private static readonly Type[] TransformOnly = [typeof(Transform)];

    private string _name;

    // Made on first use: a file of many objects keeps every node until its build ends, and most have no children
    // and no components of their own.
    private List<ObjectNode>? _children;
    private List<ComponentSetting>? _components;
    private IReadOnlyList<Type> _componentTypes = TransformOnly;
    private bool _ownsComponentTypes;

    // Children by name (the first of a name wins), built on the first look-up and dropped when a child is added or
    // renamed, so that paths resolve in constant time also below an object of many children.
    private Dictionary<string, ObjectNode>? _childIndex;
    private int _indexedChildren;

    public ObjectNode(string name, ObjectNode? parent)
    {
        _name = name;
        Parent = parent;
    }

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            if (Parent is not null)
            {
                Parent._childIndex = null;
            }
        }
    }

    public ObjectNode? Parent { get; }

    /// <summary>Number of this node in the file that holds it (0, 1, …): where the builder keeps the object made from it.</summary>
    public int Index { get; set; } = -1;

    public IReadOnlyList<ObjectNode> Children => _children ?? (IReadOnlyList<ObjectNode>)[];

    /// <summary>The component types the built object will hold, in order; index 0 is always the transform.</summary>
    public IReadOnlyList<Type> ComponentTypes => _componentTypes;

    /// <summary>Root of a template copy: the builder clones the live template instead of creating the object.</summary>
    public ParsedTemplate? Template { get; init; }

    /// <summary>Part of a template copy below its root: the clone already holds it.</summary>
    public bool FromTemplate { get; init; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    /// <summary>Components to create or to fill, in the order the file gives them.</summary>
    public IReadOnlyList<ComponentSetting> Components => _components ?? (IReadOnlyList<ComponentSetting>)[];

    /// <summary>Whether the built object will hold a component a field of <paramref name="type"/> can refer to.</summary>
    public bool Holds(Type type)
    {
        for (var i = 0; i < _componentTypes.Count; i++)
        {
            if (type.IsAssignableFrom(_componentTypes[i]))
            {
                return true;
            }
        }

        return false;
    }

    public void AddChild(ObjectNode child) => (_children ??= []).Add(child);

    /// <summary>Makes room for <paramref name="count"/> more components (and as many types) at once, before they are added.</summary>
    public void ReserveComponents(int count)
    {
        (_components ??= new List<ComponentSetting>(count)).EnsureCapacity(_components.Count + count);
        OwnTypes(count).EnsureCapacity(_componentTypes.Count + count);
    }

    public void AddComponent(ComponentSetting setting) => (_components ??= []).Add(setting);

    public void AddComponentType(Type type) => OwnTypes(1).Add(type);

    private List<Type> OwnTypes(int room)
    {
        if (!_ownsComponentTypes)
        {
            var own = new List<Type>(_componentTypes.Count + room);
            own.AddRange(_componentTypes);
            _componentTypes = own;
            _ownsComponentTypes = true;
        }

        return (List<Type>)_componentTypes;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The shape of a template's tree as part of a copy: names, children and component types, nothing to set.</summary>
    public ObjectNode CopyShape(ObjectNode? parent, ParsedTemplate? template)
    {
        // The copy shares the types until it gains one of its own (a node is never changed once its read is done).
        var copy = new ObjectNode(Name, parent) { Template = template, FromTemplate = template is null, _componentTypes = _componentTypes };
        if (_children is not null)
        {
            copy._children = new List<ObjectNode>(_children.Count);
            foreach (var child in _children)
            {
                copy._children.Add(child.CopyShape(copy, null));
            }
        }

        return copy;
    }

    public ObjectNode? FindChild(string name)
    {
        if (_children is null)
        {
            return null;
        }

        if (_children.Count < 8)
        {
            foreach (var child in _children)
            {
                if (child.Name == name)
                {
                    return child;
                }
            }

            return null;
        }

        if (_childIndex is null || _indexedChildren != _children.Count)
        {
            _childIndex = IndexByName(_children);
            _indexedChildren = _children.Count;
        }

        return _childIndex.GetValueOrDefault(name);
    }

    /// <summary>The nodes by name, the first of each name kept.</summary>
    public static Dictionary<string, ObjectNode> IndexByName(List<ObjectNode> nodes)
    {
        var index = new Dictionary<string, ObjectNode>(nodes.Count, StringComparer.Ordinal);
        foreach (var node in nodes)
        {
            index.TryAdd(node.Name, node);
        }

        return index;
    }
}

/// <summary>A component to add to an object (or one a template copy already holds), with the fields to set on it.</summary>
internal sealed class ComponentSetting(Type type, int index, bool create)
{
    public Type Type { get; } = type;

    /// <summary>Position of the component in its object's component list.</summary>
    public int Index { get; } = index;

    /// <summary>False for a component that a template copy already holds.</summary>
    public bool Create { get; } = create;

    public bool? Enabled { get; set; }

    public List<(FieldInfo Field, ValueNode Value)> Fields { get; } = [];
}

/// <summary>A template file read and checked, named by its path under "templates/" without extension.</summary>
internal sealed class ParsedTemplate(string name, string file, ObjectNode root)
{
    /// <summary>Nodes of the file, template copies counted node by node; their <see cref="ObjectNode.Index"/> runs below this.</summary>
    public int NodeCount { get; init; }

    public string Name { get; } = name;

    public string File { get; } = file;

    public ObjectNode Root { get; } = root;

    /// <summary>Objects and components in one copy of the template, those of the templates it copies included.</summary>
    public int ObjectCount { get; init; } = 1;

    /// <summary>The assets the file's fields name, in the order they were read; each engine resolves them for itself.</summary>
    public AssetName[] Assets { get; init; } = [];
}

/// <summary>An asset a field names: its type and the text the file gives ("asset:sounds/hit").</summary>
internal readonly record struct AssetName(Type Type, string Name);

/// <summary>A scene file read and checked: its root objects in order. Holds nothing of an engine.</summary>
internal sealed class SceneDocument(string path, IReadOnlyList<ObjectNode> roots, int nodeCount, AssetName[] assets)
{
    public string Path { get; } = path;

    public IReadOnlyList<ObjectNode> Roots { get; } = roots;

    /// <summary>Nodes of the file, template copies counted node by node; their <see cref="ObjectNode.Index"/> runs below this.</summary>
    public int NodeCount { get; } = nodeCount;

    /// <summary>The assets the file's fields name, in the order they were read.</summary>
    public AssetName[] Assets { get; } = assets;
}

/// <summary>One engine's read of a scene file: the file's read form and the assets this engine resolved for it.</summary>
internal sealed class SceneRead(SceneDocument document, object?[] assets) : ParsedScene(document.Path)
{
    public SceneDocument Document { get; } = document;

    public object?[] Assets { get; } = assets;
}
