/*
 * Runs a level with two enormous colliders and one ordinary one through the real launcher, and
 * expects the run to finish with exit code 0 and one error for each bad collider. The shipped
 * content is first copied to a temporary folder, where the hostile scene and a new build list are
 * added, so the shipped files stay unchanged.
 */
using Korvath.TestSupport;
using Xunit;

namespace Korvath.Tests.Launcher;

/// <summary>A level with colliders too big for the physics plays on: each bad collider is one error, the run ends normally.</summary>
[Collection(Support.ProcessWide.Console)]
public sealed class HostileLevelTests
{
    [Fact]
    public void OversizedColliders_CostThemselvesOnly_TheHeadlessRunEndsWith0()
    {
        using var temp = new TempFolder();
        var content = Path.Combine(temp.Path, "content");
        foreach (var file in Directory.GetFiles(LaunchSession.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            // The path relative to the content root is kept, so each subfolder is rebuilt before
            // its files are copied.
            var target = Path.Combine(content, Path.GetRelativePath(LaunchSession.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        // 3e38 still fits in a float, whose largest value is about 3.4e38, but merely doubling it
        // gives infinity. The capsule gets its size from the object's scale, not its own fields,
        // so both sources are covered.
        File.WriteAllText(Path.Combine(content, "scenes", "Hostile.json"), """
            { "objects": [
              { "name": "Big ball", "components": { "SphereCollider": { "radius": 3e38 } } },
              { "name": "Big capsule", "scale": [3e38, 3e38, 3e38], "components": { "CapsuleCollider": {} } },
              { "name": "Floor", "components": { "BoxCollider": { "size": [10, 1, 10] } } }
            ] }
            """);
        // The copied list is overwritten because --level accepts only scenes named in it.
        File.WriteAllText(Path.Combine(content, "build-scenes.json"),
            "{ \"scenes\": [\"scenes/Boot.json\", \"scenes/Hostile.json\", \"scenes/Classic_Level_1_1.json\"] }");

        using var console = new ConsoleCapture();
        var code = Program.Run(["--headless", "--frames", "5", "--level", "Hostile", "--data-dir", Path.Combine(temp.Path, "data"),
            "--content-dir", content + "/"], LaunchSession.DefaultContentRoot);

        Assert.True(code == 0, console.Error);
        Assert.Contains("headless: 5 frames, active scene Hostile", console.Out);
        var errors = console.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        // Exactly two errors also shows that the ordinary floor raised none.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("error: content: SphereCollider on 'Big ball' (scenes/Hostile.json) is left out of physics: radius 3E+38", errors[0]);
        Assert.StartsWith("error: content: CapsuleCollider on 'Big capsule' (scenes/Hostile.json) is left out of physics: its object's scale", errors[1]);
        LoggedErrors.Expect("content: SphereCollider on 'Big ball' (scenes/Hostile.json) is left out of physics");
        LoggedErrors.Expect("content: CapsuleCollider on 'Big capsule' (scenes/Hostile.json) is left out of physics");
    }
}
