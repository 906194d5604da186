/*
 * Checks the records that hold each placement's ordered ad ids, from configuration text to per-id
 * state. One entry reads "names,index,ids", with semicolons between names and between ids, and '#'
 * separates entries. addAdPlacement handles one entry and addAdPlacements a whole text, both
 * writing into a dictionary keyed by placement name. Their last argument decides whether incoming
 * ids take the front of an existing list or only fill in what is missing. The remaining tests
 * cover copying, the state setters, the show flag and record ids.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

public sealed class WaterfallTests : SdkFixture
{
    /// <summary>
    /// Joins the ids in list order, so every comparison made through it also checks the order.
    /// </summary>
    static string Ids(AdPlacementBase p) => string.Join(";", p.adECPM.list.Select(i => i.adsId));

    [Theory]
    [InlineData("aaaaaa;bbbbbb", "aaaaaa;bbbbbb")]
    [InlineData("a;b;c", "")]                         // 1-character ids are skipped
    [InlineData("abcdef;;;abc", "abcdef")]            // empty parts and a 3-character id are skipped
    [InlineData("abcd;abcd;abce", "abcd;abce")]       // no duplicates
    [InlineData(" abcd", " abcd")]                    // ids are not trimmed
    [InlineData("", "")]
    public void Ids_of_four_characters_or_more_are_appended_once(string text, string expected)
    {
        // Length is tested for each piece as it stands, leading space included, so " abcd" counts
        // as five characters.
        var w = new AdECPMs();
        w.listFromDstring(text);
        Assert.Equal(expected, string.Join(";", w.list.Select(i => i.adsId)));
    }

    /// <summary>Each row: one entry, and the records it leaves as "name=idx:ids" joined by '|'.</summary>
    [Theory]
    [InlineData("full_default,-1,idAAAA;idBBBB", "full_default=-1:idAAAA;idBBBB")]
    [InlineData("full_default;full_splash,2,idAAAA", "full_default=2:idAAAA|full_splash=2:idAAAA")]
    [InlineData("fu;full_splash,-1,idAAAA", "full_splash=-1:idAAAA")]                   // a 2-character name is ignored
    [InlineData(";;full_a;;,-1,idAAAA", "full_a=-1:idAAAA")]                           // empty names are dropped
    [InlineData("full_default,-1,a;b;c", "")]                                          // ids field of 5 characters
    [InlineData("full_default,-1,abcdef;;abc", "full_default=-1:abcdef")]
    [InlineData("full_default,-1", "")]                                                // two fields
    [InlineData("full_default,-1,idAAAA,extra", "")]                                   // four fields
    [InlineData("full_default,x1,idAAAA", "full_default=-1:")]                         // bad index: the record stays, empty
    [InlineData("full_default, 3 ,idAAAA", "full_default=3:idAAAA")]                   // white space around a number is fine
    [InlineData("full_default,99999999999,idAAAA", "full_default=-1:")]                // out of range is not a number
    [InlineData("", "")]
    public void One_configuration_entry_builds_records(string entry, string expected)
    {
        var dic = new Dictionary<string, AdPlacementFull>();
        // The record is created before the index is read, which is why "x1" leaves a record with
        // index -1 and no ids. An ids field of five characters or fewer is rejected earlier and
        // leaves no record at all.
        AdsBase.addAdPlacement(dic, entry, isReplaceIds: true);
        Assert.Equal(expected, string.Join("|", dic.Select(kv => $"{kv.Key}={kv.Value.adECPM.idxHighPriority}:{Ids(kv.Value)}")));
        Assert.All(dic, kv => Assert.Equal(kv.Key, kv.Value.placement));
    }

    [Fact]
    public void A_bad_index_stops_its_entry_without_touching_existing_records_and_later_entries_go_on()
    {
        // Logging has to be on, or the warning counted at the end would not be written.
        SdkLog.Enabled = true;
        var dic = new Dictionary<string, AdPlacementFull>();
        AdsBase.addAdPlacements(dic, "full_default,-1,idAAAA", true);
        // "zz" fails at full_default, so idBBBB reaches neither name and full_new is never
        // created. The entry after '#' is parsed on its own and still succeeds.
        AdsBase.addAdPlacements(dic, "full_default;full_new,zz,idBBBB#full_next,1,idCCCC", true);
        Assert.Equal("idAAAA", Ids(dic["full_default"]));
        Assert.False(dic.ContainsKey("full_new"));   // the entry stopped at its first name
        Assert.Equal("idCCCC", Ids(dic["full_next"]));
        // One warning for two names confirms that the entry was given up at the first of them.
        Assert.Single(LogLines("not a whole number"));
    }

    [Fact]
    public void Remote_ids_replace_the_order_and_keep_the_state_of_known_ids()
    {
        var dic = new Dictionary<string, AdPlacementFull>();
        AdsBase.addAdPlacement(dic, "full_default,-1,idA000;idC000", false);
        var rec = dic["full_default"];
        rec.adECPM.idxCurrEcpm = 1;
        var a = rec.adECPM.list[0];
        a.isLoaded = true; a.timeShow = 77; a.countTimeShow = 3; a.isLoading = true; a.adnetname = "net";
        rec.adECPM.list[1].isLoaded = true;

        // The remote ids B and A come first in their new order, and C, which the new text no
        // longer names, moves behind them. The current index goes from 1 back to 0, since the old
        // position would now point at a different id.
        AdsBase.addAdPlacement(dic, "full_default,0,idB000;idA000", true);
        // The record object itself is kept, so code already holding a reference to it sees the new
        // list.
        Assert.Same(rec, dic["full_default"]);
        Assert.Equal("idB000;idA000;idC000", Ids(rec));
        Assert.Equal(0, rec.adECPM.idxCurrEcpm);
        Assert.Equal(0, rec.adECPM.idxHighPriority);
        var newA = rec.adECPM.list[1];
        Assert.True(newA.isLoaded);
        Assert.Equal((77L, 3L), (newA.timeShow, newA.countTimeShow));
        Assert.False(newA.isLoading);          // live load state is not carried
        Assert.Equal("", newA.adnetname);
        Assert.True(rec.adECPM.list[2].isLoaded);   // the dropped id keeps its state at the end
    }

    [Fact]
    public void Built_in_entries_only_add_what_is_missing_and_adding_twice_changes_nothing()
    {
        var dic = new Dictionary<string, AdPlacementFull>();
        AdsBase.addAdPlacements(dic, "full_default,-1,idR000#full_win,-1,idW000", true);
        // The built-in ids go behind the remote idR000 because replacement is off, and the second
        // pass finds every id present and adds nothing. The new key full_splash comes last, since
        // the dictionary yields keys in insertion order as long as none is removed.
        AdsBase.addAdPlacements(dic, AdIdsConfig.cfFull, false);
        AdsBase.addAdPlacements(dic, AdIdsConfig.cfFull, false);
        Assert.Equal("idR000;" + AdIdsConfig.idFull, Ids(dic["full_default"]));
        Assert.Equal(AdIdsConfig.idFullSplash, Ids(dic["full_splash"]));
        Assert.Equal(new[] { "full_default", "full_win", "full_splash" }, dic.Keys);
    }

    [Fact]
    public void An_empty_waterfall_is_a_record_with_no_ids_never_a_crash()
    {
        var dic = new Dictionary<string, AdPlacementFull>();
        AdsBase.addAdPlacements(dic, AdIdsConfig.cfFullRwInter, false);   // "full_default,-1," has no ids
        Assert.Empty(dic);
        // Six semicolons are long enough to pass the length check on the ids field, yet every
        // piece is empty. The result is a record with an empty list, unlike the missing field
        // above, which creates none.
        AdsBase.addAdPlacements(dic, "full_default,-1,;;;;;;", true);
        Assert.Empty(Assert.Single(dic).Value.adECPM.list);
    }

    [Fact]
    public void Copies_take_the_ids_with_fresh_state()
    {
        var src = new AdPlacementFull { placement = "full_a" };
        src.adECPM.listFromDstring("idA000;idB000");
        src.adECPM.list[0].isLoaded = true;
        src.adECPM.idxHighPriority = 1;
        var dst = new AdPlacementFull();
        // The target starts with an id of its own, to show that copying replaces the list and does
        // not append to it.
        dst.adECPM.listFromDstring("idZ000");
        dst.coppyFrom(src);
        Assert.Equal("full_a", dst.placement);
        Assert.Equal("idA000;idB000", Ids(dst));
        Assert.False(dst.adECPM.list[0].isLoaded);
        Assert.Equal(1, dst.adECPM.idxHighPriority);
    }

    [Fact]
    public void Item_state_setters_touch_only_their_id()
    {
        var p = new AdPlacementBanner();
        p.adECPM.listFromDstring("idA000;idB000");
        p.setStateAd4Id("idA000", true, false, "meta", 1.5);
        // The revenue is omitted here, and the 1.5 from the call before must survive. The null id
        // that follows matches no item and changes nothing.
        p.setStateAd4Id("idA000", false, true, "admob");
        p.setStateAd4Id(null, true, true, "x");
        p.setObjectAd4Id("idB000", "obj");
        var a = p.adECPM.list[0];
        Assert.Equal((false, true, "admob", 1.5), (a.isLoading, a.isLoaded, a.adnetname, a.revenue));
        Assert.Equal("obj", p.adECPM.list[1].adObject);
        Assert.True(p.containAdsId("idB000"));
        Assert.False(p.containAdsId(null));
    }

    [Theory]
    [InlineData(10_999, true)]
    [InlineData(11_000, false)]
    public void A_show_flag_left_set_for_eleven_seconds_is_cleared(long after, bool showing)
    {
        var p = new AdPlacementFull();
        p.setShowing(true);
        Interlocked.Add(ref WallNow, after);
        // getShowing clears an expired flag as it reads it. It is therefore called first, and the
        // plain isShowing field is checked afterwards to see that the change was stored. At 10,999
        // ms the flag still holds; at 11,000 ms it is gone.
        Assert.Equal(showing, p.getShowing());
        Assert.Equal(showing, p.isShowing);
    }

    [Fact]
    public void Records_made_in_the_same_millisecond_get_consecutive_ids()
    {
        // Three different record types draw from one shared id sequence, so ids are unique across
        // types and not just within one.
        var a = new AdPlacementFull();
        var b = new AdPlacementNative();
        var c = new AdPlacementBanner();
        Assert.Equal(a.idPl + 1, b.idPl);
        Assert.Equal(b.idPl + 1, c.idPl);
        Assert.True(b.flagCountShow);
    }
}
