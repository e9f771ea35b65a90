using System.Globalization;
using System.Numerics;
using Korvath.Engine.Animation;
using Korvath.Engine.Cameras;
using Korvath.Engine.Logging;
using Korvath.Engine.Objects;
using Korvath.Engine.Rendering;
using Korvath.Engine.Shared;
using Korvath.Engine.UI;
using Korvath.Gameplay;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>
/// Fills the shop from the hero's own looks, so that a skin or shield added to the hero appears in the shop without
/// other changes: for each of the hero's <see cref="PlayerController.Skins"/> and <see cref="PlayerController.Shields"/>,
/// in their order, an item in the tab's row (named <see cref="SkinKeyPrefix"/> or <see cref="ShieldKeyPrefix"/> and
/// its number, its ownership key; the first of each owned from the start) and a picture of the look, rendered once
/// from a copy of its model into a texture, for the item and for the shop's preview. Runs when the menu opens, before
/// the shop starts. Main thread.
/// </summary>
public sealed class ShopLooks : Component
{
    public const string SkinKeyPrefix = "ShopSkin";
    public const string ShieldKeyPrefix = "ShopShield";

    /// <summary>Where the models are photographed: far from anything the menu's camera sees.</summary>
    private static readonly Vector3 StudioOrigin = new(0f, -500f, 0f);

    /// <summary>The shop that shows the pictures (its preview).</summary>
    [ContentField("shop")]
    private PanelShop? _shop;

    /// <summary>The hero whose looks are sold.</summary>
    [ContentField("heroTemplate")]
    private GameObject? _heroTemplate;

    [ContentField("skinItemTemplate")]
    private GameObject? _skinItemTemplate;
    [ContentField("shieldItemTemplate")]
    private GameObject? _shieldItemTemplate;
    [ContentField("skinRow")]
    private Transform? _skinRow;
    [ContentField("shieldRow")]
    private Transform? _shieldRow;

    /// <summary>The picture's side in texture pixels.</summary>
    private int _pictureSize = 384;

    /// <summary>The picture child of an item template (its image shows the look).</summary>
    private string _pictureChild = "Picture";

    [NonSerialized]
    private readonly List<GameObject> _studio = [];

    [NonSerialized]
    private int _madeInFrame;

    /// <summary>The pictures made, hero skins then shields (tests read them).</summary>
    [NonSerialized]
    private List<Sprite> _pictures = [];
    public List<Sprite> Pictures => _pictures;

    protected override void Awake()
    {
        _madeInFrame = Time.FrameCount;
        if (_heroTemplate?.GetComponent<PlayerController>() is not { } hero)
        {
            Log.Error($"[ShopLooks] '{GameObject.Path}' has no hero template with a PlayerController: the shop has nothing to sell.");
            return;
        }

        var skinPictures = new Sprite?[hero.Skins.Count];
        for (var i = 0; i < hero.Skins.Count; i++)
        {
            skinPictures[i] = Photograph(hero.Skins[i], "skin", i, asShield: false);
            MakeItem(_skinItemTemplate, _skinRow, SkinKeyPrefix, ShopItem.ItemType.Skin, i, skinPictures[i]);
        }

        var shieldPictures = new Sprite?[hero.Shields.Count];
        for (var i = 0; i < hero.Shields.Count; i++)
        {
            shieldPictures[i] = Photograph(hero.Shields[i], "shield", i, asShield: true);
            MakeItem(_shieldItemTemplate, _shieldRow, ShieldKeyPrefix, ShopItem.ItemType.Shield, i, shieldPictures[i]);
        }

        if (_shop is not null)
        {
            _shop.ListSkinSprite = skinPictures;
            _shop.ListShieldSprite = shieldPictures;
        }
    }

    // The copies are drawn by the first render stage after they were made; after it nothing needs them.
    protected override void Update()
    {
        if (_studio.Count == 0 || Time.FrameCount < _madeInFrame + 2)
        {
            return;
        }

        foreach (var o in _studio)
        {
            Destroy(o);
        }

        _studio.Clear();
    }

    private void MakeItem(GameObject? template, Transform? row, string prefix, ShopItem.ItemType type, int number, Sprite? picture)
    {
        if (template is null || row is null)
        {
            return;
        }

        var item = Instantiate(template, row);
        item.Name = prefix + number.ToString(CultureInfo.InvariantCulture);
        if (item.GetComponent<ShopItem>() is { } shopItem)
        {
            shopItem.ChooseItemType = type;
            shopItem.IsBuy |= number == 0;
        }

        if (item.Transform.Find(_pictureChild)?.GameObject.GetComponent<Image>() is { } image)
        {
            image.Sprite = picture;
        }
    }

    private Sprite? Photograph(GameObject? look, string kind, int number, bool asShield)
    {
        if (look is null)
        {
            return null;
        }

        var name = kind + number.ToString(CultureInfo.InvariantCulture);
        var at = StudioOrigin + new Vector3(number * 20f + (asShield ? 200f : 0f), 0f, 0f);
        var model = VisualCopy(look, null);
        model.Name = "Studio " + name;
        model.Transform.SetPositionAndRotation(at, asShield ? Quaternion.CreateFromYawPitchRoll(0f, -0.9f, 0f) : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI + 0.45f));
        _studio.Add(model);

        var bounds = BoundsOf(model) ?? new Bounds(at + Vector3.UnitY, Vector3.One);
        var camera = new GameObject(Engine, "Studio camera " + name).AddComponent<Camera>();
        _studio.Add(camera.GameObject);
        camera.FieldOfView = 28f;
        camera.NearClipPlane = 0.1f;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        var radius = MathF.Max(bounds.Extents.Y, MathF.Max(bounds.Extents.X, bounds.Extents.Z)) * 1.12f;
        var distance = radius / MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var eye = bounds.Center + Vector3.Normalize(new Vector3(0f, 0.25f, -1f)) * distance;
        camera.Transform.Position = eye;
        camera.Transform.LookAt(bounds.Center);
        camera.Enabled = false; // drawn only into its picture

        var texture = new Texture2D("shop:" + name, _pictureSize, _pictureSize) { WrapMode = TextureWrapMode.Clamp };
        Engine.Graphics.RenderToTexture(camera, texture);
        var sprite = new Sprite("shop:" + name, texture);
        _pictures.Add(sprite);
        return sprite;
    }

    /// <summary>A copy of <paramref name="source"/>'s tree with only what draws it: meshes, their looks and its pose.</summary>
    internal static GameObject VisualCopy(GameObject source, Transform? parent)
    {
        var copy = new GameObject(source.Engine, source.Name);
        var t = copy.Transform;
        if (parent is not null)
        {
            t.SetParent(parent, worldPositionStays: false);
        }

        t.LocalPosition = source.Transform.LocalPosition;
        t.LocalRotation = source.Transform.LocalRotation;
        t.LocalScale = source.Transform.LocalScale;
        if (source.GetComponent<MeshRenderer>() is { } renderer)
        {
            if (source.GetComponent<MeshFilter>() is { } filter)
            {
                var f = copy.AddComponent<MeshFilter>();
                f.Shape = filter.Shape;
                f.AssignedMesh = filter.AssignedMesh;
            }

            var r = copy.AddComponent<MeshRenderer>();
            r.AssignedMaterial = renderer.AssignedMaterial;
            r.Color = renderer.Color;
            r.ShaderName = renderer.ShaderName;
            r.TextureName = renderer.TextureName;
            r.CastShadows = false;
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
            {
                VisualCopy(child.GameObject, t);
            }
        }

        if (source.GetComponent<Animator>() is { RuntimeAnimatorController: { } controller })
        {
            // Its first state's pose (the idle stance), not the rig's rest pose.
            copy.AddComponent<Animator>().RuntimeAnimatorController = controller;
        }

        return copy;
    }

    private static Bounds? BoundsOf(GameObject model)
    {
        Bounds? all = null;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            all = all is { } b ? b.Encapsulate(r.Bounds) : r.Bounds;
        }

        return all;
    }
}
