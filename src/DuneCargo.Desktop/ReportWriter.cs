/*
 * Turns a run's summary into an indented JSON file. Write calls Build for the tree, then puts the
 * text on disk through a temporary file. Build lets the Extra callback fill the root first, adds
 * the "run" object, and finally has WithoutNonFinite clean the whole tree. Extra is static, so it
 * must be set before Write or Build runs to have its keys included.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DuneCargo.Engine;

namespace DuneCargo.Desktop;

/// <summary>Writes the JSON report at exit: whatever <see cref="Extra"/> adds at the top level, then "run".</summary>
public static class ReportWriter
{
    /// <summary>Adds the race's keys (level, scene, results, ...) to the report's root object.</summary>
    public static Action<JsonObject>? Extra { get; set; }

    public static JsonObject Build(RunSummary run)
    {
        var root = new JsonObject();
        if (Extra != null)
        {
            // A failing callback costs only its remaining keys: those it added before throwing
            // stay, and "run" is still written.
            try { Extra(root); }
            catch (Exception e) { Log.Error($"report: the race fields could not be added: {e.Message}"); }
        }
        // Assigned after Extra, so a "run" key set by the callback is replaced.
        root["run"] = new JsonObject
        {
            ["gameSeconds"] = Round(run.GameSeconds),
            ["wallSeconds"] = Round(run.WallSeconds),
            ["frames"] = run.Frames,
            ["physicsSteps"] = run.PhysicsSteps,
            ["frameMsMedian"] = Round(run.FrameMsMedian),
            ["frameMsP99"] = Round(run.FrameMsP99),
            ["updateMsMedian"] = Round(run.UpdateMsMedian),
            ["physicsMsMedian"] = Round(run.PhysicsMsMedian),
            ["drawMsMedian"] = Round(run.DrawMsMedian),
            ["allocatedBytesPerFrame"] = Math.Round(run.AllocatedBytesPerFrame, 1),
            ["frameMsMax"] = Round(run.FrameMsMax),
            ["startupMs"] = run.StartupMs is double s ? Math.Round(s, 1) : null,
            ["sceneLoadMs"] = run.SceneLoadMs is double l ? Math.Round(l, 1) : null,
            ["framesAllocating"] = run.FramesAllocating,
            ["mainThreadCpuMsPerFrame"] = run.MainThreadCpuMsPerFrame is double mc ? Round(mc) : null,
            ["processCpuMsPerFrame"] = run.ProcessCpuMsPerFrame is double pc ? Round(pc) : null,
        };
        // Without draw timings these three keys are absent, whereas a missing count inside the
        // block is written as null.
        if (run.Draw != null)
        {
            var draw = new JsonObject();
            foreach (var p in run.Draw)
                draw[p.Pass] = new JsonObject { ["msMedian"] = Round(p.MsMedian), ["msMean"] = Round(p.MsMean) };
            ((JsonObject)root["run"]!)["draw"] = draw;
            ((JsonObject)root["run"]!)["drawCallsPerFrame"] = run.DrawCallsPerFrame is double c ? Math.Round(c, 1) : null;
            ((JsonObject)root["run"]!)["trianglesPerFrame"] = run.TrianglesPerFrame is double t ? Math.Round(t) : null;
        }
        // Must come last to cover Extra's values too; the serializer throws on NaN or infinity,
        // which would lose the whole report.
        WithoutNonFinite(root);
        return root;
    }

    /// <summary>JSON has no NaN or infinity: such numbers (a damaged stored record, an empty measurement) are written as null.</summary>
    static void WithoutNonFinite(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                // The keys are copied first because assigning to the object while enumerating it
                // would throw.
                foreach (var key in o.Select(p => p.Key).ToList())
                    if (IsNonFinite(o[key])) o[key] = null; else WithoutNonFinite(o[key]);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++)
                    if (IsNonFinite(a[i])) a[i] = null; else WithoutNonFinite(a[i]);
                break;
        }
    }

    /// <summary>
    /// Both types are tried because a value stored as float does not answer as double.
    /// </summary>
    static bool IsNonFinite(JsonNode? n) => n is JsonValue v
        && ((v.TryGetValue(out double d) && !double.IsFinite(d)) || (v.TryGetValue(out float f) && !float.IsFinite(f)));

    /// <summary>Writes the report; returns an error text instead of throwing.</summary>
    public static string? Write(string path, RunSummary run)
    {
        try
        {
            string full = Path.GetFullPath(path);
            // A path that is a root has no directory name; the null then throws an
            // ArgumentException, which ends up as the returned error text.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string json = Build(run).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            // Write beside and move, so a reader never sees half a report.
            string tmp = full + ".tmp";
            File.WriteAllText(tmp, json + "\n");
            // Replaces an earlier report at the same path; if this fails, that report remains and
            // the .tmp file is left behind.
            File.Move(tmp, full, overwrite: true);
            Log.Info($"report written to {full}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the report {path}: {e.Message}";
        }
    }

    // Four decimals keep sub-microsecond headless frames readable.
    static double Round(double v) => Math.Round(v, 4);
}
