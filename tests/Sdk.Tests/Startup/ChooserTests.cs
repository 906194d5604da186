/*
 * Plays the splash of a real SDK root to its end and checks which chooser follows, language, age
 * or none, and when start-up counts as finished. Two stored numbers decide it: the switch
 * cf_show_langage and the progress mem_show_langage. Preferences, templates and placement flags
 * therefore have to be in place before RunSplash. Closing a chooser either opens the next one or
 * raises the end of start-up, with the interstitial asked for at that last step. The age stepper
 * is tested apart, on a widget built by hand.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Tests;

public sealed class ChooserTests : SdkRootFixture
{
    /// <summary>Runs the splash to its end (first session: 3 s, no scene load).</summary>
    SDKManager RunSplash()
    {
        var sdk = MakeRoot(indexSceneLoading: 0);
        SdkLog.Enabled = true;   // after the root, which sets it from its own switch
        Host.RunUntil("the splash ends", () => sdk.isCallShowSplash, 400);
        // RunUntil stops as soon as the flag is up, so one more frame runs before the caller looks
        // for a chooser.
        Host.Step();
        return sdk;
    }

    /// <summary>The orchestrator's lines on the chooser's interstitial: its preloads and the shows asked of it.</summary>
    string[] Preloads() => FullLines("full_chooseage", "loadFull4ThisTurn");
    string[] Shows() => FullLines("full_chooseage", "showFull");

    /// <summary>
    /// Searched afresh on each read, so it gives null once the chooser is destroyed. Tests that
    /// still need the object after closing it keep it in a local first.
    /// </summary>
    static WrapperChoiseLang? Lang => EngineObject.FindObjectOfType<WrapperChoiseLang>();
    static WrapperChoiseAge? Age => EngineObject.FindObjectOfType<WrapperChoiseAge>();

    /// <summary>Switch c, progress m; then the chooser made ("" none), the progress after, raises of the end of start-up.</summary>
    [Theory]
    [InlineData(0, 0, "", 2, 1)]
    [InlineData(0, 1, "", 2, 1)]
    [InlineData(0, 2, "", 2, 1)]
    [InlineData(1, 0, "lang", 1, 0)]
    [InlineData(1, 1, "", 1, 1)]
    [InlineData(1, 2, "", 2, 1)]
    [InlineData(2, 0, "age", 2, 0)]
    [InlineData(2, 1, "age", 2, 0)]
    [InlineData(2, 2, "", 2, 1)]
    [InlineData(3, 0, "lang", 1, 0)]
    [InlineData(3, 1, "age", 2, 0)]   // killed while the language chooser was open
    [InlineData(3, 2, "", 2, 1)]
    public void The_end_of_the_splash_picks_the_chooser_from_the_switch_and_the_progress(int c, int m, string made, int after, int raised)
    {
        PlayerPrefs.SetInt("cf_show_langage", c);
        PlayerPrefs.SetInt("mem_show_langage", m);
        var sdk = RunSplash();
        Assert.Equal(made == "lang", Lang != null);
        Assert.Equal(made == "age", Age != null);
        Assert.Equal(after, PlayerPrefs.GetInt("mem_show_langage", -1));
        // When a chooser opens, the end of start-up is held back (0) until it closes; with none to
        // show it is raised straight away (1).
        Assert.Equal(raised, FinishRaised);
        if (made != "")
        {
            Component chooser = made == "lang" ? Lang! : Age!;
            Assert.Same(sdk.PopupContainer, chooser.transform.parent);
            Assert.Equal(made == "lang" ? "choose_lang" : "choose_age", sdk.currPlacement);
            // the placement's default flag 3 asks for the low-floor kind (typeImg 2)
            Assert.Equal(new[] { "helper loadFull4ThisTurn isSplash=False typeImg=2" }, Preloads());
        }
    }

    [Fact]
    public void The_language_chooser_opens_the_age_chooser_whose_close_ends_start_up_once()
    {
        PlayerPrefs.SetInt("cf_show_langage", 3);
        var sdk = RunSplash();
        var lang = Lang!;
        lang.onClose();
        // The second close must do nothing: a repeat may not open another age chooser or move the
        // progress again.
        lang.onClose();
        Host.Step();
        // The engine's own equality makes a destroyed object equal to null although the variable
        // still holds a reference, so Assert.Null would not do here.
        Assert.True(lang == null);
        Assert.Equal(0, FinishRaised);
        // Passing from language to age asks for no ad; the single show belongs to the close that
        // ends start-up.
        Assert.Empty(Shows());
        Assert.Equal(2, PlayerPrefs.GetInt("mem_show_langage", 0));
        Assert.Equal("choose_age", sdk.currPlacement);
        var age = Age!;
        age.btClose!.onClick.Invoke();
        age.onClose();
        Host.Step();
        Assert.True(age == null);
        Assert.Equal(1, FinishRaised);
        Assert.Single(Shows(), l => l.StartsWith("helper showFull checkShowFull=", StringComparison.Ordinal));
    }

    [Fact]
    public void The_language_chooser_alone_ends_start_up_and_a_placement_flag_of_0_shows_no_ad()
    {
        PlayerPrefs.SetInt("cf_show_langage", 1);
        // Goes before the splash, because the preload is already decided when the chooser opens.
        Core.getCfAdsPlacement("full_chooseage", 0);
        RunSplash();
        Assert.Empty(Preloads());
        Lang!.onClose();
        Assert.Equal(1, FinishRaised);
        Assert.Empty(Shows());
        Assert.Equal(1, PlayerPrefs.GetInt("mem_show_langage", 0));
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    [InlineData(6, true)]
    public void The_age_chooser_closes_by_itself_only_above_5_seconds(int autoClose, bool closes)
    {
        RegisterTemplates(ageAutoClose: autoClose);
        PlayerPrefs.SetInt("cf_show_langage", 2);
        RunSplash();
        // At 5.5 s a limit of 5 would already have fired if it were accepted, while 6 is not yet
        // due. The next second brings the total to 6.5 s, past 6.
        RunSeconds(5.5f);
        Assert.Equal(0, FinishRaised);
        RunSeconds(1f);
        Assert.Equal(closes ? 1 : 0, FinishRaised);
        Assert.Equal(!closes, Age != null);
    }

    [Fact]
    public void An_age_chooser_closed_early_is_not_closed_again_by_its_timer()
    {
        RegisterTemplates(ageAutoClose: 6);
        PlayerPrefs.SetInt("cf_show_langage", 2);
        RunSplash();
        RunSeconds(2f);
        Age!.onClose();
        // Closed at 2 s and run on to 8 s, well past the 6 s timer, which must then raise nothing
        // and ask for no second ad.
        RunSeconds(6f);
        Assert.Equal(1, FinishRaised);
        Assert.Single(Shows(), l => l.StartsWith("helper showFull checkShowFull=", StringComparison.Ordinal));
    }

    ChooseAgeCtr Stepper(int min, int max)
    {
        var go = new GameObject("Stepper", typeof(RectTransform));
        var ctr = go.AddComponent<ChooseAgeCtr>();
        ctr.Agetxt = UiFactory.Text("Age", go.transform, "", 20, Color.white);
        ctr.LeftBtn = UiFactory.Button("L", go.transform, Color.white);
        ctr.RightBtn = UiFactory.Button("R", go.transform, Color.white);
        // The bounds are set before the first frame runs, so the stepper starts with them in
        // place.
        ctr.minValue = min; ctr.maxValue = max;
        Host.Step();
        return ctr;
    }

    /// <summary>Bounds, presses (L lower, R higher); then the age shown.</summary>
    [Theory]
    [InlineData(4, 99, "L", "17")]
    [InlineData(4, 99, "R", "19")]
    [InlineData(4, 99, "RRL", "19")]
    [InlineData(18, 99, "LL", "18")]
    [InlineData(4, 18, "RR", "18")]
    [InlineData(4, 19, "RRRL", "18")]
    public void The_age_stepper_starts_from_18_and_stays_in_its_bounds(int min, int max, string presses, string shown)
    {
        var ctr = Stepper(min, max);
        // A placeholder stands until the first press, although counting begins at 18: one L gives
        // 17.
        Assert.Equal("---", ctr.Agetxt!.text);
        // With a maximum of 19, RRRL goes 19, 19, 19, 18. If presses beyond the bound were
        // remembered, the result would be higher than 18.
        foreach (char p in presses) (p == 'L' ? ctr.LeftBtn : ctr.RightBtn)!.onClick.Invoke();
        Assert.Equal(shown, ctr.Agetxt.text);
        Assert.False(ctr.countdownStarted);
    }
}
