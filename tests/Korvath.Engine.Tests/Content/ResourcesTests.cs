/*
 * Checks that Resources.LoadText tries a fixed order of file names, and that a path it can't find
 * or won't follow gives null and one warning instead of an exception.
 */
using Korvath.Engine.Content;
using Korvath.Engine.Tests.Support;
using Xunit;

namespace Korvath.Engine.Tests.Content;

public class ResourcesTests
{
    /// <summary>
    /// "texts/plain.txt" is found only at the last step, as the exact name, after the tries with an
    /// added extension find nothing.
    /// </summary>
    [Theory]
    [InlineData("texts/greeting", "{ \"from\": \"json\" }")] // .json wins over .txt
    [InlineData("texts/plain", "only txt")]
    [InlineData("texts/notes.cfg", "exact name")]
    [InlineData("texts/plain.txt", "only txt")]
    public void LoadText_TriesJsonThenTxtThenExactName(string path, string expected)
    {
        using var host = new TestHost();

        Assert.Equal(expected, host.Engine.Resources.LoadText(path));
        Assert.Empty(host.Log.Warnings);
    }

    [Theory]
    [InlineData("texts/missing")]
    [InlineData("../build-scenes")] // exists beside resources/, but outside it
    [InlineData("texts/../../build-scenes")]
    [InlineData("/etc/hostname")]
    [InlineData("texts\\plain")]
    [InlineData("")]
    public void LoadText_MissingOrUnsafePath_IsNullWithWarning(string path)
    {
        using var host = new TestHost();

        Assert.Null(host.Engine.Resources.LoadText(path));
        Assert.Single(host.Log.Warnings);
    }
}
