/*
 * Drives the update popup, the rating popup and the Play Games helper the way a player or caller
 * would, by button clicks and public calls. Two builder methods, UpdatePopup and RatePopup,
 * assemble the widget trees in code, and each test then reads back what the click left behind.
 * Effects are seen through object activity, PlayerPrefs, the links given to the opener, logged
 * events and the Java calls that the simulated runtime records. The rating tests also share the
 * static PopupRateCtl.HandOver hook, which has to be set before the click that uses it.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Tests;

public sealed class PromptTests : PromoFixture
{
    // ---------------------------------------------------------------- update

    (UpdateGameController ctl, Transform parent, Text title, Text des) UpdatePopup()
    {
        // The popup hangs under a canvas object of its own because showing and closing must switch
        // both. The tests check the pair, so a popup activated under a hidden parent would be
        // caught.
        var parent = new GameObject("canvasUpdate", typeof(RectTransform));
        var go = new GameObject("PopupUpdate", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        // Switched off before the component is added, so that the controller does not wake up
        // while its text and button fields are still empty.
        go.SetActive(false);
        var ctl = go.AddComponent<UpdateGameController>();
        // Makes a child text holding the template wording, which has to survive when an offer
        // brings a text that is too short.
        Text Txt(string name, string text)
        {
            var t = new GameObject(name, typeof(RectTransform));
            t.transform.SetParent(go.transform, false);
            var x = t.AddComponent<Text>();
            x.text = text;
            return x;
        }
        ctl.txtTitle = Txt("Title", "Update available");
        ctl.txtDes = Txt("Des", "A new version");
        var close = new GameObject("Close", typeof(RectTransform));
        close.transform.SetParent(go.transform, false);
        close.AddComponent<Button>();
        // btClose takes the whole object, not its Button, since a forced offer hides it entirely;
        // a test that wants to click it fetches the Button from it.
        ctl.btClose = close;
        var update = new GameObject("Update", typeof(RectTransform));
        update.transform.SetParent(go.transform, false);
        ctl.btUpdate = update.AddComponent<Button>();
        parent.SetActive(false);
        return (ctl, parent.transform, ctl.txtTitle, ctl.txtDes);
    }

    [Fact]
    public void An_offer_below_this_version_shows_nothing_and_a_forced_one_has_no_close_button()
    {
        var (ctl, parent, _, _) = UpdatePopup();
        // Version 5 is refused and version 7 accepted, so the running version lies between them.
        // The refused call comes first, while popup and parent are both still off, so any
        // activation would show.
        ctl.showUpdate(5, 1, "com.x.y", "", "Brand new", "Lots of fixes");
        Assert.False(ctl.gameObject.activeSelf);
        Assert.False(parent.gameObject.activeSelf);
        ctl.showUpdate(7, 2, "com.x.y", "", "Brand new", "Lots of fixes");
        // activeInHierarchy is true only when the parent is on as well, so this one check covers
        // both objects.
        Assert.True(ctl.gameObject.activeInHierarchy);
        Assert.False(ctl.btClose!.activeSelf);
        // The same popup is shown again as optional (status 1) after being forced (status 2). The
        // close button must come back, so the earlier hiding may not stick.
        ctl.showUpdate(7, 1, "com.x.y", "", "Brand new", "Lots of fixes");
        Assert.True(ctl.btClose.activeSelf);
    }

    [Theory]
    [InlineData(1, "", false, "store")]           // optional: closes first, then the store page of the package
    [InlineData(2, "", true, "store")]            // forced: stays open
    [InlineData(3, "https://x.example/apk", true, "https://x.example/apk")] // another status keeps it open too
    [InlineData(1, "abc", false, "store")]        // 3 characters is not a link
    [InlineData(1, "ftp://x.example/apk", false, "")] // not a web link: refused
    public void Update_closes_only_an_optional_offer_and_opens_the_link_or_the_store(int status, string link, bool stillOpen, string opened)
    {
        var (ctl, parent, _, _) = UpdatePopup();
        // Both texts are empty here, which leaves the template wording in place; only status and
        // link vary between the cases.
        ctl.showUpdate(7, status, "com.x.y", link, "", "");
        ctl.btUpdate!.onClick.Invoke();
        Assert.Equal(stillOpen, ctl.gameObject.activeSelf);
        Assert.Equal(stillOpen, parent.gameObject.activeSelf);
        // "store" stands for the store page of the package, an empty string for nothing opened,
        // and anything else is the link itself. Comparing the complete list also catches a link
        // opened twice.
        var expected = opened == "store" ? new[] { StorePage("com.x.y") } : opened.Length == 0 ? Array.Empty<string>() : new[] { opened };
        Assert.Equal(expected, Opener.Opened);
    }

    [Fact]
    public void Texts_shorter_than_4_characters_keep_the_template_and_close_hides_popup_and_parent()
    {
        var (ctl, parent, title, des) = UpdatePopup();
        // "New" has 3 characters and is dropped in favour of the template title, while the 16
        // characters of "Now with tunnels" replace the description. Each text is judged on its
        // own.
        ctl.showUpdate(7, 1, "com.x.y", "", "New", "Now with tunnels");
        Assert.Equal("Update available", title.text);
        Assert.Equal("Now with tunnels", des.text);
        // The builder adds no listener to this button, so the click works only if the controller
        // has wired it itself.
        ctl.btClose!.GetComponent<Button>()!.onClick.Invoke();
        Assert.False(ctl.gameObject.activeSelf);
        Assert.False(parent.gameObject.activeSelf);
    }

    // ---------------------------------------------------------------- rating

    PopupRateCtl RatePopup()
    {
        var go = new GameObject("PopupRate", typeof(RectTransform));
        // Kept off until every button is assigned, then switched on at the end, so the popup finds
        // its buttons when it wakes.
        go.SetActive(false);
        var ctl = go.AddComponent<PopupRateCtl>();
        var buttons = new Button[5];
        for (int i = 0; i < 5; i++)
        {
            var b = new GameObject("Star" + i, typeof(RectTransform));
            b.transform.SetParent(go.transform, false);
            buttons[i] = b.AddComponent<Button>();
            // stars holds the filled image under each button, not the button itself; lighting a
            // star means activating this child.
            var full = new GameObject("Full", typeof(RectTransform));
            full.transform.SetParent(b.transform, false);
            ctl.stars[i] = full;
        }
        (ctl.star1, ctl.star2, ctl.star3, ctl.star4, ctl.star5) = (buttons[0], buttons[1], buttons[2], buttons[3], buttons[4]);
        ctl.Rate = new GameObject("Rate", typeof(RectTransform)).AddComponent<Button>();
        ctl.Close = new GameObject("Close", typeof(RectTransform)).AddComponent<Button>();
        go.SetActive(true);
        return ctl;
    }

    /// <summary>
    /// Counts review requests at the Java boundary, so a request counts only if it got as far as
    /// the simulated phone.
    /// </summary>
    int Reviews() => Rt.Calls.Count(c => c.Method == "appReview");

    [Theory]
    [InlineData(0, null, 0)]
    [InlineData(3, "game_rate_3", 0)]
    [InlineData(4, "game_rate_4", 1)]
    [InlineData(5, "game_rate_5", 1)]
    public void Rating_reports_the_stars_asks_a_review_above_3_and_never_comes_back(int stars, string? ev, int reviews)
    {
        int handOvers = 0;
        PopupRateCtl.HandOver = () => handOvers++;
        var ctl = RatePopup();
        // Star 1 is pressed before the real choice. With stars = 4 the count must end at 4, not 5,
        // so a press replaces the earlier one and does not add to it.
        if (stars > 0) ctl.star1!.onClick.Invoke(); // a changed mind: the last choice counts
        if (stars > 0) new[] { ctl.star1, ctl.star2, ctl.star3, ctl.star4, ctl.star5 }[stars - 1]!.onClick.Invoke();
        Assert.Equal(stars, ctl.countStar);
        // The first stars images are lit and the rest dark: 3 gives on, on, on, off, off.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < stars), ctl.stars.Select(s => s!.activeSelf));
        ctl.Rate!.onClick.Invoke();
        // Only events with the rating prefix are compared, so other events sent meanwhile do not
        // matter. With no star chosen the list must be empty, yet the prompt is still marked as
        // done below.
        Assert.Equal(ev is null ? Array.Empty<string>() : new[] { ev }, FirEvents().Where(e => e.StartsWith("game_rate_", StringComparison.Ordinal)));
        Assert.Equal(reviews, Reviews());
        Assert.Equal(1, PlayerPrefs.GetInt("is_show_rate"));
        Assert.False(ctl.gameObject.activeSelf);
        Assert.Equal(1, handOvers);
    }

    [Fact]
    public void Each_show_clears_the_stars_and_closing_keeps_the_prompt_for_later()
    {
        int handOvers = 0;
        PopupRateCtl.HandOver = () => handOvers++;
        var ctl = RatePopup();
        // Some choice must exist before closing; otherwise the cleared stars and the missing event
        // checked below would prove nothing.
        ctl.onclickStar(4);
        ctl.Close!.onClick.Invoke();
        Assert.False(ctl.gameObject.activeSelf);
        // Asks for the key itself, not its value: closing must write nothing, so that the prompt
        // can return.
        Assert.False(PlayerPrefs.HasKey("is_show_rate"));
        Assert.Equal(1, handOvers);
        // The same component is switched on again, so the clearing has to happen on every
        // activation and not just when the popup is created.
        ctl.gameObject.SetActive(true);
        Assert.Equal(0, ctl.countStar);
        Assert.All(ctl.stars, s => Assert.False(s!.activeSelf));
        Assert.DoesNotContain(FirEvents(), e => e.StartsWith("game_rate_", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_hand_over_the_popup_just_closes_and_a_failing_one_is_logged()
    {
        var ctl = RatePopup();
        // Has to run before HandOver is assigned below, as this half covers closing with no hook
        // set.
        ctl.onClose();
        Assert.False(ctl.gameObject.activeSelf);
        PopupRateCtl.HandOver = () => throw new InvalidOperationException("boom");
        ctl.gameObject.SetActive(true);
        // The exception from the hook must stay inside the popup: it ends up as one log line, and
        // the rated mark is stored all the same.
        ctl.onClickRate();
        Assert.Single(LogLines("hand-over failed"));
        Assert.Equal(1, PlayerPrefs.GetInt("is_show_rate"));
    }

    // ---------------------------------------------------------------- Play Games

    [Fact]
    public void The_play_games_helper_answers_empty_and_only_asks_whether_anyone_is_signed_in()
    {
        var social = Root.AddComponent<SocialHelper>();
        new GameObject("Second").AddComponent<SocialHelper>();
        Assert.Same(social, SocialHelper.Instance); // the first one stays
        // Starts as null so that a callback that never ran differs from one that answered false;
        // Assert.False rejects null.
        bool? avatar = null;
        social.showAvatar(null, ok => avatar = ok);
        Assert.False(avatar); // at once
        Assert.False(social.checkGamePlayInstalled());
        Assert.Equal("", social.getImgUrl());
        Assert.Equal("", social.getLeaderBoardId(1));
        // Baseline for the check at the end: none of the calls that follow may add a Java call.
        int before = Rt.Calls.Count;
        social.submitScore(1, 500);
        Assert.Equal(1, PlayGames.AuthenticationQueries);
        // The callback fails the test if it is ever invoked, so silence is the expected result
        // here.
        social.authentSocial((_, _, _, _) => Assert.Fail("nobody signs in"));
        social.showLeaderBoard();
        social.submitArchivement("a", 1);
        social.showArchivement();
        social.incrementAchievement("a", 1);
        Assert.Equal(before, Rt.Calls.Count); // the helper class is never called
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_delayed_sign_in_tells_a_failure_unless_one_is_under_way_or_done(int state, bool told)
    {
        var social = Root.AddComponent<SocialHelper>();
        social.stateAuthent = state;
        var answers = new List<int>();
        // The delay is 1 second. Nothing may arrive by 0.9 s, and by 1.1 s states -1 and 3 have
        // answered once with 0, while 0, 1 and 2 stay silent.
        social.StartCoroutine(social.authentSocialDelay((s, _, _, _) => answers.Add(s), 1f));
        Host.RunSeconds(0.9f);
        Assert.Empty(answers);
        Host.RunSeconds(0.2f);
        Assert.Equal(told ? new[] { 0 } : Array.Empty<int>(), answers);
    }

    [Fact]
    public void The_three_play_games_calls_reach_the_helper_class_when_made()
    {
        SocialHelper.javaAuthen();
        SocialHelper.javaSubmitscore(12, "lb");
        SocialHelper.javaShowLeaderboard();
        // Method names starting with an angle bracket, as JVM constructors have, are left out, so
        // creating the helper object does not count as one of the three calls.
        var calls = Rt.Calls.Where(c => c.ClassName == PluginClasses.KrHelper && !c.Method.StartsWith('<')).ToArray();
        Assert.Equal(new[] { "login", "submitScore", "showLeaderBoard" }, calls.Select(c => c.Method));
        Assert.Equal(new object?[] { 12, "lb" }, calls[1].Args);
    }
}
