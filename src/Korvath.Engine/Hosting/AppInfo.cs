namespace Korvath.Engine.Hosting;

/// <summary>Facts about the running application: where its data lives and what kind of platform it is.</summary>
public sealed class AppInfo
{
    internal AppInfo(string persistentDataPath, bool isHeadless)
    {
        PersistentDataPath = persistentDataPath;
        IsHeadless = isHeadless;
    }

    /// <summary>The folder that keeps the save file, the preference stores and the log.</summary>
    public string PersistentDataPath { get; }

    /// <summary>True under the headless host.</summary>
    public bool IsHeadless { get; }

    /// <summary>Desktop builds never run inside an editor.</summary>
    public bool IsEditor => false;

    /// <summary>Desktop builds are not a mobile platform.</summary>
    public bool IsMobilePlatform => false;
}
