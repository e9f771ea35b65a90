using Korvath.Engine.Input;
using Xunit;

namespace Korvath.Tests.Window;

/// <summary>
/// The yard (level 6) played in the real window under Xvfb with real X input: a press on the hero, a drag onto the
/// enemy by the crates and a release throw a shield that kills it (and a ragdoll may knock a shield on into another). The window records what it saw; the recording
/// played headless gives the same kill.
/// </summary>
[Collection(Support.ProcessWide.Window)]
public sealed class AimWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvath-aim-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void ARealPressDragAndRelease_ThrowsAtTheEnemy_AndKillsIt()
    {
        Assert.True(XInput.Available, "xdotool is needed (korvath_xvfb_install installs it)");
        var file = Path.Combine(_folder, "throw.txt");
        var result = GameProcess.Run(["--record", file, "--level", "Classic_Level_1_6", "--frames", "3000", "--data-dir", _folder], null, 90, process =>
        {
            var id = XInput.Output("search", "--sync", "--name", "Korvath").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            // Window pixels from the top-left: the hero stands at (270, 730), the enemy by the crates at (400, 387).
            XInput.Run("sleep", "0.5", "mousemove", "--window", id, "270", "730", "sleep", "0.15", "mousedown", "1", "sleep", "0.15",
                "mousemove", "--window", id, "335", "560", "sleep", "0.15", "mousemove", "--window", id, "400", "387", "sleep", "0.3",
                "mouseup", "1", "sleep", "1.5");
            Signal.Send(process, "INT");
        });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");

        var script = InputScript.Load(file);
        Assert.Single(script.Events.OfType<PointerButton>(), b => !b.Pressed);
        var headless = GameProcess.Run(["--headless", "--replay", file, "--frames", (script.LastFrame + 120).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_folder, "headless")]);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.Error}");
        // The recording ends soon after the release; the headless run goes on two seconds for the shield to arrive.
        // The enemy struck died (its ragdoll may take a neighbour with it): fewer than the level's three are left.
        Assert.Matches(@"replay: \w+, [0-2] enem(y|ies) left", headless.Output);
    }
}
