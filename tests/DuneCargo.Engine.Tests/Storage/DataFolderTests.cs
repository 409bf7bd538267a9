/*
 * Checks where the engine places its data folder on systems other than Windows: an explicit path
 * wins, then XDG_DATA_HOME, then HOME. The one test points both variables at a TempFolder, which
 * keeps the folder it creates out of the real home directory, and restores the old values in a
 * finally block, since environment variables belong to the whole process.
 */
using DuneCargo.Engine;

namespace DuneCargo.Engine.Tests.Storage;

public class DataFolderTests
{
    [Fact]
    public void FolderComesFromOverrideThenXdgThenHome()
    {
        if (OperatingSystem.IsWindows()) return;
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string? savedHome = Environment.GetEnvironmentVariable("HOME");
        using var dir = new TempFolder();
        try
        {
            Environment.SetEnvironmentVariable("HOME", dir.File("home"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.File("xdg"));
            Assert.Equal(dir.File("xdg/DuneCargo"), DataFolder.Locate());
            Assert.Equal(dir.File("mine"), DataFolder.Locate(dir.File("mine")));

            // A relative XDG_DATA_HOME is invalid by the XDG rules and ignored.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/path");
            Assert.Equal(dir.File("home/.local/share/DuneCargo"), DataFolder.Locate());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);

            // With XDG_DATA_HOME unset, HOME decides, so this folder is created inside the
            // temporary one and goes away with it.
            string made = DataFolder.Prepare();
            Assert.True(Directory.Exists(made));
            Assert.Equal(Path.Combine(made, "prefs.db"), DataFolder.PrefsPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable("HOME", savedHome);
        }
    }
}
