/*
 * Builds a report from a headless engine, adds game sections and a script's outcome, writes it to
 * disk and parses the file again to check the values. The scene, prefs and logged error are put in
 * place before the report is taken from the engine, and the script has to run before it is added.
 */
using System.Numerics;
using System.Text.Json;
using RidgeHaul.Platform;

namespace RidgeHaul.Tests.Scripting;

public class RunReportTests
{
    [Fact]
    public void TheReportHoldsTheEnginesPartAndTheGamesSectionsAsJson()
    {
        var log = new Log { WriteToStandardError = false };
        var engine = new Engine(log);
        engine.Scenes.Add("splash", _ => { });
        engine.Scenes.Load(0);
        engine.Prefs.SetInt("LEVEL", 3);
        engine.Prefs.SetInt("IS_FIRST_RUN", 1);
        log.Error("one bad line");
        new HeadlessHost(engine).RunFrames(3);

        var report = RunReport.FromEngine(engine);
        var game = report.Section("game");
        game.Set("status", "GAME_PLAY").Set("level", 3).Set("stars", 2.5f);
        game.Set("level", 4); // set again: replaced in place
        var truck = report.Section("truck");
        truck.Set("position", new Vector3(1.23456f, 2, -3)).Set("speed", float.NaN).Set("upright", true).Set("target", (string?)null);
        // Fails on purpose: the loaded scene is 0, not 5. The report must carry the reason with
        // the script's name and line number.
        var script = new ScriptRunner(InputScript.Parse("expect scene 5", "s.script"));
        new HeadlessHost(engine) { Drivers = { script } }.RunFrames(1);
        report.AddScript(script);

        var path = Path.Combine(Directory.CreateTempSubdirectory("ridgehaul-report-").FullName, "run.json");
        report.Write(path);
        report.Write(path); // over an existing report
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("scene").GetInt32());
        Assert.Equal("splash", root.GetProperty("sceneName").GetString());
        // Still 1, the error logged at the start: the script's failure does not add to it.
        Assert.Equal(1, root.GetProperty("errors").GetInt32());
        Assert.Equal(3, root.GetProperty("prefs").GetProperty("LEVEL").GetInt32());
        Assert.Equal(1, root.GetProperty("prefs").GetProperty("IS_FIRST_RUN").GetInt32());
        var g = root.GetProperty("game");
        // Setting "level" a second time must neither repeat the name nor move it behind "stars".
        Assert.Equal(new[] { "status", "level", "stars" }, g.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, g.GetProperty("level").GetInt32());
        var t = root.GetProperty("truck");
        // A vector becomes an array of three numbers, rounded to four decimals: 1.23456 is written
        // as 1.2346.
        Assert.Equal(new[] { 1.2346, 2.0, -3.0 }, t.GetProperty("position").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(JsonValueKind.Null, t.GetProperty("speed").ValueKind); // NaN has no JSON form
        Assert.True(t.GetProperty("upright").GetBoolean());
        Assert.Equal("s.script:1: expected scene 5, found 0", root.GetProperty("script").GetProperty("failure").GetString());
        Assert.False(File.Exists(path + ".tmp"));
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
