/*
 * Exercises what the player sees of promotion: the text records, the PromoGame button with its
 * picture loop, the rotating wrapper, the row of games, and the own popup and page. Small builders
 * make the object trees in code, mostly under an inactive root so that fields are wired before the
 * first enable. Pictures come from the loopback server or from files put in the cache beforehand.
 * Tests step frames, move the device clock and compare sprites by reference or by colour, as each
 * picture is one flat colour.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;

namespace TunnelRun.Sdk.Tests;

public sealed class PromoViewTests : PromoFixture
{
    static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255);
    /// <summary>
    /// Kept in a field so that a test can tell by reference that the default is still showing.
    /// </summary>
    readonly Sprite _placeholder = Sprite.Create(new Texture2D(2, 2) { name = "placeholder" });

    public PromoViewTests()
    {
        // Any other path, such as "missing", gets a 404 and stands for a failed download.
        Server.Responder = r => r.Path switch
        {
            "/red.png" => LoopbackReply.Data(Png(Red)),
            "/green.png" => LoopbackReply.Data(Png(Green)),
            "/blue.png" => LoopbackReply.Data(Png(Blue)),
            _ => new LoopbackReply(404, "not found"),
        };
    }

    string U(string name) => Server.BaseUrl + name + ".png";

    /// <summary>
    /// The second test uses the engine's own equality, which reports a destroyed texture as null
    /// while the C# reference is still set. Without a live texture the answer is the default
    /// colour, which equals none of the three test colours. One pixel is enough because Png fills
    /// the whole picture.
    /// </summary>
    static Color32 ColourOf(Sprite? s) => s?.texture is { } t && t != null ? t.Pixels[0] : default;

    /// <summary>A promotion button as the templates make it: the button, its frame, the picture inside.</summary>
    PromoGame Button(Transform? parent = null, string name = "Bt")
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var button = go.AddComponent<Button>();
        // Has to stay the first child of the button: the row test finds the frame with
        // GetChild(0).
        var frame = new GameObject("Frame", typeof(RectTransform));
        frame.transform.SetParent(go.transform, false);
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.transform.SetParent(frame.transform, false);
        var img = icon.AddComponent<Image>();
        var promo = go.AddComponent<PromoGame>();
        // The fields are filled after AddComponent has returned, so code that runs while the
        // component is being added sees them unset.
        promo.uiBt = button;
        promo.uiImg = img;
        promo.spDefault = _placeholder;
        return promo;
    }

    static PromoGameOb Game(string pkg, string icons)
    {
        var ob = new PromoGameOb { pkg = pkg, name = pkg, appid = "id-" + pkg };
        // Takes the icon addresses as one comma-separated text and splits them into listImgs.
        ob.setImg(icons);
        return ob;
    }

    // ---------------------------------------------------------------- records

    [Theory]
    [InlineData("Dig Deep", "https://h/i.png", "com.a.b", 1, 0, "https://h/p.html", "")]
    [InlineData("Sky", "i", "g", 0, 1, "", "https://store/x")]
    public void A_more_games_entry_reads_back_its_own_text(string name, string icon, string gid, int play, int stat, string ads, string link)
    {
        var ob = new MoreGameOb { gameName = name, icon = icon, gameId = gid, playOnClient = play, isStatic = stat, playAbleAds = ads, linkStore = link };
        var text = ob.ToString();
        // The link part is written just when there is a link, so the second case has one part more
        // than the first.
        Assert.Equal(link.Length > 0, text.Contains(",link:", StringComparison.Ordinal));
        var back = new MoreGameOb();
        Assert.True(back.fromString(text));
        Assert.Equal((name, icon, gid, play, stat, ads, link), (back.gameName, back.icon, back.gameId, back.playOnClient, back.isStatic, back.playAbleAds, back.linkStore));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("name:abcde")]                               // 10 characters
    [InlineData("name:a,icon:b,gid:c,play:1")]               // four parts
    [InlineData("name:a,icon:b,gid:c,play:x,stic:0,ads:")]   // a number that does not read
    public void A_more_games_text_too_short_with_four_parts_or_a_bad_number_is_refused(string? text)
        => Assert.False(new MoreGameOb().fromString(text));

    [Fact]
    public void A_more_games_text_ignores_unknown_parts()
    {
        var ob = new MoreGameOb();
        // Five parts are enough to be accepted, and the unknown one counts: without it there would
        // be four, which is refused. The icon, which is absent, stays empty.
        Assert.True(ob.fromString("name:A,what:ever,gid:g,play:2,stic:1"));
        Assert.Equal(("A", "", "g", 2, 1), (ob.gameName, ob.icon, ob.gameId, ob.playOnClient, ob.isStatic));
    }

    [Fact]
    public void The_more_games_list_the_SDK_root_stores_reads_back_and_a_damaged_entry_is_skipped()
    {
        var sdk = new GameObject("SDK").AddComponent<SDKManager>();
        sdk.listMoreGame.Add(new MoreGameOb { gameName = "A", icon = U("red"), gameId = "com.a", linkStore = "https://s/a" });
        sdk.listMoreGame.Add(new MoreGameOb { gameName = "B", icon = U("blue"), gameId = "com.b", isStatic = 0 });
        sdk.saveMoreGame();
        // Entries are separated by semicolons. The added one has two parts, too few to read, and
        // must not spoil the two before it.
        PlayerPrefs.SetString("my_more_game_data_mem", PlayerPrefs.GetString("my_more_game_data_mem") + ";name:C,icon");
        sdk.loadMoreGame();
        // Two games and not four: loading replaces the list in memory instead of adding to it.
        Assert.Equal(new[] { ("A", "com.a", "https://s/a"), ("B", "com.b", "") }, sdk.listMoreGame.Select(g => (g.gameName, g.gameId, g.linkStore)));
    }

    [Fact]
    public void A_promoted_game_keeps_empty_picture_parts_and_answers_empty_beyond_its_list()
    {
        var ob = Game("p", "a.png,,c.png");
        // The empty part keeps its place. If it were dropped, c.png would move from index 2 to 1
        // and getImgs could not give back the same text.
        Assert.Equal(new[] { "a.png", "", "c.png" }, ob.listImgs);
        Assert.Equal("c.png", ob.getImg(2));
        Assert.Equal("", ob.getImg(3));
        Assert.Equal("", ob.getImg(-1));
        Assert.Equal("a.png,,c.png", ob.getImgs());
        // The gid part appears when a gameId is set and is left out otherwise.
        Assert.Equal("id:3,link:https://l", new MyOpenAdsOb { idOb = 3, linkAds = "https://l" }.ToString());
        Assert.Equal("id:3,link:https://l,gid:com.x", new MyOpenAdsOb { idOb = 3, linkAds = "https://l", gameId = "com.x" }.ToString());
    }

    // ---------------------------------------------------------------- the button and its loop

    /// <summary>Steps frames and notes each change of the shown picture with the game time it happened.</summary>
    List<(float At, Color32 Colour)> Watch(PromoGame bt, float seconds)
    {
        var seen = new List<(float, Color32)>();
        Sprite? last = null;
        int frames = (int)(seconds / Host.FrameStep);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            var s = bt.uiImg!.sprite;
            // Compares references, so setting the same sprite again is no change. Because last
            // starts as null, a picture already showing is noted in the first frame.
            if (!ReferenceEquals(s, last)) { seen.Add((Time.time, ColourOf(s))); last = s; }
        }
        return seen;
    }

    [Fact]
    public void One_picture_shows_without_a_loop()
    {
        var bt = Button();
        bt.intitGame(Game("com.a", U("red")));
        bt.show();
        Assert.Same(_placeholder, bt.uiImg!.sprite);
        WaitFor("the picture", () => bt.isLoadOk);
        Assert.Equal(Red, ColourOf(bt.uiImg.sprite));
        // One entry is the picture already there; 6 s is longer than the longest pause of a loop,
        // so a running loop would have added more.
        Assert.Single(Watch(bt, 6f));
        Assert.False(bt.isani);
    }

    [Fact]
    public void Three_pictures_loop_at_0_3_0_3_and_3_8_seconds()
    {
        var bt = Button();
        bt.intitGame(Game("com.a", U("red") + "," + U("green") + "," + U("blue")));
        bt.show();
        WaitFor("the loop", () => bt.isani);
        // A full round takes 0.3 + 0.3 + 3.8 = 4.4 s, so 9.5 s covers two rounds wherever in the
        // loop the watch begins.
        var seen = Watch(bt, 9.5f);
        var colours = seen.Select(s => s.Colour).ToArray();
        // The watch may start in the middle of a round, so the run is lined up on the first green
        // and taken from the red before it.
        int start = Array.IndexOf(colours, Green);
        Assert.True(start > 0, "the loop shows the second picture");
        var run = seen.Skip(start - 1).Take(5).ToArray();
        Assert.Equal(new[] { Red, Green, Blue, Red, Green }, run.Select(r => r.Colour));
        var gaps = run.Zip(run.Skip(1), (a, b) => b.At - a.At).ToArray();
        // A change is seen at a frame step and not between two, so a gap may be off by about a
        // frame; half a frame more absorbs rounding.
        float frame = Host.FrameStep * 1.5f;
        // The first gap is left unchecked, since that red may have been showing before the watch
        // began. Here green gives way to blue after 0.3 s; the next gap is blue's 3.8 s hold, then
        // red's 0.3 s.
        Assert.InRange(gaps[1], 0.3f - frame, 0.3f + frame);
        Assert.InRange(gaps[2], 3.8f - frame, 3.8f + frame);
        Assert.InRange(gaps[3], 0.3f - frame, 0.3f + frame);
    }

    [Fact]
    public void A_picture_that_fails_leaves_the_placeholder_and_a_loop_needs_every_picture()
    {
        var bt = Button();
        bt.intitGame(Game("com.a", U("missing")));
        bt.show();
        // A failed download sets nothing the test could wait for, so it lets time pass and then
        // checks that nothing changed.
        Settle(60);
        Assert.False(bt.isLoadOk);
        Assert.Same(_placeholder, bt.uiImg!.sprite);

        // The first picture shows as soon as it loads, but the second gets a 404, so the loop must
        // not start.
        bt.intitGame(Game("com.b", U("red") + "," + U("missing")));
        bt.show();
        WaitFor("the first picture", () => bt.isLoadOk);
        Settle(120);
        Assert.False(bt.isani);
        Assert.Equal(Red, ColourOf(bt.uiImg.sprite));
    }

    [Fact]
    public void Shown_while_loaded_it_reports_an_impression_and_destroyed_it_frees_its_pictures()
    {
        var bt = Button();
        var game = Game("com.a", U("red") + "," + U("green"));
        bt.intitGame(game);
        bt.show();
        WaitFor("both pictures", () => bt.isani);
        var impressions = AppsFlyer.Calls.Of(nameof(AppsFlyer.recordCrossPromoteImpression));
        // Switching off and on repeats the enable with the pictures loaded, which is what reports.
        // The count is compared with the one before, because show may have reported already.
        bt.gameObject.SetActive(false);
        bt.gameObject.SetActive(true);
        var after = AppsFlyer.Calls.Of(nameof(AppsFlyer.recordCrossPromoteImpression));
        Assert.Equal(impressions.Length + 1, after.Length);
        Assert.Equal(("id-com.a", "cross_promo_campaign", "com.brightmoor.tunnelrun.app"), (after[^1].Name, after[^1].Parameters["campaign"], after[^1].Parameters["af_promo_appid"]));

        // The textures are collected first, as the button's list cannot be relied on once it is
        // destroyed.
        var textures = bt.ListTT.Select(s => s!.texture).ToArray();
        Assert.Equal(2, textures.Length);
        EngineObject.Destroy(bt.gameObject);
        // Destroy takes effect at the end of a frame, so frames must pass before the textures
        // compare equal to null.
        Host.Step(2);
        Assert.All(textures, t => Assert.True(t == null, "texture destroyed"));
        // Destroying the button empties the list of the bound game object itself, so other holders
        // of that object lose its picture addresses too.
        Assert.Empty(game.listImgs);
    }

    [Fact]
    public void A_new_picture_replaces_the_shown_one_and_its_texture_goes()
    {
        var bt = Button();
        bt.intitGame(Game("com.a", U("red")));
        bt.show();
        WaitFor("red", () => bt.isLoadOk);
        // Held here because the sprite is about to be replaced; its texture must be destroyed, not
        // merely dropped.
        var red = bt.uiImg!.sprite!.texture;
        bt.intitGame(Game("com.b", U("blue")));
        bt.show();
        WaitFor("blue", () => ColourOf(bt.uiImg.sprite).Equals(Blue));
        Host.Step();
        Assert.True(red == null, "the replaced texture is destroyed");
    }

    [Fact]
    public void A_tap_remembers_the_click_and_opens_the_store()
    {
        Store(new G("com.a.aaa"), new G("com.a.bbb"));
        var bt = Button();
        bt.intitGame(FIRhelper.getGamePromo());
        bt.uiBt!.onClick.Invoke();
        Assert.StartsWith(";com.a.aaa,", PlayerPrefs.GetString(FIRhelper.KeyPromoClick), StringComparison.Ordinal);
        Assert.Equal(StorePage("com.a.aaa"), Opener.Opened.Single());
        // Binding null has to drop the earlier game, or this second tap would open its store page
        // again.
        bt.intitGame(null);
        bt.uiBt.onClick.Invoke(); // nothing bound: nothing happens
        Assert.Single(Opener.Opened);
    }

    // ---------------------------------------------------------------- the rotating button

    WrapperBtOtherGame Wrapper()
    {
        var go = new GameObject("Wrapper", typeof(RectTransform));
        // Off until gameOther is set, so the first enable already finds its button.
        go.SetActive(false);
        var w = go.AddComponent<WrapperBtOtherGame>();
        w.gameOther = Button(go.transform);
        go.SetActive(true);
        return w;
    }

    void ReEnable(WrapperBtOtherGame w)
    {
        // The game is chosen on enable, so hiding and showing is what gives the wrapper a chance
        // to rotate.
        w.gameObject.SetActive(false);
        w.gameObject.SetActive(true);
    }

    [Fact]
    public void The_button_keeps_its_game_re_enabled_at_89_s_and_takes_the_next_at_90_s()
    {
        Cache("https://h.invalid/a.png", Red);
        Cache("https://h.invalid/b.png", Blue);
        Store(new G("com.g.aaa", Icon: "https://h.invalid/a.png"), new G("com.g.bbb", Icon: "https://h.invalid/b.png"));
        var w = Wrapper();
        Host.Step();
        Assert.Equal("com.g.aaa", w.gameProCurr!.pkg);
        Assert.True(w.gameOther!.gameObject.activeSelf);
        Assert.Equal(Red, ColourOf(w.gameOther.uiImg!.sprite));
        DeviceNow += 89_000;
        ReEnable(w);
        Assert.Equal("com.g.aaa", w.gameProCurr!.pkg);
        // Now 90,000 ms after the first show but 1,000 ms after the last enable. Taking the next
        // game here proves that re-enabling at 89 s did not restart the count.
        DeviceNow += 1_000;
        ReEnable(w);
        Assert.Equal("com.g.bbb", w.gameProCurr!.pkg);
        Assert.Equal(Blue, ColourOf(w.gameOther.uiImg.sprite));
        // nothing changes while it stays shown
        DeviceNow += 500_000;
        Host.Step(5);
        Assert.Equal("com.g.bbb", w.gameProCurr!.pkg);
    }

    [Fact]
    public void A_game_without_its_first_picture_cached_is_not_shown()
    {
        // The icon is neither cached nor reachable, so the wrapper must hide its button and hold
        // no game.
        Store(new G("com.g.aaa", Icon: "https://h.invalid/a.png"));
        var w = Wrapper();
        Host.Step();
        Assert.False(w.gameOther!.gameObject.activeSelf);
        Assert.Null(w.gameProCurr);
    }

    [Fact]
    public void A_cached_picture_that_will_not_read_falls_back_to_a_game_whose_picture_does()
    {
        Directory.CreateDirectory(CacheDir);
        // The file has the right cache name, so a check for existence passes, but three bytes do
        // not decode. The wrapper must notice that on reading and move on to com.g.bbb.
        File.WriteAllBytes(Path.Combine(CacheDir, ImageLoader.url2nameData("https://h.invalid/a.png", 1)), new byte[] { 1, 2, 3 });
        Cache("https://h.invalid/b.png", Blue);
        Store(new G("com.g.aaa", Icon: "https://h.invalid/a.png"), new G("com.g.bbb", Icon: "https://h.invalid/b.png"));
        var w = Wrapper();
        Host.Step();
        Assert.Equal("com.g.bbb", w.gameProCurr!.pkg);
        Assert.Equal(Blue, ColourOf(w.gameOther!.uiImg!.sprite));
    }

    // ---------------------------------------------------------------- the row

    ListOtherGame Row()
    {
        var go = new GameObject("Row", typeof(RectTransform));
        go.SetActive(false);
        var list = new GameObject("obList", typeof(RectTransform));
        list.transform.SetParent(go.transform, false);
        var row = go.AddComponent<ListOtherGame>();
        row.obList = list;
        // The template is built inside obList itself, which matters for the child count.
        row.obPref = Button(list.transform, "Item");
        row.spGameDef = _placeholder;
        go.SetActive(true);
        return row;
    }

    [Fact]
    public void Three_items_with_two_games_hide_the_third_and_an_icon_that_fails_keeps_the_placeholder()
    {
        Store(new G("com.g.aaa", Icon: U("red")), new G("com.g.bbb", Icon: U("missing")));
        var row = Row();
        Assert.Equal(3, row.listGames.Count);
        // With the template already in obList, three children show that it is not left over beside
        // three copies.
        Assert.Equal(3, row.obList!.transform.childCount);
        foreach (var item in row.listGames)
        {
            var frame = item.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!;
            // Compared as exact floats, last digits included, so even reordering the arithmetic
            // can break this. The anchors are fractions of the item: on one 100 wide, the frame
            // runs from 6.875 to about 93.125.
            Assert.Equal((0.06875f, 0.09375001f, 0.9312501f, 0.9312501f), (frame.anchorMin.X, frame.anchorMin.Y, frame.anchorMax.X, frame.anchorMax.Y));
            // With a zero sizeDelta the anchors alone give the size, so the frame scales with its
            // item.
            Assert.Equal(System.Numerics.Vector2.Zero, frame.sizeDelta);
        }
        Host.Step();
        Assert.True(row.obList.activeSelf);
        Assert.Equal(new[] { true, true, false }, row.listGames.Select(i => i.gameObject.activeSelf));
        Assert.Equal(new[] { "com.g.aaa", "com.g.bbb" }, row.listGames.Take(2).Select(i => i.gameOb!.pkg));
        WaitFor("the first icon", () => row.listGames[0].isLoadOk);
        // The second icon's failure gives no signal, so time is allowed for it before the
        // placeholder is checked.
        Settle(60);
        Assert.Equal(Red, ColourOf(row.listGames[0].uiImg!.sprite));
        Assert.Same(_placeholder, row.listGames[1].uiImg!.sprite);
    }

    [Fact]
    public void A_row_without_a_list_hides_and_shows_the_next_games_when_enabled_again()
    {
        var row = Row();
        Host.Step();
        // The inner list is hidden and not the row itself, which therefore can be enabled again
        // later.
        Assert.False(row.obList!.activeSelf);
        Store(new G("com.g.one"), new G("com.g.two"), new G("com.g.three"), new G("com.g.four"));
        row.gameObject.SetActive(false);
        row.gameObject.SetActive(true);
        // No frame is stepped after the enable, so the row must refill within it.
        Assert.True(row.obList.activeSelf);
        Assert.Equal(new[] { "com.g.one", "com.g.two", "com.g.three" }, row.listGames.Select(i => i.gameOb!.pkg));
    }

    // ---------------------------------------------------------------- own promotion

    PopupMyOpenAds OwnPopup()
    {
        var go = new GameObject("PopupMyOpenAds", typeof(RectTransform));
        // Returned inactive, unlike the other builders, because initAds must come before the first
        // show.
        go.SetActive(false);
        var p = go.AddComponent<PopupMyOpenAds>();
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(go.transform, false);
        p.imgContent = content.AddComponent<Image>();
        p.btAds = content.AddComponent<Button>();
        var close = new GameObject("Close", typeof(RectTransform));
        close.transform.SetParent(go.transform, false);
        p.btClose = close.AddComponent<Button>();
        return p;
    }

    [Fact]
    public void The_own_popup_tells_1_on_each_show_2_once_when_it_goes_and_brings_its_close_button_back_after_3_s()
    {
        var popup = OwnPopup();
        var told = new List<int>();
        var tex = new Texture2D(3, 5);
        popup.initAds(new MyOpenAdsOb { idOb = 1, gameId = "com.x.game", texture = tex }, told.Add);
        Assert.Same(tex, popup.imgContent!.sprite!.texture);
        popup.gameObject.SetActive(true);
        Assert.Equal(new[] { 1 }, told);
        Assert.False(popup.btClose!.gameObject.activeSelf);
        // 2.9 s and then 0.2 s more bracket the 3 s delay: still hidden before it, back at 3.1 s.
        Host.RunSeconds(2.9f);
        Assert.False(popup.btClose.gameObject.activeSelf);
        Host.RunSeconds(0.2f);
        Assert.True(popup.btClose.gameObject.activeSelf);
        popup.btClose.onClick.Invoke();
        Assert.Equal(new[] { 1, 2 }, told);
        // The callback is used up once it has told 2. Showing again without a new initAds adds no
        // second 1, and hiding and destroying add no second 2.
        popup.gameObject.SetActive(true);
        popup.gameObject.SetActive(false);
        EngineObject.Destroy(popup.gameObject);
        Host.Step();
        Assert.Equal(new[] { 1, 2 }, told);
    }

    [Theory]
    [InlineData("com.x.game", true)]
    [InlineData("https://x.example/game", false)]
    [InlineData("", false)]
    public void A_tap_on_the_own_popup_hides_it_and_opens_the_game(string gameId, bool store)
    {
        var popup = OwnPopup();
        var told = new List<int>();
        popup.initAds(new MyOpenAdsOb { gameId = gameId }, told.Add);
        popup.gameObject.SetActive(true);
        popup.btAds!.onClick.Invoke();
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(new[] { 1, 2 }, told);
        // A package id becomes a store page and a web address opens as it is. An empty id opens
        // nothing, yet the popup still hides and tells 1 and 2.
        var expected = gameId.Length == 0 ? Array.Empty<string>() : new[] { store ? StorePage(gameId) : gameId };
        Assert.Equal(expected, Opener.Opened);
    }

    [Fact]
    public void The_own_page_loads_its_picture_shows_its_close_control_after_3_s_and_opens_only_web_links()
    {
        var go = new GameObject("MyOpenAdsStatic", typeof(RectTransform));
        // Off until its picture and close control are set; Instance is checked after the page is
        // switched on.
        go.SetActive(false);
        var page = go.AddComponent<MyOpenAdsStaticCtrl>();
        page.imgBg = go.AddComponent<Image>();
        var close = new GameObject("Close", typeof(RectTransform));
        close.transform.SetParent(go.transform, false);
        page.btClose = close;
        go.SetActive(true);
        Assert.Same(page, MyOpenAdsStaticCtrl.Instance);
        // The first argument decides whether the close control comes at all: with true it appears
        // after 3 s, with false it is still hidden at 3.1 s.
        page.initAds(true, U("green"), "https://x.example/offer");
        Assert.False(close.activeSelf);
        WaitFor("the picture", () => page.imgBg.sprite != null);
        Assert.Equal(Green, ColourOf(page.imgBg.sprite));
        Host.RunSeconds(3.1f);
        Assert.True(close.activeSelf);
        page.onClickAds();
        Assert.Equal(new[] { "https://x.example/offer" }, Opener.Opened);

        // Reuses the page with its close control showing, so this call must hide it again as well
        // as replace the link.
        page.initAds(false, "", "file:///etc/passwd");
        Host.RunSeconds(3.1f);
        Assert.False(close.activeSelf);
        page.onClickAds();
        // The single entry is the earlier offer: the file address is refused and the old link is
        // not opened in its place.
        Assert.Single(Opener.Opened);
    }
}
