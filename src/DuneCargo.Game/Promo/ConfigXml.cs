using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using DuneCargo.Engine.Services;

namespace DuneCargo.Game.Promo;

/// <summary>
/// Reads the configuration documents safely: no DTD (so no external entities and no entity expansion), no
/// resolver, at most the download cap of characters. A document that breaks any of that is not a document.
/// </summary>
public static class ConfigXml
{
    static XmlReaderSettings Settings() => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        MaxCharactersInDocument = WebLimits.DocumentBytes,
        MaxCharactersFromEntities = 1024,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>The parsed document when it is well-formed XML with the root <paramref name="root"/>; else null and why.</summary>
    public static XDocument? Parse(string text, string root, out string? problem)
    {
        problem = null;
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Settings());
            var doc = XDocument.Load(reader);
            if (doc.Root?.Name.LocalName != root)
            {
                problem = $"the root element is <{doc.Root?.Name.LocalName}>, not <{root}>";
                return null;
            }
            return doc;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The document in a cached file, or null (no file, unreadable, or not a document).</summary>
    public static XDocument? Load(string path, string root, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "no copy yet"; return null; }
            if (info.Length > WebLimits.DocumentBytes) { problem = "the copy is too large"; return null; }
            return Parse(File.ReadAllText(path), root, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="text"/> in one step: a temporary file beside it, then a
    /// rename, so a crash or a full disk leaves the old copy whole.
    /// </summary>
    public static bool ReplaceFile(string path, string text, out string? problem)
    {
        problem = null;
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            try { File.Delete(temp); } catch (Exception) { /* the old copy is what matters */ }
            return false;
        }
    }
}

/// <summary>
/// Reads attributes of the root's children in order; the first missing element, missing attribute or value that
/// does not parse stops the reading (<see cref="Stopped"/> names it), and every later read fails too.
/// </summary>
public sealed class RowReader(XDocument doc)
{
    public string? Stopped { get; private set; }
    public bool Ok => Stopped == null;

    public XElement? Element(string path)
    {
        if (!Ok) return null;
        var parts = path.Split('/');
        XElement? e = doc.Root;
        if (e == null || e.Name.LocalName != parts[0]) return Stop(path);
        for (int i = 1; i < parts.Length && e != null; i++) e = e.Element(parts[i]);
        return e ?? Stop(path);
    }

    public string? Text(string path, string attribute)
    {
        var e = Element(path);
        if (e == null) return null;
        var a = e.Attribute(attribute);
        if (a == null) { Stop(path + "@" + attribute); return null; }
        return a.Value;
    }

    public int? Int(string path, string attribute)
    {
        string? v = Text(path, attribute);
        if (v == null) return null;
        if (int.TryParse(v.Trim(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int n)) return n;
        Stop($"{path}@{attribute} = '{v}' is not a whole number");
        return null;
    }

    /// <summary>Numbers split at every <paramref name="separator"/>; fewer than <paramref name="atLeast"/> do not parse.</summary>
    public float[]? List(string path, string attribute, char separator, int atLeast, out string? raw)
    {
        raw = Text(path, attribute);
        if (raw == null) return null;
        var pieces = raw.Split(separator);
        var values = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                Stop($"{path}@{attribute} = '{raw}': '{pieces[i]}' is not a number");
                return null;
            }
        // Too few values still land in the field (as the screens read them, a short list switches nothing on)
        // but the reading stops here.
        if (values.Length < atLeast) Stop($"{path}@{attribute} = '{raw}' has fewer than {atLeast} values");
        return values;
    }

    XElement? Stop(string what)
    {
        Stopped ??= what;
        return null;
    }
}

public static class GameVersions
{
    /// <summary>
    /// Whether a published version should prompt an update: never when this build matches one of them, else when
    /// one of them is a newer version than this build. Versions are dotted whole numbers ("1.10" is newer than
    /// "1.9"); one that does not read as a version prompts nothing.
    /// </summary>
    public static bool UpdateAvailable(string? current, string? published1, string? published2)
    {
        var now = Parse(current);
        var a = Parse(published1);
        var b = Parse(published2);
        if (now == null) return false;
        if ((a != null && a == now) || (b != null && b == now)) return false;
        return (a != null && a > now) || (b != null && b > now);
    }

    static Version? Parse(string? v)
    {
        if (string.IsNullOrWhiteSpace(v)) return null;
        var parts = v.Trim().Split('.');
        if (parts.Length is < 1 or > 4) return null;
        var n = new int[4];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i])) return null;
        return new Version(n[0], n[1], n[2], n[3]);
    }
}
