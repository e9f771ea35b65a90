namespace Korvath.Engine.Shared;

/// <summary>A set of physics layers as a 32-bit mask: layer L is in the set when bit L is set.</summary>
public readonly record struct LayerSet(int Value)
{
    public static LayerSet None => default;

    public static LayerSet All => new(-1);

    public static LayerSet Of(params int[] layers)
    {
        var v = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), layer, "A layer is 0 to 31.");
            }

            v |= 1 << layer;
        }

        return new LayerSet(v);
    }

    public bool Contains(int layer) => (uint)layer <= 31 && (Value & (1 << layer)) != 0;

    public bool IsEmpty => Value == 0;

    /// <summary>
    /// The single layer a set names: the base-2 logarithm of its value taken as a float, truncated toward zero.
    /// The value is read as unsigned, so a set holding layer 31 names 31; an empty set names no layer (-1).
    /// Values just below a power of two round up to it as a float and name the layer above their highest bit; near the
    /// top that would be 32, a layer that does not exist, so the index stops at 31.
    /// </summary>
    public int LayerIndex => Value == 0 ? -1 : Math.Min(31, (int)MathF.Log2((float)(uint)Value));

    public LayerSet With(int layer) => new(Value | (1 << layer));

    public LayerSet Without(int layer) => new(Value & ~(1 << layer));

    public static implicit operator int(LayerSet set) => set.Value;

    public override string ToString() => $"LayerSet(0x{Value:X8})";
}
