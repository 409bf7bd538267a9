using DuneCargo.Engine;
using DuneCargo.Engine.Services;

namespace DuneCargo.Desktop.Services;

/// <summary>Sharing on the desktop: the text goes to the clipboard and a toast says so.</summary>
public sealed class DesktopShare(Func<string, bool> clipboard, IToast toast) : IShare
{
    public const string CopiedToast = "Copied to the clipboard: paste it to share the game!";

    public void ShareText(string subject, string body)
    {
        if (!clipboard(body))
        {
            Log.Info($"share ({subject}), no clipboard without a window: {body}");
            return;
        }
        Log.Info($"share ({subject}) copied to the clipboard: {body}");
        toast.Show(CopiedToast);
    }
}
