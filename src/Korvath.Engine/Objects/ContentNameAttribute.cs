namespace Korvath.Engine.Objects;

/// <summary>
/// The name content files give a component class (in "components", a button's call), when it is not the class's own:
/// the class can be renamed while the files keep naming it as they always have. Not inherited: a subclass is named
/// by its own name unless it says otherwise.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ContentNameAttribute : Attribute
{
    public ContentNameAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }
}
