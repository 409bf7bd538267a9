using System.Text.Json;
using System.Text.Json.Nodes;

namespace DuneCargo.Desktop.Tests;

/// <summary>
/// A copy of the built program in a temporary folder with its own content/ beside it, for runs on edited content.
/// The program's own files are copied (the runtime finds content beside the real path of DuneCargo.dll); the
/// libraries are linked.
/// </summary>
sealed class ProgramCopy : IDisposable
{
    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Data => Path.Combine(Root, "data");

    public ProgramCopy(bool withContent = true)
    {
        Root = ProgramRunner.NewTempDir();
        string bin = AppContext.BaseDirectory;
        foreach (var entry in Directory.EnumerateFileSystemEntries(bin))
        {
            string name = Path.GetFileName(entry);
            if (name == "content") continue;
            string target = Path.Combine(Root, name);
            if (name.StartsWith("DuneCargo.", StringComparison.Ordinal) && File.Exists(entry)) File.Copy(entry, target);
            else if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.CreateSymbolicLink(target, entry);
        }
        if (withContent) CopyTree(Path.Combine(bin, "content"), Content);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a JSON file under content/, lets <paramref name="edit"/> change it and writes it back.</summary>
    public void EditJson(string relative, Action<JsonNode> edit)
    {
        string path = Path.Combine(Content, relative);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Lenient)!;
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>The layout (file name without ".json") that level <paramref name="n"/> of content/levels.json races on.</summary>
    public string TrackOfLevel(int n) =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "levels.json")), documentOptions: Lenient)!["levels"]![n - 1]!["track"]!;

    public ProgramRunner.Result Run(IEnumerable<string> args, int timeoutSeconds = 90) =>
        ProgramRunner.Run(ProgramRunner.Dotnet, new[] { Path.Combine(Root, "DuneCargo.dll"), "--data-dir", Data }.Concat(args), Root,
            timeoutSeconds: timeoutSeconds);

    public string Log => File.Exists(Path.Combine(Data, "DuneCargo.log")) ? File.ReadAllText(Path.Combine(Data, "DuneCargo.log")) : "";

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
