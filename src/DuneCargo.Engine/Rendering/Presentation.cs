namespace DuneCargo.Engine;

/// <summary>
/// Whether anything shows the frames. The program says so once at start (a headless run draws nothing); scenes built
/// anywhere else keep it on. Work that only feeds the picture may stop when nobody sees it, but never anything the
/// race reads: a physics query is not such work, since it also brings the world's poses up to date.
/// </summary>
public static class Presentation
{
    public static bool Drawn { get; set; } = true;
}
