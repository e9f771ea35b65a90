using System.Numerics;
using Korvath.Engine.Rendering;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

/// <summary>How a line's texture runs along it: stretched once over the line, or repeated by world length.</summary>
public sealed class LineTextureTests
{
    [Theory]
    // mode, line length, texture scale x, u at the end of the line
    [InlineData(LineTextureMode.Stretch, 2f, 2f, 2f)]
    [InlineData(LineTextureMode.Stretch, 40f, 40f, 40f)]
    [InlineData(LineTextureMode.Stretch, 40f, 1f, 1f)]
    [InlineData(LineTextureMode.Tile, 2f, 2f, 4f)]
    [InlineData(LineTextureMode.Tile, 40f, 1f, 40f)]
    [InlineData(LineTextureMode.Tile, 40f, 0.5f, 20f)]
    public void TheTexturesU_RunsByTheModeAndTheScale(LineTextureMode mode, float length, float scale, float uAtEnd)
    {
        var line = new LineRenderer { TextureMode = mode, Material = new Material((Shader?)null, "Dashes") };
        line.Material.MainTextureScale = new Vector2(scale, 1f);
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, length)]);

        Assert.Equal(0f, line.TextureU(0f, line.Length));
        Assert.Equal(uAtEnd / 2f, line.TextureU(length / 2f, line.Length), 4);
        Assert.Equal(uAtEnd, line.TextureU(length, line.Length), 4);
    }

    [Fact]
    public void ALineWithoutAMaterial_RepeatsItsTextureOnce_OrEveryUnit()
    {
        Assert.Equal(1f, new LineRenderer().TextureU(7f, 7f), 4);
        Assert.Equal(7f, new LineRenderer { TextureMode = LineTextureMode.Tile }.TextureU(7f, 7f), 4);
    }
}
