namespace DuneCargo.Engine.Services;

/// <summary>Web downloads of documents and pictures. Requests run off the main thread; routines poll them.</summary>
public interface IWebDownloads
{
    /// <summary>Starts downloading a text document (at most <see cref="WebLimits.DocumentBytes"/>).</summary>
    WebRequest GetText(string url);

    /// <summary>Starts downloading a picture (at most <see cref="WebLimits.ImageBytes"/>), decoded into a texture.</summary>
    WebRequest GetImage(string url);
}

public static class WebLimits
{
    /// <summary>A whole request, from connecting to the last byte; a slow or silent server fails after this.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    public const int DocumentBytes = 1 << 20;
    public const int ImageBytes = 4 << 20;
}

public enum WebContent { Text, Image }

/// <summary>
/// One download. The worker fills the body and the error first and raises <see cref="isDone"/> last, so a routine
/// that sees it done reads a finished result. Error text is empty on success.
/// </summary>
public sealed class WebRequest : IAsyncWait
{
    volatile bool done;

    public WebRequest(string url, WebContent kind)
    {
        this.url = url;
        this.kind = kind;
    }

    public string url { get; }
    public WebContent kind { get; }
    public bool isDone => done;
    public string error { get; private set; } = "";
    public string text { get; private set; } = "";
    public Texture2D? texture { get; private set; }

    public void CompleteText(string body)
    {
        text = body;
        done = true;
    }

    public void CompleteImage(Texture2D picture)
    {
        texture = picture;
        done = true;
    }

    public void Fail(string why)
    {
        error = string.IsNullOrEmpty(why) ? "download failed" : why;
        done = true;
    }

    public static WebRequest Failed(string url, WebContent kind, string why)
    {
        var r = new WebRequest(url, kind);
        r.Fail(why);
        return r;
    }
}
