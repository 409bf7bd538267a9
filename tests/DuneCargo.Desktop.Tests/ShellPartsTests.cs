/*
 * Checks three separate helpers of the desktop shell: the millisecond histogram, the JSON run
 * report and the search for the content folder. The tests share no fields, but ReportWriter.Extra
 * is static, so the report test sets it back to null even when it fails. The report and folder
 * tests use real files under uniquely named temporary folders, so parallel runs do not meet.
 */
using System.Text.Json.Nodes;
using DuneCargo.Desktop;

namespace DuneCargo.Desktop.Tests;

public class ShellPartsTests
{
    [Fact]
    public void Percentiles_stay_within_one_percent_at_any_scale()
    {
        foreach (double scale in new[] { 0.001, 1, 250 })
        {
            var h = new MsHistogram();
            for (int i = 1; i <= 1000; i++) h.Add(i * scale / 10);    // 0.1 .. 100 in units of scale
            // Of 1000 evenly spaced values the 500th is 50 and the 990th is 99, in units of scale.
            // The allowed error is relative: the median may lie between 12,375 and 12,625 at scale
            // 250, and between 0.0495 and 0.0505 at scale 0.001.
            Assert.InRange(h.Percentile(0.5), 50 * scale * 0.99, 50 * scale * 1.01);
            Assert.InRange(h.Percentile(0.99), 99 * scale * 0.99, 99 * scale * 1.01);
        }
        var zeros = new MsHistogram();
        // Zero, NaN and an empty histogram must all lead to a percentile of 0 rather than an
        // exception or NaN.
        zeros.Add(0);
        zeros.Add(double.NaN);
        Assert.Equal(0, zeros.Percentile(0.5));
        Assert.Equal(0, new MsHistogram().Percentile(0.99));
    }

    [Fact]
    public void Report_has_the_run_object_and_the_extra_fields_and_survives_a_failing_extra()
    {
        var run = new RunSummary(5, 0.5, 300, 250, 1.5, 3.25, 1, 0.25, 0.125, 12);
        try
        {
            ReportWriter.Extra = root => { root["level"] = 1; root["state"] = "Complete"; };
            var json = ReportWriter.Build(run);
            Assert.Equal(1, (int)json["level"]!);
            var r = json["run"]!.AsObject();
            string[] keys = { "gameSeconds", "wallSeconds", "frames", "physicsSteps", "frameMsMedian", "frameMsP99",
                "updateMsMedian", "physicsMsMedian", "drawMsMedian", "allocatedBytesPerFrame", "frameMsMax", "startupMs", "sceneLoadMs", "framesAllocating",
                "mainThreadCpuMsPerFrame", "processCpuMsPerFrame" };
            // Compares the names in order, so adding, dropping or moving a field of the run object
            // fails here.
            Assert.Equal(keys, r.Select(p => p.Key).ToArray());
            Assert.Equal(300, (long)r["frames"]!);
            // 3.25 is exact in binary, so it can be compared without a tolerance.
            Assert.Equal(3.25, (double)r["frameMsP99"]!);

            // The hook now throws, yet Write must return null, meaning no problem, and the file
            // must still hold the run object.
            ReportWriter.Extra = _ => throw new InvalidOperationException("race gone");
            string dir = Path.Combine(Path.GetTempPath(), "dc-report-" + Guid.NewGuid().ToString("N"));
            // Neither folder in this path exists yet, so Write has to create both.
            string file = Path.Combine(dir, "sub", "report.json");
            Assert.Null(ReportWriter.Write(file, run));
            var back = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal(250, (long)back["run"]!["physicsSteps"]!);
            Directory.Delete(dir, true);
        }
        finally
        {
            ReportWriter.Extra = null;
        }
    }

    [Fact]
    public void Content_is_found_beside_the_program_or_up_from_the_working_folder()
    {
        string root = Path.Combine(Path.GetTempPath(), "dc-content-" + Guid.NewGuid().ToString("N"));
        string exe = Path.Combine(root, "bin");
        string work = Path.Combine(root, "repo", "src", "deep");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(Path.Combine(root, "repo", "content", "fonts"));
        try
        {
            // There is no content folder beside the program yet, so the search climbs from deep
            // through src to repo and finds it there.
            Assert.Equal(Path.Combine(root, "repo", "content"), ContentFolder.Find(exe, work));
            Directory.CreateDirectory(Path.Combine(exe, "content"));
            // Now both places have one, and the folder beside the program wins.
            Assert.Equal(Path.Combine(exe, "content"), ContentFolder.Find(exe, work));
            Assert.NotNull(ContentFolder.File("fonts/DejaVuSans.ttf")); // the test's own output has the copied content
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
