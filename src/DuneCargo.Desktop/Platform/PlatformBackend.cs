using DuneCargo.Engine;

namespace DuneCargo.Desktop.Platform;

/// <summary>
/// Real input and sound for a window's lifetime: raylib input unless a script already drives the game, and the
/// sound device when one opens (the silent null backend when none does).
/// </summary>
sealed class PlatformBackend : IWindowBackend
{
    RaylibInput? input;

    public void Start()
    {
        if (Input.source == null) input = RaylibInput.Install();
        RaylibAudio.TryInstall();
    }

    // raylib takes device events when a frame is presented and the engine polls at frame start: nothing to do here.
    public void BeforeFrame() { }

    public void Stop()
    {
        RaylibAudio.Uninstall();
        if (input != null && Input.source == input) Input.source = null;
        input = null;
    }
}
