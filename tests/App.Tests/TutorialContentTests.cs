/*
 * Checks the tutorial's step table first by itself, then against the language files on disk, then
 * against a started game scene. The ids tie the table to the manager's configs, and the target
 * names tie it to scene objects.
 */
using System.Text.Json;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The tutorial as the game scene sets it up: its steps, their texts, their targets.</summary>
public sealed class TutorialContentTests
{
    static readonly string[] Languages = { "default", "ar", "de", "es", "fr", "hi", "id", "ja", "ko", "pt", "ru", "th", "tr", "vi" };

    [Fact]
    public void The_steps_start_at_the_shovel_and_keep_the_dig_mark_third()
    {
        // Order counts as well as content, and the ids jump from 13 to 20; index 2 below is
        // therefore step 12.
        Assert.Equal(new[] { 10, 11, 12, 13, 20, 21, 22, 23, 24, 25, 26, 27, 28 }, TutorialContent.Steps.Select(s => s.Id));
        Assert.Equal("Bed", TutorialContent.Steps[0].Target);
        Assert.Equal(TutorialContent.DigMarkerName, TutorialContent.Steps[2].Target);
    }

    [Fact]
    public void Every_step_text_is_in_every_language_and_the_collecting_step_counts_to_5()
    {
        foreach (var lang in Languages)
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppPaths.ContentRoot, "Langs", lang + ".json")))!;
            foreach (var step in TutorialContent.Steps)
                Assert.True(table.TryGetValue(step.Description, out var text) && text.Length > 0, $"{lang}: {step.Description}");
            Assert.Contains("{0}/5", table["tutorial_collect_items"]);
        }
    }

    [Fact]
    public void Targets_are_found_by_name_and_each_missing_one_is_reported_once()
    {
        var logs = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) logs.Add(m); }
        // Hooked up before the game starts, so that warnings logged while the scene is set up are
        // caught; the finally block takes the handler off even when an assertion fails.
        Debug.LogReceived += OnLog;
        try
        {
            using var app = new AppStart("tutc");
            app.Game();
            var tut = TutorialManager.Instance!;
            var finder = tut.GetComponent<TutorialSceneTargets>()!;
            foreach (var config in tut.tutorialConfigs)
            {
                // Single also fails the test when a config's id has no step or two.
                var name = TutorialContent.Steps.Single(s => s.Id == config.id).Target;
                if (finder.Missing.Contains(name)) Assert.Null(config.target);
                else Assert.True(config.target != null, $"step {config.id}: {name}");
            }
            // Step 24 points at a child of the rug, not at the rug object.
            Assert.Equal("Rug", tut.tutorialConfigs.Single(c => c.id == 24).target!.parent!.name);
            // Fails on no warning as well as on two; the quotes keep a name from matching inside a
            // longer one.
            foreach (var name in finder.Missing)
                Assert.Single(logs, l => l.Contains($"\"{name}\""));
        }
        finally
        {
            Debug.LogReceived -= OnLog;
        }
    }
}
