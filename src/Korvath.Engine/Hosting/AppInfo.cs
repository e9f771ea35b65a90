namespace Korvath.Engine.Hosting;

/// <summary>Facts about the running application: where its data lives and how it was started.</summary>
public sealed class AppInfo
{
    internal AppInfo(string persistentDataPath, bool isHeadless, bool isDeveloper = false)
    {
        PersistentDataPath = persistentDataPath;
        IsHeadless = isHeadless;
        IsDeveloper = isDeveloper;
    }

    /// <summary>The folder that keeps the save file, the preference stores and the log.</summary>
    public string PersistentDataPath { get; }

    /// <summary>True under the headless host.</summary>
    public bool IsHeadless { get; }

    /// <summary>The run was started with the developer tools on (--developer): keys that change the save work only then.</summary>
    public bool IsDeveloper { get; }
}
