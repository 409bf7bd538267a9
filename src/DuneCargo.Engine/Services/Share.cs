namespace DuneCargo.Engine.Services;

/// <summary>Shares a text (the phone's share sheet; on the desktop the clipboard).</summary>
public interface IShare
{
    void ShareText(string subject, string body);
}

/// <summary>Keeps the screen awake while the game runs. A desktop does not dim a game's window, so it does nothing.</summary>
public interface IScreenSleep
{
    void NeverSleep();
}

public sealed class NoScreenSleep : IScreenSleep
{
    public void NeverSleep() { }
}
