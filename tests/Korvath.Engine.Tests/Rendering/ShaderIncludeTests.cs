/*
 * Expands shader include lines through a fake file reader, so no files are needed. The expected
 * strings show that an include path is looked up under "shaders/" and that text brought in by an
 * include is not expanded again.
 */
using Korvath.Engine.Content;
using Korvath.Engine.Rendering;
using Xunit;

namespace Korvath.Engine.Tests.Rendering;

public sealed class ShaderIncludeTests
{
    private static string Read(string path) => path switch
    {
        "shaders/Common/A.glsl" => "float a() { return 1.0; }",
        "shaders/Common/B.glsl" => "#include \"Common/A.glsl\"",
        _ => throw new ContentException(path, null, null, "file not found"),
    };

    [Fact]
    public void AnIncludeLine_IsReplacedByTheFile_OneLevelDeep()
    {
        var source = "#version 330\n  #include \"Common/A.glsl\"\nvoid main() {}\n#include \"Common/B.glsl\"";
        // The indented include loses its leading spaces too, since the whole line is replaced.
        Assert.Equal("#version 330\nfloat a() { return 1.0; }\nvoid main() {}\n#include \"Common/A.glsl\"", Shader.ExpandIncludes(source, Read));
    }

    [Theory]
    [InlineData("#include \"Common/Missing.glsl\"", "shaders/Common/Missing.glsl")]
    [InlineData("#include Common/A.glsl", "names no file")]
    public void AnIncludeThatCannotBeRead_IsAContentFault(string line, string named)
    {
        // The first case fails inside the reader, the second before a path is known.
        var e = Assert.Throws<ContentException>(() => Shader.ExpandIncludes("#version 330\n" + line, Read));
        Assert.Contains(named, e.Message);
    }
}
