/*
 * Guards where Raylib-cs and Jitter2 may be used, with one scan over source text and another over
 * compiled assemblies. NativeReferences does the scanning and reports uses; SourceMayUse and
 * TypeMayUse decide which are allowed, and the tests fail with a list of the rest. A scan that
 * found nothing would pass such a check, so other tests prove that both scans see the uses they
 * should. When an allowed place moves, the path constants and the namespaces in TypeMayUse must
 * change together.
 */
using Korvath.Engine;
using Xunit;

namespace Korvath.Tests.Architecture;

/// <summary>
/// Raylib-cs lives in the window host (any file of Hosting/Window) and the raylib audio backend; Jitter2 lives in the
/// physics adapter. Checked twice: in the sources, file by file, and in the compiled engine and game, type by type.
/// </summary>
public sealed class NativeLibraryConfinementTests
{
    /// <summary>
    /// Compared with paths relative to the repository root, written with forward slashes. The
    /// closing slash keeps a sibling folder whose name merely begins with "Window" from matching.
    /// </summary>
    private const string WindowHost = "src/Korvath.Engine.Raylib/Hosting/Window/";
    private const string RaylibAudio = "src/Korvath.Engine.Raylib/Audio/RaylibAudioBackend.cs";
    private const string PhysicsAdapter = "src/Korvath.Engine/Physics/";

    /// <summary>
    /// A library without a case here is refused everywhere, so a new one needs its own line in this
    /// switch and in TypeMayUse.
    /// </summary>
    private static bool SourceMayUse(string file, string library) => library switch
    {
        "Raylib-cs" => file.StartsWith(WindowHost, StringComparison.Ordinal) || file == RaylibAudio,
        "Jitter2" => file.StartsWith(PhysicsAdapter, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>
    /// The audio backend is matched by its full type name, so other types in its namespace do not
    /// gain the right to use raylib.
    /// </summary>
    private static bool TypeMayUse(NativeReferences.Use use) => use.Library switch
    {
        "Raylib-cs" => InNamespace(use.Namespace, "Korvath.Engine.Hosting.Window") || use.Type == "Korvath.Engine.Audio.RaylibAudioBackend",
        "Jitter2" => InNamespace(use.Namespace, "Korvath.Engine.Physics"),
        _ => false,
    };

    /// <summary>
    /// The dot marks a real child namespace: for the root Korvath.Engine.Physics,
    /// Korvath.Engine.Physics.Shapes is inside, while Korvath.Engine.PhysicsTools is not.
    /// </summary>
    private static bool InNamespace(string ns, string root) =>
        ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    [Fact]
    public void Sources_NameRaylibAndJitter2_OnlyInTheirFolders()
    {
        var root = NativeReferences.RepositoryRoot();
        var outside = new List<string>();
        // Sorted and free of duplicates, so it can be compared directly with the two expected
        // names however many files use them and in whatever order they are read.
        var inside = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in NativeReferences.SourceFiles(root, "src"))
        {
            foreach (var library in NativeReferences.LibrariesNamedInSource(File.ReadAllText(Path.Combine(root, file))))
            {
                if (SourceMayUse(file, library))
                {
                    inside.Add(library);
                }
                else
                {
                    outside.Add($"{file} uses {library}");
                }
            }
        }

        Assert.True(outside.Count == 0, "native library used outside its folder:\n" + string.Join("\n", outside));
        // The scan sees the places that are allowed, so it reads the files it should.
        Assert.Equal(["Jitter2", "Raylib-cs"], inside);
    }

    /// <summary>
    /// Each type serves only to pick its assembly, whose file is then scanned from disk.
    /// </summary>
    [Theory]
    [InlineData(typeof(GameEngine))]
    [InlineData(typeof(Program))]
    [InlineData(typeof(GameAssembly))]
    public void CompiledTypes_ReferToRaylibAndJitter2_OnlyInTheirNamespaces(Type anyTypeOfTheAssembly)
    {
        var uses = NativeReferences.InAssembly(anyTypeOfTheAssembly.Assembly.Location);
        var outside = uses.Where(u => !TypeMayUse(u)).Select(u => u.ToString()).ToList();
        Assert.True(outside.Count == 0, "native library used outside its namespace:\n" + string.Join("\n", outside));
    }

    /// <summary>
    /// Proves that the compiled scan can find both libraries; without it, an empty result would let
    /// the theory above pass. The engine's assembly is read for Jitter2 and the window host's for
    /// raylib.
    /// </summary>
    [Fact]
    public void CompiledEngine_IsSeenUsingBothLibraries_WhereTheyBelong()
    {
        var uses = NativeReferences.InAssembly(typeof(GameEngine).Assembly.Location);
        Assert.Contains(uses, u => u.Library == "Jitter2" && u.Namespace == "Korvath.Engine.Physics");
        uses = NativeReferences.InAssembly(typeof(Korvath.Engine.Hosting.Window.WindowHost).Assembly.Location);
        Assert.Contains(uses, u => u.Library == "Raylib-cs" && u.Namespace == "Korvath.Engine.Hosting.Window");
        Assert.Contains(uses, u => u.Library == "Raylib-cs" && u.Type == "Korvath.Engine.Audio.RaylibAudioBackend");
    }

    [Fact]
    public void AssemblyScan_FindsCallsInMethodBodies_AndCountsThemForTheDeclaringType()
    {
        // The window tests use raylib only inside test methods (Raylib.LoadImage into a local, GetImageColor) and in
        // a local function the compiler turns into a hidden method: no member's signature shows it.
        var uses = NativeReferences.InAssembly(typeof(NativeLibraryConfinementTests).Assembly.Location);
        var raylib = uses.Where(u => u.Library == "Raylib-cs").Select(u => u.Type).ToList();
        Assert.Contains("Korvath.Tests.Window.ShieldFlightWindowTests", raylib);
        Assert.Contains("Korvath.Tests.Window.WindowTests", raylib);
        // Reflection-style names join nested types with '+', and compiler-made types carry '<'.
        // Neither may appear, because a use inside a closure or nested type has to count for the
        // outer type, whose name the rules compare.
        Assert.DoesNotContain(raylib, t => t.Contains('+', StringComparison.Ordinal) || t.Contains('<', StringComparison.Ordinal));
    }

    /// <summary>
    /// A null library means that nothing may be found. The char literal '"' must not open a string,
    /// or the using after it would be swallowed; in the last case the names are only part of a
    /// longer identifier or a member of another namespace.
    /// </summary>
    [Theory]
    [InlineData("using Raylib_cs;", "Raylib-cs")]
    [InlineData("using static Raylib_cs.Raylib;", "Raylib-cs")]
    [InlineData("using R = Raylib_cs.Raylib;", "Raylib-cs")]
    [InlineData("global using Jitter2.Dynamics;", "Jitter2")]
    [InlineData("var w = new Jitter2.World();", "Jitter2")]
    [InlineData("var c = global::Raylib_cs.Color.Red;", "Raylib-cs")]
    [InlineData("// Raylib_cs is drawn by the window host", null)]
    [InlineData("/* see Jitter2.World */ var x = 1;", null)]
    [InlineData("var s = \"Raylib_cs.Raylib\";", null)]
    [InlineData("var s = @\"a \"\"Jitter2\"\" b\";", null)]
    [InlineData("var s = \"\"\"\n Raylib_cs \"quoted\" \n\"\"\";", null)]
    [InlineData("var c = '\"'; using Jitter2;", "Jitter2")]
    [InlineData("var MyRaylib_cs = 1; var x = Korvath.Jitter2;", null)]
    public void SourceScan_SeesCode_NotCommentsOrStrings(string text, string? library)
    {
        var found = NativeReferences.LibrariesNamedInSource(text);
        Assert.Equal(library is null ? [] : [library], found);
    }
}
