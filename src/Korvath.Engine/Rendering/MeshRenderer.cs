using Korvath.Engine.Objects;
using Korvath.Engine.Shared;

namespace Korvath.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> (a box when there is none) with a material: the one given,
/// or one made from <see cref="Color"/>, <see cref="ShaderName"/> and <see cref="TextureName"/>.
/// </summary>
public sealed class MeshRenderer : Renderer, IPreparesStorage
{
    [ContentField("material")]
    public Material? AssignedMaterial;
    [ContentField("color")]
    public Color Color = new(0.85f, 0.85f, 0.85f);

    /// <summary>Shader name under content/shaders; empty for the lit default.</summary>
    public string ShaderName = "";

    /// <summary>Name of a built-in texture (see <see cref="TextureLibrary"/>); empty for none.</summary>
    public string TextureName = "";

    // The window's frame in which this part was drawn merged into its character's mesh (0: never).
    [NonSerialized]
    public int BatchedFrame;

    // Where the window keeps this part among its character's parts (0: not placed yet).
    [NonSerialized]
    public int BatchOrder;

    [NonSerialized]
    private MeshFilter? _filter;

    [NonSerialized]
    private Material? _own;

    [NonSerialized]
    private Mesh? _fallback;

    /// <summary>
    /// As its scene opens, in a host that draws: the material made from the colour fields, so that a part first drawn
    /// during play (a blast's debris, a pane's shards, a shield put into the hand) makes none.
    /// </summary>
    void IPreparesStorage.PrepareStorage()
    {
        if (EngineOrNull is { Application.IsHeadless: false })
        {
            _ = Material;
        }
    }

    /// <summary>The material drawn with; made from the colour fields on first use when none was given.</summary>
    public Material Material
    {
        get
        {
            if (AssignedMaterial is not null)
            {
                return AssignedMaterial;
            }

            if (_own is null)
            {
                _own = new Material(string.IsNullOrEmpty(ShaderName) ? null : Shader.Find(Engine, ShaderName), GameObject.Name) { Color = Color };
                if (!string.IsNullOrEmpty(TextureName))
                {
                    _own.MainTexture = Engine.Textures.Load(TextureName);
                }
            }

            return _own;
        }
        set => AssignedMaterial = value;
    }

    public Mesh Mesh
    {
        get
        {
            _filter ??= GetComponent<MeshFilter>();
            if (_filter is not null)
            {
                return _filter.Mesh;
            }

            return _fallback ??= MeshBuilder.Build(PrimitiveShape.Box);
        }
    }

    /// <summary>
    /// The mesh to draw where the object is seen at no more than <paramref name="pixelsPerUnit"/> (the filter's
    /// <see cref="MeshFilter.CoarseMesh"/>); <see cref="Mesh"/> without a filter.
    /// </summary>
    public Mesh MeshAt(float pixelsPerUnit)
    {
        _filter ??= GetComponent<MeshFilter>();
        return _filter is not null ? _filter.CoarseMesh(pixelsPerUnit) : Mesh;
    }

    public override Bounds Bounds => Mesh.LocalBounds.Transformed(Transform.LocalToWorldMatrix);

    protected internal override void OnDestroy()
    {
        _fallback?.Dispose();
        _own?.Dispose();
    }
}
