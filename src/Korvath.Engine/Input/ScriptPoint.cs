using System.Numerics;
using Korvath.Engine.Cameras;

namespace Korvath.Engine.Input;

/// <summary>
/// Where a scripted pointer or finger goes: screen pixels from the bottom-left corner, optionally as recorded on a
/// screen of another size (then scaled to the screen of the frame they are fed in), or a point on the stage, projected
/// through the level's main camera in the frame it is fed.
/// </summary>
public readonly record struct ScriptPoint
{
    private ScriptPoint(Vector2 screen, Vector2 recordedOn, Vector3 stage, bool isStage)
    {
        Screen = screen;
        RecordedOn = recordedOn;
        Stage = stage;
        IsStage = isStage;
    }

    /// <summary>Screen pixels from the bottom-left corner (when not <see cref="IsStage"/>).</summary>
    public Vector2 Screen { get; }

    /// <summary>The screen size <see cref="Screen"/> was measured on; zero: the screen it is fed to.</summary>
    public Vector2 RecordedOn { get; }

    /// <summary>The stage point (when <see cref="IsStage"/>).</summary>
    public Vector3 Stage { get; }

    public bool IsStage { get; }

    public static ScriptPoint AtScreen(Vector2 pixels, Vector2 recordedOn = default) => new(pixels, recordedOn, default, false);

    public static ScriptPoint AtStage(Vector3 stage) => new(default, default, stage, true);

    public static implicit operator ScriptPoint(Vector2 pixels) => AtScreen(pixels);

    /// <summary>
    /// The screen pixel this point lands on now, on a screen of <paramref name="screenSize"/>; for a stage point, through
    /// <paramref name="camera"/> (the engine's main camera). Null with the reason when a stage point cannot be seen (no main camera, or
    /// the point is not in front of it). Main thread.
    /// </summary>
    public Vector2? Resolve(Vector2 screenSize, Camera? camera, out string? problem)
    {
        problem = null;
        if (!IsStage)
        {
            if (RecordedOn.X > 0 && RecordedOn.Y > 0 && RecordedOn != screenSize && screenSize.X > 0 && screenSize.Y > 0)
            {
                return Screen * screenSize / RecordedOn;
            }

            return Screen;
        }

        if (camera is null)
        {
            problem = "there is no main camera to see the stage point through";
            return null;
        }

        var s = camera.WorldToScreenPoint(Stage);
        if (!(s.Z > 0) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            problem = "the main camera does not see the stage point in front of it";
            return null;
        }

        return new Vector2(s.X, s.Y);
    }

    public override string ToString() =>
        IsStage ? $"stage {Stage}" : RecordedOn == default ? $"{Screen}" : $"{Screen} of {RecordedOn.X}x{RecordedOn.Y}";
}
