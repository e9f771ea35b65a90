namespace Korvath.Progression;

/// <summary>The game modes. A level scene belongs to a mode when its name contains the mode's name.</summary>
public enum GameMode
{
    Classic = 0,
}
