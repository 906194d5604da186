/*
 * Opens popups by name through PopupDirectory or by type through the canvas manager, and checks
 * what they show, store and open next. The later tests follow the timed screens, fade and loading,
 * through their callbacks. Tests that need a scene build a PopupScene and dispose it at the end.
 * They advance time with the host's Step and RunSeconds, so a state halfway through a fade or a
 * load can be checked.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.UI;

public class PageAndFadeTests
{
    // the minigame chooser's template is built with the minigames' content; its road tests open it by name
    public static IEnumerable<object[]> Names() => PopupDirectory.Names.Where(n => n != "PrisonerChooseMiniGamePopup").Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_name_the_world_passes_opens_its_popup(string name)
    {
        using var p = new PopupScene(money: 5000);
        PopupDirectory.Show(name);
        // ListUI is keyed by full type name, so the short name is matched as a suffix. The leading
        // dot keeps a longer name with the same ending from matching, and Single fails if no type
        // or two types fit.
        var ui = p.M.ListUI.Single(kv => kv.Key.EndsWith("." + name, StringComparison.Ordinal)).Value;
        Assert.Contains(ui, u => u != null && u.gameObject.activeSelf);
    }

    [Fact]
    public void World_names_in_use_are_all_in_the_table_and_an_unknown_name_opens_nothing()
    {
        // Every name the sources pass opens something.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(Path.Combine(d.FullName, "TunnelRun.slnx"))) d = d.Parent;
        // The scan sees only literals written directly in a Show call, so this name is put in by
        // hand and is checked whether or not such a literal exists.
        var used = new HashSet<string> { "EnlargementPopup" };
        var call = new System.Text.RegularExpressions.Regex(@"PopupDirectory\.Show\(\s*""(\w+)""");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(d!.FullName, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (System.Text.RegularExpressions.Match m in call.Matches(File.ReadAllText(file))) used.Add(m.Groups[1].Value);
        // The seeded name counts too, so the scan itself must find at least five others.
        Assert.True(used.Count > 5, "the scan found too few names");
        foreach (var n in used) Assert.Contains(n, PopupDirectory.Names);
        using var p = new PopupScene();
        Assert.False(PopupDirectory.Show("NoSuchPopup"));
    }

    [Fact]
    public void Enlargement_by_name_fills_its_offer()
    {
        using var p = new PopupScene();
        PopupDirectory.Show(nameof(EnlargementPopup));
        // The test never supplies the offer, so opening by name has to fill it.
        Assert.NotNull(p.M.Get<EnlargementPopup>()!.m_EnlargementData);
    }

    [Fact]
    public void Each_screen_the_day_opens_has_its_template_and_opens()
    {
        using var p = new PopupScene();
        p.M.Show<WelcomePopup>();
        Assert.True(p.Showing<WelcomePopup>());
        p.M.Show<TutorialSleep>();
        Assert.True(p.Showing<TutorialSleep>());
        p.M.Show<LettersPopup>()!.SetTextShowFollowDay(2);
        // The expected text comes from the same lookup, so rewording the letter does not break the
        // test.
        Assert.Equal(UIExtension.GetTextValue("letter_day_2", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), p.M.Get<LettersPopup>()!.textShow!.text);
        p.M.Show<TutorialInventoryFull>();
        Assert.True(p.Showing<TutorialInventoryFull>());
        p.M.Show<SleepPopup>()!.ShowSleepLoading(null, null);
        Assert.True(p.Showing<SleepPopup>());
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(12, 12)]
    public void Welcome_moves_an_early_tutorial_to_step_ten(int step, int after)
    {
        using var p = new PopupScene();
        var tut = new GameObject("Tutorial").AddComponent<TutorialManager>();
        TutorialManager.TutorialIndex = step;
        // Read before the popup opens, so the difference covers only its showing and hiding. From
        // step 9 the index becomes 10 with one update; from 12 it stays with none.
        int updates = tut.UpdateCount;
        p.Show<WelcomePopup>().Hide();
        Assert.Equal(after, TutorialManager.TutorialIndex);
        Assert.Equal(step < 10 ? updates + 1 : updates, tut.UpdateCount);
    }

    [Fact]
    public void First_lunch_and_first_sleep_pages_mark_themselves_seen_and_lunch_introduces_the_boss()
    {
        using var p = new PopupScene();
        p.Show<TutorialLunch>().Hide();
        Assert.True(PlayerPrefsUtil.IsShowTutorialFirstLunch);
        Assert.True(p.Showing<TutorialBossIntroduction>());
        p.Show<TutorialSleep>().Hide();
        Assert.True(PlayerPrefsUtil.IsShowTutorialFirstSleep);
    }

    [Fact]
    public void Fade_runs_on_fade_at_full_black_then_clears_and_closes()
    {
        using var p = new PopupScene();
        var fade = p.Show<FadePopup>();
        int fades = 0, finishes = 0;
        float alphaAtFade = -1;
        // The alpha is captured inside the callback, at the moment of the fade. The three lengths
        // total 2.4 s: at 0.2 s the first 0.15 s is over and the text is up, and by 2.6 s the
        // whole run has ended.
        fade.Fade(() => { fades++; alphaAtFade = fade._fadeImage!.color.a; }, () => finishes++, "arrest_reason_tool", 0.15f, 0.25f, 2f);
        p.Host.RunSeconds(0.2f);
        Assert.Equal(1, fades);
        Assert.Equal(1f, alphaAtFade, 3);
        Assert.True(fade._textShow!.gameObject.activeSelf);
        Assert.Equal(UIExtension.GetTextValue("arrest_reason_tool", Sdk.StateCapText.None, Sdk.FormatText.None, "?"), fade._textShow.text);
        p.Host.RunSeconds(2.4f);
        Assert.Equal(1, finishes);
        Assert.False(p.Showing<FadePopup>());
        Assert.False(fade._textShow.gameObject.activeSelf);
    }

    [Fact]
    public void Fade_without_text_shows_no_line_and_a_fade_disabled_midway_never_finishes()
    {
        using var p = new PopupScene();
        var fade = p.Show<FadePopup>();
        int fades = 0, finishes = 0;
        fade.Fade(() => fades++, () => finishes++, "", 0.15f, 0.25f, 0.05f);
        p.Host.RunSeconds(0.2f);
        Assert.Equal(1, fades);
        Assert.False(fade._textShow!.gameObject.activeSelf);
        // The lengths total 0.45 s, so at 0.2 s the fade is past black but unfinished. The extra
        // second would be ample for the finish callback if the fade were still running.
        fade.gameObject.SetActive(false);
        p.Host.RunSeconds(1f);
        Assert.Equal(0, finishes);

        fade._fadeImage = null;                                    // no image: straight through
        // Both callbacks run inside this call, without a host step and despite the one-second
        // lengths: fades goes from 1 to 2 and finishes from 0 to 1.
        fade.Fade(() => fades++, () => finishes++, "", 1f, 1f, 1f);
        Assert.Equal((2, 1), (fades, finishes));
    }

    /// <summary>
    /// The rows fit whole seconds modulo 3, plus one: 2.9 gives 2 + 1 = 3 dots, and 3.1 gives 0 + 1
    /// = 1.
    /// </summary>
    [Theory]
    [InlineData(0.2f, ".")]
    [InlineData(1.5f, "..")]
    [InlineData(2.9f, "...")]
    [InlineData(3.1f, ".")]
    public void Loading_dots_cycle_once_a_second(float t, string dots) => Assert.Equal(dots, LoadingPopup.GetLoadingDots(t));

    [Fact]
    public void Loading_pauses_at_its_three_stops_then_runs_the_callback_half_a_second_after_full()
    {
        using var p = new PopupScene();
        var go = new GameObject("Loading");
        var loading = go.AddComponent<LoadingPopup>();
        loading.progressBar = UiFactory.Image("Bar", go.transform, Color.white);
        loading.loadingText = UiFactory.Text("Dots", go.transform, "", 20, Color.white);
        loading.textFill = UiFactory.Text("Fill", go.transform, "", 20, Color.white);
        int pauses = 0;
        // Fixes each pause at one second and counts them, which makes the times below predictable.
        loading.PauseLength = () => { pauses++; return 1f; };
        int done = 0;
        p.Host.Step();                                              // the start step's own 10 s load is replaced
        // Two seconds of filling and three pauses make 5 s. The first stop, 0.3, comes at 0.6 s,
        // so 0.7 s falls within its pause. At 5.2 s the bar is full but the callback, due at 5.5
        // s, has not run; by 6.2 s it has.
        loading.StartLoading(2f, () => done++);
        p.Host.RunSeconds(0.7f);
        Assert.Equal(1, pauses);                                    // waiting at 0.3
        Assert.StartsWith("LOADING TASKING .", loading.loadingText.text);
        Assert.Matches(@"^\d+%$", loading.textFill.text);
        p.Host.RunSeconds(4.5f);
        Assert.Equal(3, pauses);
        Assert.Equal(0, done);
        Assert.Equal(1f, loading.progressBar.fillAmount);
        p.Host.RunSeconds(1f);
        Assert.Equal(1, done);
    }
}
