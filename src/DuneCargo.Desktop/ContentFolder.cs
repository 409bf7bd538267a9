namespace DuneCargo.Desktop;

/// <summary>Finds the content/ folder: beside the executable (copied by the build), else up from the working folder.</summary>
public static class ContentFolder
{
    static string? cached;

    /// <summary>The folder, or null when neither place has one.</summary>
    public static string? Root => cached ??= Find(AppContext.BaseDirectory, Directory.GetCurrentDirectory());

    internal static string? Find(string exeDir, string workDir)
    {
        string beside = Path.Combine(exeDir, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(workDir); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "fonts"))) return c;
        }
        return null;
    }

    /// <summary>Full path of a file under content/, or null when it is missing.</summary>
    public static string? File(string relative)
    {
        if (Root == null) return null;
        string p = Path.Combine(Root, relative);
        return System.IO.File.Exists(p) ? p : null;
    }
}
