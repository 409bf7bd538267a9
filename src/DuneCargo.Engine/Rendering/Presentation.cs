namespace DuneCargo.Engine;

/// <summary>
/// Whether anything shows the frames or plays the sound. The program says so once at start (a headless run draws
/// nothing, and is heard only when it writes its sound to a file); scenes built anywhere else keep both on. Work that
/// only feeds the picture or the sound may stop when nobody sees or hears it, but never anything the race reads.
/// </summary>
public static class Presentation
{
    public static bool Drawn { get; set; } = true;
    public static bool Heard { get; set; } = true;

    /// <summary>Something is shown or heard: the cameras, which place the listener too, have to follow.</summary>
    public static bool Watched => Drawn || Heard;
}
