namespace Haunt.Desktop.Hosting;

/// <summary>
/// <c>--leg-report</c>: plays every level's solution headless and prints one <c>legs:</c> line per level from a
/// <see cref="LegRecorder"/>: the seconds left on a body's countdown at each jump into the next body.
/// </summary>
public static class LegReportRun
{
    public static int Run(Options options, TextWriter output)
    {
        int tight = 0, failures = 0;
        foreach (var (scene, script) in GagReportRun.SolvedLevels(options))
        {
            var recorder = new LegRecorder();
            var failure = GagReportRun.Replay(options, scene, script, recorder.AfterFrame, () => false);
            if (failure != null) { output.WriteLine($"legs: level={scene} failed: {failure}"); failures++; continue; }
            output.WriteLine(recorder.Line(scene));
            if (recorder.Tight.Any()) tight++;
        }
        return failures == 0 && tight == 0 ? 0 : 1;
    }
}
