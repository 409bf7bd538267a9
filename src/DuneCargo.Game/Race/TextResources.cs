using DuneCargo.Engine;

namespace DuneCargo.Game.Race;

/// <summary>
/// Text resources by name ("RacerNames" is content/RacerNames.txt). The program may point <see cref="Loader"/> at
/// its own content folder; without one the file is looked for beside the executable and up from the working folder.
/// </summary>
public static class TextResources
{
    /// <summary>Returns the text of the named resource, or null when there is none.</summary>
    public static Func<string, string?>? Loader;

    public static string? Load(string name)
    {
        try
        {
            return Loader != null ? Loader(name) : LoadFromContentFolder(name);
        }
        catch (Exception e)
        {
            Log.Warning("text resource " + name + " could not be read: " + e.Message);
            return null;
        }
    }

    static string? LoadFromContentFolder(string name)
    {
        string file = name + ".txt";
        string beside = Path.Combine(AppContext.BaseDirectory, "content", file);
        if (File.Exists(beside)) return File.ReadAllText(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", file);
            if (File.Exists(candidate)) return File.ReadAllText(candidate);
        }
        return null;
    }
}
