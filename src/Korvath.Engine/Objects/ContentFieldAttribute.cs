namespace Korvath.Engine.Objects;

/// <summary>
/// Marks a data field that scene and template files may set, under <see cref="Key"/>, or the field's own name when
/// none is given. Files reach only marked fields: the key a file uses is written once, where the member is declared,
/// so the member can be renamed without touching a file, and a component's other state stays its own. The mark must
/// sit on a data field (<see cref="DataFields"/>); it does not change what copies carry over.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class ContentFieldAttribute : Attribute
{
    /// <summary>A field set under its own name.</summary>
    public ContentFieldAttribute()
    {
    }

    /// <summary>A field set under <paramref name="key"/>.</summary>
    public ContentFieldAttribute(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
    }

    /// <summary>The key files use, or null for the field's own name.</summary>
    public string? Key { get; }
}
