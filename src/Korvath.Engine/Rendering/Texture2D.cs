namespace Korvath.Engine.Rendering;

/// <summary>A texture made from pixels on the CPU (generated sprites and overlays): RGBA, 8 bits a channel, rows from the bottom.</summary>
public sealed class Texture2D : Texture
{
    public Texture2D(string name, int width, int height) : base(name, width, height) => Pixels = new byte[width * height * 4];

    /// <summary>RGBA bytes, row 0 at the bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Set after the pixels change so that the GPU copy is refreshed.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Shared.Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Shared.Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Shared.Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
