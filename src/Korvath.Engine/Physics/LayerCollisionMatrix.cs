using System.Globalization;
using System.Text.Json;
using Korvath.Engine.Content;

namespace Korvath.Engine.Physics;

/// <summary>
/// Which pairs of the 32 physics layers collide: a symmetric 32×32 matrix, kept as one bit mask per layer.
/// Read from the "collisions" object of layers.json, e.g. <c>"collisions": { "Shield": ["Wall", "Enemy"] }</c>:
/// <list type="bullet">
/// <item>A layer that has an entry collides with exactly the layers its list names (itself only if listed).</item>
/// <item>A layer without an entry collides with every other layer without an entry, and with each layer whose entry names it.</item>
/// <item>When two layers both have entries, each must name the other or neither may: a one-sided pair is an error.</item>
/// </list>
/// Layers are written by name (from the layer table) or by index ("8"); an unknown name, an index outside 0–31 or a
/// one-sided pair stops start-up with a <see cref="ContentException"/>. Without "collisions" every pair collides.
/// Main thread only (the physics step reads it on the same thread).
/// </summary>
public sealed class LayerCollisionMatrix
{
    public const string Key = "collisions";

    private readonly uint[] _masks = new uint[32];

    // Layers that gained a partner since the last TakeGained.
    private uint _gained;

    /// <summary>A matrix in which every pair of layers collides.</summary>
    public LayerCollisionMatrix()
    {
        Array.Fill(_masks, uint.MaxValue);
    }

    /// <summary>True when objects on layers <paramref name="a"/> and <paramref name="b"/> collide.</summary>
    public bool Collides(int a, int b) => (uint)a < 32 && (uint)b < 32 && (_masks[a] & (1u << b)) != 0;

    /// <summary>The set of layers that layer <paramref name="layer"/> collides with, as a bit mask.</summary>
    public uint MaskOf(int layer) => (uint)layer < 32 ? _masks[layer] : 0;

    /// <summary>Turns collisions between two layers off (<paramref name="ignore"/>) or on again, both ways.</summary>
    public void SetIgnore(int a, int b, bool ignore)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"Layers are 0 to 31 (got {a} and {b}).");
        }

        if (ignore)
        {
            _masks[a] &= ~(1u << b);
            _masks[b] &= ~(1u << a);
        }
        else
        {
            if ((_masks[a] & (1u << b)) == 0)
            {
                _gained |= (1u << a) | (1u << b);
            }

            _masks[a] |= 1u << b;
            _masks[b] |= 1u << a;
        }
    }

    /// <summary>
    /// The layers that have come to collide with a layer they did not collide with since the last call, as a bit mask,
    /// and forgets them (the physics world looks for the pairs they now make).
    /// </summary>
    internal uint TakeGained()
    {
        var gained = _gained;
        _gained = 0;
        return gained;
    }

    /// <summary>Reads the matrix from layers.json; the default (all pairs collide) when the file or its "collisions" part is absent.</summary>
    public static LayerCollisionMatrix Load(ContentLibrary content, LayerTable layers)
    {
        var matrix = new LayerCollisionMatrix();
        if (!content.Exists(LayerTable.FileName))
        {
            return matrix;
        }

        var doc = ContentJson.ReadObject(content, LayerTable.FileName);
        using (doc)
        {
            if (!doc.RootElement.TryGetProperty(Key, out var table))
            {
                return matrix;
            }

            if (table.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException(LayerTable.FileName, null, Key, "expected an object of layer names to lists of layer names");
            }

            var listed = new uint[32];
            uint keyed = 0;
            foreach (var entry in table.EnumerateObject())
            {
                var field = $"{Key}.{entry.Name}";
                var layer = Resolve(entry.Name, layers, field);
                if ((keyed & (1u << layer)) != 0)
                {
                    throw new ContentException(LayerTable.FileName, null, field, $"layer {layer} has two entries");
                }

                keyed |= 1u << layer;
                if (entry.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException(LayerTable.FileName, null, field, "expected a list of layer names");
                }

                foreach (var other in entry.Value.EnumerateArray())
                {
                    var text = other.ValueKind switch
                    {
                        JsonValueKind.String => other.GetString()!,
                        JsonValueKind.Number => other.GetRawText(),
                        _ => throw new ContentException(LayerTable.FileName, null, field, "a layer is a name or an index from 0 to 31"),
                    };
                    listed[layer] |= 1u << Resolve(text, layers, field);
                }
            }

            for (var a = 0; a < 32; a++)
            {
                for (var b = 0; b < 32; b++)
                {
                    var aKeyed = (keyed & (1u << a)) != 0;
                    var bKeyed = (keyed & (1u << b)) != 0;
                    var aListsB = (listed[a] & (1u << b)) != 0;
                    var bListsA = (listed[b] & (1u << a)) != 0;
                    bool collide;
                    if (aKeyed && bKeyed)
                    {
                        if (aListsB != bListsA)
                        {
                            var (named, silent) = aListsB ? (a, b) : (b, a);
                            throw new ContentException(LayerTable.FileName, null, $"{Key}.{NameOf(silent, layers)}",
                                $"'{NameOf(named, layers)}' lists '{NameOf(silent, layers)}' but '{NameOf(silent, layers)}' does not list '{NameOf(named, layers)}'; a pair must be listed on both sides or neither");
                        }

                        collide = aListsB;
                    }
                    else if (aKeyed)
                    {
                        collide = aListsB;
                    }
                    else if (bKeyed)
                    {
                        collide = bListsA;
                    }
                    else
                    {
                        collide = true;
                    }

                    if (!collide)
                    {
                        matrix._masks[a] &= ~(1u << b);
                    }
                }
            }
        }

        return matrix;
    }

    private static int Resolve(string text, LayerTable layers, string field)
    {
        var index = layers.IndexOf(text);
        if (index >= 0)
        {
            return index;
        }

        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            if (number is < 0 or > 31)
            {
                throw new ContentException(LayerTable.FileName, null, field, $"layer index {number} is outside 0–31");
            }

            return number;
        }

        throw new ContentException(LayerTable.FileName, null, field, $"unknown layer '{text}'");
    }

    private static string NameOf(int layer, LayerTable layers) => layers.NameOf(layer) ?? layer.ToString(CultureInfo.InvariantCulture);
}
