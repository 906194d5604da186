/*
 * Checks how FIRhelper picks games to promote, remembers clicks and fetches icons. Each test
 * stores a list through Store, which also clears the two current games held in static fields, then
 * calls FIRhelper and reads back the pick and the PlayerPrefs keys it left. Clicks are stamped
 * with DeviceNow, while the hold on a native pick follows WallNow, so a test moves the clock its
 * rule depends on. Popup and native promotion keep separate click memories.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public sealed class PromoSelectionTests : PromoFixture
{
    [Fact]
    public void Three_unclicked_games_rotate_and_each_pick_stores_the_next()
    {
        Store(new G("com.a.aaa"), new G("com.a.bbb"), new G("com.a.ccc"));
        var picks = new List<(string, string)>();
        var g = FIRhelper.getGamePromo();
        // Will() is read straight after the pick, so each pair holds the game picked and the one
        // stored to follow it. The third pair, ccc then aaa, shows the wrap at the end of the
        // list.
        picks.Add((g!.pkg, Will()));
        Assert.Same(g, FIRhelper.getGamePromo()); // the current game stays until forgotten
        for (int i = 0; i < 3; i++)
        {
            g = FIRhelper.nextGamePromo();
            picks.Add((g!.pkg, Will()));
        }
        Assert.Equal(new[] { ("com.a.aaa", "com.a.bbb"), ("com.a.bbb", "com.a.ccc"), ("com.a.ccc", "com.a.aaa"), ("com.a.aaa", "com.a.bbb") }, picks);
    }

    [Fact]
    public void With_every_game_clicked_no_game_is_promoted_but_a_list_still_fills_with_clicked_ones()
    {
        Store(new G("com.a.aaa"), new G("com.a.bbb"), new G("com.a.ccc"));
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.a.aaa", DeviceNow), ("com.a.bbb", DeviceNow), ("com.a.ccc", DeviceNow)));
        Assert.Null(FIRhelper.getGamePromo());
        // A single pick gives up when all are clicked, but a list falls back to clicked games in
        // stored order.
        var list = FIRhelper.getListGamePromo(2)!;
        Assert.Equal(new[] { "com.a.aaa", "com.a.bbb" }, list.Select(x => x.pkg));
    }

    [Fact]
    public void Lists_of_two_page_through_five_games_and_clicked_ones_only_fill_up()
    {
        Store(new G("com.g.one"), new G("com.g.two"), new G("com.g.three"), new G("com.g.four"), new G("com.g.five"));
        Assert.Equal(new[] { "com.g.one", "com.g.two" }, FIRhelper.getListGamePromo(2)!.Select(x => x.pkg));
        Assert.Equal(new[] { "com.g.three", "com.g.four" }, FIRhelper.getListGamePromo(2)!.Select(x => x.pkg));
        // Two pages of two leave the index at 4, the place of com.g.five, where the next page
        // starts.
        Assert.Equal(4, PlayerPrefs.GetInt(FIRhelper.KeyListIndex));
        // from five on, round the end; a clicked game is passed over and comes last
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.g.one", DeviceNow)));
        // From index 4 the walk takes five, wraps to one and passes over it as clicked, then takes
        // two and three. That makes three unclicked games, so one is not needed as a filler.
        Assert.Equal(new[] { "com.g.five", "com.g.two", "com.g.three" }, FIRhelper.getListGamePromo(3)!.Select(x => x.pkg));
        // an index past the list starts again at the first game
        PlayerPrefs.SetInt(FIRhelper.KeyListIndex, 42);
        // 42 is beyond five games, so the walk restarts at 0; one is still clicked, which makes
        // two the answer.
        Assert.Equal("com.g.two", FIRhelper.getListGamePromo(1)!.Single().pkg);
    }

    [Fact]
    public void A_click_on_a_longer_package_id_does_not_exclude_its_prefix()
    {
        Store(new G("com.a.bc"), new G("com.a.b"));
        // The stored text ";com.a.bc,<time>" contains "com.a.b", so a plain substring search would
        // exclude the wrong game. The match has to cover the whole package id.
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.a.bc", DeviceNow)));
        Assert.Equal("com.a.b", FIRhelper.getGamePromo()!.pkg);
        Assert.Equal(new[] { "com.a.b", "com.a.bc" }, FIRhelper.getListGamePromo(2)!.Select(x => x.pkg));
    }

    [Theory]
    [InlineData("")]                                  // nothing stored
    [InlineData("{\"games\":")]                       // too short to be a list
    [InlineData("{\"games\": [ {\"pkg\": \"com.x.y\"")] // cut short
    [InlineData("[\"com.a.b\", \"com.a.c\"]")]       // not an object
    public void A_missing_or_malformed_list_promotes_nothing(string stored)
    {
        SdkLog.Enabled = true;
        PlayerPrefs.SetString(FIRhelper.KeyPromoList, stored);
        Assert.Null(FIRhelper.getGamePromo());
        Assert.Null(FIRhelper.getListGamePromo(3));
        Assert.Null(FIRhelper.getGameHasIcon());
        Assert.Null(FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal));
        Assert.Null(FIRhelper.getGamePromo());
        // The same bad text is read by five calls, yet at most one line may be logged. None is
        // also accepted, because not every case here has to log.
        Assert.True(LogLines("does not read").Length <= 1);
    }

    [Fact]
    public void Native_choice_uses_only_games_with_the_slot_picture_holds_10_s_and_starts_afresh_once_all_are_clicked()
    {
        // One game has no picture, two have a wide one and one has a tall one, so each orientation
        // has games it must pass over.
        Store(new G("com.n.plain"), new G("com.n.wide1", AdH: "h1.png"), new G("com.n.tall", AdV: "v.png"), new G("com.n.wide2", AdH: "h2.png"));
        var first = FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal)!;
        Assert.Equal("com.n.wide1", first.pkg);
        Assert.Equal("h1.png", first.imgH);
        Assert.Equal("com.n.tall", PlayerPrefs.GetString(FIRhelper.KeyNativeWill)); // the next in the list, whatever its pictures

        // for 10 s after the first request the same game comes back; then every request chooses anew
        PlayerPrefs.SetString(FIRhelper.KeyNativeWill, "com.n.wide2");
        // One millisecond short of the hold, the first game still wins over the changed
        // KeyNativeWill. One more makes exactly 10,000 ms, which already counts as over.
        WallNow += 9_999;
        Assert.Same(first, FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal));
        WallNow += 1;
        Assert.Equal("com.n.wide2", FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal)!.pkg);

        // every game with a wide picture clicked: the clicks are forgotten and the first such game shows again
        PlayerPrefs.SetString(FIRhelper.KeyNativeClick, Clicks(("com.n.wide1", DeviceNow), ("com.n.wide2", DeviceNow)));
        PlayerPrefs.SetString(FIRhelper.KeyNativeWill, "");
        Assert.Equal("com.n.wide1", FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal)!.pkg);
        Assert.Equal("", PlayerPrefs.GetString(FIRhelper.KeyNativeClick));

        // a tall slot looks only at tall pictures
        Assert.Equal("com.n.tall", FIRhelper.getGame4Native(MyAdNativeOrient.Vertical)!.pkg);
        // An empty Store also clears the held native game, so the null comes from the list and not
        // from a leftover pick.
        Store();
        Assert.Null(FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal));
    }

    [Fact]
    public void Pruning_drops_a_click_two_days_old_keeps_one_an_hour_old_and_writes_only_when_one_expired()
    {
        // Times are in milliseconds. The edge click is exactly one day old and must survive; the
        // limit lies somewhere from there up to two days.
        const long day = 86_400_000, hour = 3_600_000;
        string fresh = Clicks(("com.a.fresh", DeviceNow - hour), ("com.a.edge", DeviceNow - day));
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, fresh);
        FIRhelper.checkOvertimePromoClick();
        Assert.Equal(fresh, PlayerPrefs.GetString(FIRhelper.KeyPromoClick)); // nothing expired: left as it was

        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.a.old", DeviceNow - 2 * day), ("com.a.fresh", DeviceNow - hour)) + ";broken");
        FIRhelper.checkOvertimePromoClick();
        // A rewrite joins the surviving entries without the leading semicolon, and the entry
        // without a time goes too. In the first half the semicolon was still there, which shows
        // that nothing was rewritten.
        Assert.Equal("com.a.fresh," + (DeviceNow - hour), PlayerPrefs.GetString(FIRhelper.KeyPromoClick));
    }

    [Fact]
    public void The_firebase_helper_prunes_the_clicks_on_the_device_clock_when_it_starts_before_the_device_services()
    {
        const long hour = 3_600_000;
        // The recent click is 20 h old on this clock but 30 h old by WallNow, so reading the wrong
        // clock can push it over the limit. The old one, at 72 h, expires on either.
        DeviceNow = WallNow - 10 * hour; // the device's local time, behind UTC
        // Removed at once, so that the helper added below is the one that starts with these clicks
        // already stored.
        EngineObject.DestroyImmediate(Helper);
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.a.old", DeviceNow - 72 * hour), ("com.a.recent", DeviceNow - 20 * hour)));
        new GameObject("SDK").AddComponent<FIRhelper>();
        Assert.Equal("com.a.recent," + (DeviceNow - 20 * hour), PlayerPrefs.GetString(FIRhelper.KeyPromoClick));
    }

    [Theory]
    [InlineData("https://x.io", false)]        // 12 characters: the link
    [InlineData("https://x.", true)]           // 10 characters: the store page by pkg
    [InlineData("", true)]
    public void A_click_remembers_reports_attributes_and_opens_the_link_or_the_store(string link, bool store)
    {
        Store(new G("com.a.aaa", Link: link), new G("com.a.bbb"));
        var game = FIRhelper.getGamePromo()!;
        FIRhelper.onClickPromoGame(game);
        // The entry is appended as semicolon, package, comma and device time, the same form that
        // Clicks builds.
        Assert.Equal(";com.a.aaa," + DeviceNow, PlayerPrefs.GetString(FIRhelper.KeyPromoClick));
        Assert.Contains("click_promo", FirEvents());
        // Single also proves that one click attributes one time; the name is the stored appid, not
        // the package.
        var attributed = AppsFlyer.Calls.Of(nameof(AppsFlyer.attributeAndOpenStore)).Single();
        Assert.Equal("id-com.a.aaa", attributed.Name);
        Assert.Equal("cross_promo_campaign", attributed.Parameters["campaign"]);
        Assert.Equal("com.brightmoor.tunnelrun.app", attributed.Parameters["af_promo_appid"]);
        Assert.Equal(store ? StorePage("com.a.aaa") : link, Opener.Opened.Single());
        Assert.Equal("com.a.bbb", FIRhelper.gamePromoCurr!.pkg); // the clicked game is replaced at once
    }

    [Fact]
    public void A_native_click_has_its_own_memory_and_event_and_refuses_a_link_that_is_not_web()
    {
        // At 19 characters this link is long enough to count as a link, so it is its scheme that
        // gets it refused. The store page does not step in either: nothing opens, though the click
        // is still remembered and reported.
        Store(new G("com.a.aaa", AdH: "h.png", Link: "javascript:alert(1)"), new G("com.a.bbb", AdH: "h.png"));
        var game = FIRhelper.getGame4Native(MyAdNativeOrient.Horizontal)!;
        FIRhelper.onclickNativePromo(game);
        Assert.Equal(";com.a.aaa," + DeviceNow, PlayerPrefs.GetString(FIRhelper.KeyNativeClick));
        Assert.Equal("", PlayerPrefs.GetString(FIRhelper.KeyPromoClick));
        Assert.Contains("click_promont", FirEvents());
        Assert.Empty(Opener.Opened);
        Assert.Equal("com.a.bbb", FIRhelper.gameNtPromoCurr!.pkg);
    }

    [Fact]
    public void Icons_of_the_next_five_games_are_fetched_once_and_cached_ones_are_not_asked_again()
    {
        var asked = new List<string>();
        // The responder can run on a server thread while the test reads the list, hence the lock
        // on both sides.
        Server.Responder = r => { lock (asked) asked.Add(r.Path); return LoopbackReply.Data(Png(new Color32(0, 200, 0, 255))); };
        string U(string n) => Server.BaseUrl + n + ".png";
        Cache(U("b"), new Color32(1, 2, 3, 255));
        Store(new G("com.g.a", Icon: U("a") + "," + U("a2")), new G("com.g.b", Icon: U("b")), new G("com.g.c", Icon: U("c")));
        // Picking a game is what starts the icon downloads for it and the games after it.
        Assert.Equal("com.g.a", FIRhelper.getGamePromo()!.pkg);
        // Waits for the last expected file and an idle loader; Settle then leaves time for an
        // unwanted extra request to show up.
        WaitFor("icon downloads", () => File.Exists(Path.Combine(CacheDir, ImageLoader.url2nameData(U("c"), 1))) && ImageLoader.Instance!.listLoad.Count == 0 && !ImageLoader.Instance.isloading);
        Settle();
        // five steps over three games visit a and b twice; only the first pictures of a and c were missing
        lock (asked) Assert.Equal(new[] { "/a.png", "/c.png" }, asked.ToArray());
        Assert.Equal("com.g.a", FIRhelper.getGameHasIcon()!.pkg);
    }

    [Fact]
    public void The_game_with_a_cached_icon_prefers_unclicked_games()
    {
        // Names under .invalid do not resolve, so an icon can come from nowhere but the cache.
        Store(new G("com.g.a", Icon: "https://h.invalid/a.png"), new G("com.g.b", Icon: "https://h.invalid/b.png"), new G("com.g.c", Icon: "https://h.invalid/c.png"));
        Assert.Null(FIRhelper.getGameHasIcon());
        Cache("https://h.invalid/b.png", new Color32(9, 9, 9, 255));
        Cache("https://h.invalid/c.png", new Color32(9, 9, 9, 255));
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.g.b", DeviceNow)));
        // a has no cached icon and b is clicked, so c wins. Once c is clicked as well, the first
        // game with a cached icon, b, is taken.
        Assert.Equal("com.g.c", FIRhelper.getGameHasIcon()!.pkg);
        PlayerPrefs.SetString(FIRhelper.KeyPromoClick, Clicks(("com.g.b", DeviceNow), ("com.g.c", DeviceNow)));
        Assert.Equal("com.g.b", FIRhelper.getGameHasIcon()!.pkg);
    }
}
