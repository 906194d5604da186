/*
 * Picks games to promote from the JSON list in the preferences and keeps track of clicks on them.
 * StoredGames parses the list on each request and getGameObFromData turns an entry into a
 * PromoGameOb. The general promotion and the native slot run separately, each with a current game
 * in a static field, a click text and a mark for the next pkg. A click is remembered first, then
 * the current game is replaced, then the clicked one is opened. Old general clicks are pruned by
 * age, while the native click text is emptied once its round is used up.
 */
using System.Globalization;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// Which of the maker's other games to promote: skips games clicked within a day, rotates through
/// the stored list, keeps the next icons downloaded, and handles a click on a promotion.
/// </summary>
public sealed partial class FIRhelper
{
    /// <summary>
    /// These strings are the keys on disk, and parserPromo writes several of them as literals, so a
    /// change must be made in both places.
    /// </summary>
    public const string KeyPromoList = "cf_game_promo";
    public const string KeyPromoClick = "mem_game_promo_click";
    public const string KeyPromoWill = "mem_game_will_promo";
    public const string KeyNativeClick = "mem_game_ntpromo_click";
    public const string KeyNativeWill = "mem_game_will_ntpromo";
    /// <summary>
    /// Holds the position in the stored list where the next getListGamePromo begins.
    /// </summary>
    public const string KeyListIndex = "mem_idx_promo_ed";
    public const string CrossPromoCampaign = "cross_promo_campaign";
    /// <summary>A click keeps a game out of the choice this long.</summary>
    public const long ClickMemoryMs = 86_400_000;
    /// <summary>A native slot keeps its first choice this long after the first request.</summary>
    public const long NativeHoldMs = 10_000;
    const int IconPreloadSteps = 5;

    /// <summary>
    /// The choice stays here until something sets it to null, which is how callers ask for a new
    /// one.
    /// </summary>
    public static PromoGameOb? gamePromoCurr;
    public static PromoGameOb? gameNtPromoCurr;
    /// <summary>
    /// Time of the first native request; a negative value means there has been none since the
    /// reset.
    /// </summary>
    public static long tMemPromo4Native;
    static bool s_badListLogged;

    /// <summary>The device's real-time clock in ms, as the click memory reads it.</summary>
    public static long PromoClock()
    {
        // straight from the Java helper: the pruning at start runs before the device-services object exists
        try { return GameHelperAndroid.CurrentTimeMilisReal(); }
        catch (Exception e)
        {
            SdkLog.Log("fir promo clock fell back to UTC: " + e.Message);
            return SdkUtil.CurrentTimeMilis();
        }
    }

    /// <summary>
    /// Clears the state in memory alone; the stored list, clicks and marks survive.
    /// </summary>
    static void ResetPromo()
    {
        gamePromoCurr = null;
        gameNtPromoCurr = null;
        tMemPromo4Native = -1;
        s_badListLogged = false;
    }

    // ---------------------------------------------------------------- stored list

    /// <summary>The stored games, or none when there is no list (or it does not read: logged once).</summary>
    static List<IDictionary<string, object?>>? StoredGames()
    {
        var text = PlayerPrefsBase.Instance.getString(KeyPromoList, "");
        // Null means no usable list. A stored empty list, {"games":[]}, is 12 characters long,
        // passes this test and comes back as an empty list, which getGame4Native treats
        // differently from null.
        if (text.Length <= 10) return null;
        if (MiniJson.Deserialize(text) is not IDictionary<string, object?> root)
        {
            if (!s_badListLogged) SdkLog.Warning("fir the stored promotion list does not read; no game is promoted");
            s_badListLogged = true;
            return null;
        }
        if (!root.TryGetValue("games", out var g) || g is not IList<object?> list) return null;
        // Entries that are not JSON objects are dropped, so positions refer to this filtered list.
        return list.OfType<IDictionary<string, object?>>().ToList();
    }

    static string Field(IDictionary<string, object?> d, string key) => TextOf(d, key);

    static PromoGameOb getGameObFromData(IDictionary<string, object?> d, bool withAdImages = true)
    {
        var ob = new PromoGameOb
        {
            pkg = Field(d, "pkg"), name = Field(d, "name"), appid = Field(d, "appid"),
            link = Field(d, "link"), des = Field(d, "des"),
        };
        ob.setImg(Field(d, "icon"));
        if (withAdImages && d.ContainsKey("ad_h")) ob.imgH = Field(d, "ad_h");
        if (withAdImages && d.ContainsKey("ad_v")) ob.imgV = Field(d, "ad_v");
        return ob;
    }

    /// <summary>The package ids of a click text (parts pkg,time joined by ';').</summary>
    static HashSet<string> ClickedPkgs(string clicks)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in clicks.Split(';'))
        {
            int comma = part.IndexOf(',');
            var pkg = comma < 0 ? part : part[..comma];
            // RememberClick starts its entries with ';', so the first part is usually empty and is
            // skipped here. A part without a comma counts as a pkg as a whole.
            if (pkg.Length > 0) set.Add(pkg);
        }
        return set;
    }

    /// <summary>The first picture URL of a stored game: the one the buttons show first and the cache is checked for.</summary>
    static string FirstIcon(IDictionary<string, object?> d)
    {
        var icon = Field(d, "icon");
        int comma = icon.IndexOf(',');
        return comma < 0 ? icon : icon[..comma];
    }

    /// <summary>
    /// Looks for the file under the name ImageLoader derives from the address; an empty address
    /// counts as not cached.
    /// </summary>
    static bool IsCached(string url)
        => url.Length > 0 && File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(url, 1)));

    // ---------------------------------------------------------------- promoted game

    public static PromoGameOb? getGamePromo()
    {
        if (gamePromoCurr != null) return gamePromoCurr;
        var games = StoredGames();
        if (games is null) return null;
        var prefs = PlayerPrefsBase.Instance;
        var clicked = ClickedPkgs(prefs.getString(KeyPromoClick, ""));
        var will = prefs.getString(KeyPromoWill, "");
        int n = games.Count, current = -1, fallback = -1;
        for (int i = 0; i < n; i++)
        {
            var pkg = Field(games[i], "pkg");
            if (clicked.Contains(pkg)) continue;
            // Remembers the first unclicked game in case the marked one is clicked or no longer
            // listed.
            if (fallback < 0) fallback = i;
            // A mark shorter than five characters counts as none, so the first unclicked game is
            // taken.
            if (will.Length >= 5 && pkg != will) continue;
            current = i;
            // Marks the next unclicked game, wrapping at the end. With A, B and C listed, B
            // clicked and A marked, this call picks A and marks C; the following choice picks C
            // and marks A. If no other game is unclicked, the mark stays.
            for (int k = 1; k < n; k++)
            {
                var next = Field(games[(i + k) % n], "pkg");
                if (clicked.Contains(next)) continue;
                prefs.setString(KeyPromoWill, next);
                break;
            }
            break;
        }
        if (current < 0) current = fallback;
        // Reached with -1 when the list is empty or its games have all been clicked: nothing is
        // promoted.
        if (current < 0) return null;
        gamePromoCurr = getGameObFromData(games[current]);
        downLoadIconPromoGame(games, gamePromoCurr.pkg);
        return gamePromoCurr;
    }

    public static PromoGameOb? nextGamePromo()
    {
        // Clearing the field makes getGamePromo choose again, and the mark left by the previous
        // choice moves it on.
        gamePromoCurr = null;
        return getGamePromo();
    }

    /// <summary>Starts downloads of the first pictures of five games from the one with that pkg on, cyclically, where not cached.</summary>
    public static void downLoadIconPromoGame(IReadOnlyList<IDictionary<string, object?>> games, string? pkg)
    {
        int n = games.Count;
        if (n == 0) return;
        // An empty or unlisted pkg starts the downloads at the first game.
        int idx = 0;
        if (!string.IsNullOrEmpty(pkg))
            for (int i = 0; i < n; i++)
                if (Field(games[i], "pkg") == pkg) { idx = i; break; }
        for (int step = 0; step < IconPreloadSteps; step++)
        {
            var icon = FirstIcon(games[idx]);
            if (icon.Length > 0 && !IsCached(icon)) ImageLoader.loadImageTexture(icon, 100, 100, null);
            // Wraps round, so a list shorter than five is passed more than once: two games are
            // visited as 0, 1, 0, 1, 0.
            idx = (idx + 1) % n;
        }
    }

    /// <summary>Up to <paramref name="num"/> games, continuing where the last list stopped; clicked games only fill up.</summary>
    public static List<PromoGameOb>? getListGamePromo(int num)
    {
        var games = StoredGames();
        if (games is null) return null;
        var prefs = PlayerPrefsBase.Instance;
        int n = games.Count;
        int start = prefs.getInt(KeyListIndex, 0);
        // The stored position may lie past the end after the list has shrunk; it then restarts at
        // 0.
        if (start < 0 || start >= n) start = 0;
        SdkLog.Log(string.Format(CultureInfo.InvariantCulture, "fir getListGamePromo idxproed={0}", start));
        var clicked = ClickedPkgs(prefs.getString(KeyPromoClick, ""));
        var fresh = new List<PromoGameOb>();
        var used = new List<PromoGameOb>();
        int idx = start;
        // Stops at enough unclicked games or after one full round, so no entry is taken twice.
        // With five games, none clicked, start 3 and num 2, it returns positions 3 and 4 and
        // stores 0.
        for (int visited = 0; visited < n && fresh.Count < num; visited++)
        {
            var ob = getGameObFromData(games[idx], withAdImages: false);
            (clicked.Contains(ob.pkg) ? used : fresh).Add(ob);
            idx = (idx + 1) % n;
        }
        if (n > 0) prefs.setInt(KeyListIndex, idx);
        // Clicked games passed on the way fill the remaining places in list order, behind the
        // unclicked ones.
        foreach (var ob in used)
        {
            if (fresh.Count >= num) break;
            fresh.Add(ob);
        }
        // Starts at the last game returned, so the pictures likely needed by the next list are
        // fetched ahead.
        if (fresh.Count > 0) downLoadIconPromoGame(games, fresh[^1].pkg);
        return fresh;
    }

    /// <summary>A game whose first picture is cached: unclicked ones first; none when no picture is cached.</summary>
    public static PromoGameOb? getGameHasIcon()
    {
        var games = StoredGames();
        if (games is null) return null;
        var clicked = ClickedPkgs(PlayerPrefsBase.Instance.getString(KeyPromoClick, ""));
        IDictionary<string, object?>? any = null;
        foreach (var g in games)
        {
            if (!IsCached(FirstIcon(g))) continue;
            if (!clicked.Contains(Field(g, "pkg"))) return getGameObFromData(g);
            // Keeps the first clicked game with a cached picture, used when no unclicked one has
            // its picture.
            any ??= g;
        }
        return any is null ? null : getGameObFromData(any);
    }

    // ---------------------------------------------------------------- native house ads

    public static PromoGameOb? getGame4Native(MyAdNativeOrient orient)
    {
        long now = SdkUtil.CurrentTimeMilis();
        if (tMemPromo4Native < 0) tMemPromo4Native = now;
        // Within the hold time the same game is returned whatever orientation is asked for.
        if (gameNtPromoCurr != null && now - tMemPromo4Native < NativeHoldMs) return gameNtPromoCurr;
        var games = StoredGames();
        // An unreadable or missing list keeps the previous game, whereas an empty list below
        // clears the game and the native memory.
        if (games is null) return gameNtPromoCurr;
        gameNtPromoCurr = null;
        var prefs = PlayerPrefsBase.Instance;
        if (games.Count == 0)
        {
            prefs.setString(KeyNativeClick, "");
            prefs.setString(KeyNativeWill, "");
            return null;
        }
        var will = prefs.getString(KeyNativeWill, "");
        var clicked = ClickedPkgs(prefs.getString(KeyNativeClick, ""));
        string key = orient == MyAdNativeOrient.Vertical ? "ad_v" : "ad_h";
        int looked = 0, lookedClicked = 0, current = -1, freshFallback = -1, clickedFallback = -1;
        for (int i = 0; i < games.Count; i++)
        {
            // Games without a picture for this orientation are not candidates and do not count
            // towards the round.
            if (!games[i].ContainsKey(key)) continue;
            looked++;
            var pkg = Field(games[i], "pkg");
            if (clicked.Contains(pkg))
            {
                lookedClicked++;
                if (clickedFallback < 0) clickedFallback = i;
                continue;
            }
            if (freshFallback < 0) freshFallback = i;
            // Takes the marked game, or the first unclicked one when there is no mark.
            if (will.Length < 5 || will == pkg) { current = i; break; }
        }
        if (current < 0 && lookedClicked >= looked)
        {
            // every game with this picture was clicked: the next round starts afresh
            prefs.setString(KeyNativeClick, "");
            prefs.setString(KeyNativeWill, "");
        }
        // An unclicked game goes before a clicked one. When the round is used up, the first
        // clicked candidate is shown again, so the slot stays filled.
        if (current < 0) current = freshFallback >= 0 ? freshFallback : clickedFallback;
        if (current < 0) return null;
        // The mark is simply the next entry in the list, clicked or not. If it turns out
        // unsuitable, the next call uses its fallbacks.
        prefs.setString(KeyNativeWill, Field(games[(current + 1) % games.Count], "pkg"));
        gameNtPromoCurr = getGameObFromData(games[current]);
        return gameNtPromoCurr;
    }

    public static PromoGameOb? nextPromo4Native()
    {
        // A null game also gets past the hold time, so the choice is made at once.
        gameNtPromoCurr = null;
        return getGame4Native(MyAdNativeOrient.Horizontal);
    }

    // ---------------------------------------------------------------- clicks

    public static void onClickPromoGame(PromoGameOb? game)
    {
        if (game is null) return;
        // The click must be stored before getGamePromo runs below, or the game just clicked could
        // be chosen again.
        RememberClick(KeyPromoClick, game);
        logEvent("click_promo");
        AppsFlyerHelperScript.attributeAndOpenStore(game.appid, CrossPromoCampaign);
        // Clicking a game other than the current one, such as one from a list, leaves the current
        // promotion in place.
        if (gamePromoCurr is null || game.name == gamePromoCurr.name)
        {
            gamePromoCurr = null;
            getGamePromo();
        }
        OpenGame(game);
    }

    public static void onclickNativePromo(PromoGameOb? game)
    {
        if (game is null) return;
        // Same order as onClickPromoGame, but with the native click memory, so a click here does
        // not keep the game out of the general promotion.
        RememberClick(KeyNativeClick, game);
        logEvent("click_promont");
        AppsFlyerHelperScript.attributeAndOpenStore(game.appid, CrossPromoCampaign);
        if (gameNtPromoCurr is null || game.name == gameNtPromoCurr.name)
        {
            gameNtPromoCurr = null;
            getGame4Native(MyAdNativeOrient.Horizontal);
        }
        OpenGame(game);
    }

    static void RememberClick(string key, PromoGameOb game)
    {
        var prefs = PlayerPrefsBase.Instance;
        // Appends ";pkg,time" without looking for an earlier entry, so repeated clicks add further
        // entries. The time comes from PromoClock because the pruning compares it with that clock.
        prefs.setString(key, prefs.getString(key, "") + ";" + game.pkg + "," + PromoClock().ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The game's own link when longer than 10 characters, else its store page.</summary>
    static void OpenGame(PromoGameOb game)
    {
        // By now the click has been recorded and the current game replaced; just the opening is
        // skipped.
        if (GameHelper.Instance is not { } helper)
        {
            SdkLog.Warning("fir promoted game not opened: no device services");
            return;
        }
        if (game.link.Length > 10) helper.gotoLink(game.link);
        else helper.gotoStore(game.pkg);
    }

    /// <summary>Forgets promotion clicks older than a day; writes back only when one expired.</summary>
    public static void checkOvertimePromoClick()
    {
        var prefs = PlayerPrefsBase.Instance;
        var text = prefs.getString(KeyPromoClick, "");
        if (text.Length == 0) return;
        long now = PromoClock();
        var kept = new List<string>();
        bool expired = false;
        foreach (var part in text.Split(';'))
        {
            var f = part.Split(',');
            // Parts that are not "pkg,number", including the empty one before the first ';', are
            // not kept, but they do not cause a rewrite by themselves.
            if (f.Length != 2 || !long.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)) continue;
            // Exactly 86,400,000 ms is still kept; one more expires. A time in the future gives a
            // negative age and is kept as well.
            if (now - t <= ClickMemoryMs) kept.Add(part);
            else expired = true;
        }
        // When no entry is left this stores an empty text, and the next call returns early.
        if (expired) prefs.setString(KeyPromoClick, string.Join(";", kept));
    }
}
