/*
 * Shows promoted games as picture buttons: one button that plays a game's pictures in a loop, a
 * holder that changes the game of one such button over time, and a row that fills several. Both
 * holders bind a record with intitGame, then call show, which puts up the first picture and has
 * loadNextImgs fetch the rest. Pictures arrive through callbacks, so a binding counter decides
 * whether an answer still belongs to the bound game. Loaded pictures stay in ListTT until the next
 * first picture replaces them or the button is destroyed.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// A button showing one promoted game: its first picture, then a short loop once every picture has
/// arrived. It owns the textures it shows (they are destroyed when replaced and with the button).
/// </summary>
public sealed class PromoGame : Component
{
    public const float FrameSeconds = 0.3f;
    /// <summary>Extra time on the last picture, so it stays for 3.8 s in all.</summary>
    public const float LastExtraSeconds = 3.5f;

    public PromoGameOb? gameOb;
    public Button? uiBt;
    public Image? uiImg;
    /// <summary>
    /// Shown while the first picture loads; the release code skips it, since this button did not
    /// load it.
    /// </summary>
    public Sprite? spDefault;
    public int idxImg;
    public bool isani;
    /// <summary>
    /// True once the bound game's first picture is up; OnEnable reports no impression before that.
    /// </summary>
    public bool isLoadOk;
    /// <summary>The pictures of the bound game, by index of its URL list; none while one is loading.
    /// Kept per button rather than on the record, since several buttons may show one record.</summary>
    public readonly List<Sprite?> ListTT = new();

    Coroutine? _loop;
    // Answers of the loader for an earlier binding are dropped.
    int _binding;

    public void intitGame(Button? button, Image? image, PromoGameOb? game)
    {
        uiBt = button;
        uiImg = image;
        intitGame(game);
    }

    public void intitGame(PromoGameOb? game)
    {
        StopLoop();
        // Loads still on their way carry the old number, so Accepts destroys what they bring. The
        // old pictures stay in ListTT until show has a new first one.
        _binding++;
        gameOb = game;
        idxImg = 0;
        isLoadOk = false;
        if (uiBt != null)
        {
            // Without this, each rebinding would add one more handler and a single tap would
            // report several clicks.
            uiBt.onClick.RemoveAllListeners();
            uiBt.onClick.AddListener(() => { if (gameOb != null) onclickOtherGame(); });
        }
    }

    public void show(Sprite? sprite = null)
    {
        // getImg answers "" beyond the list, so a game without pictures leaves the button as it
        // is.
        if (uiImg == null || gameOb == null || gameOb.getImg(0).Length == 0) return;
        if (sprite == null)
        {
            uiImg.sprite = spDefault;
            // Copied so the callback can tell whether the button was bound again meanwhile; if
            // not, it calls show with the sprite and takes the path below.
            int binding = _binding;
            ImageLoader.loadImageTexture(gameOb.getImg(0), 100, 100, tex =>
            {
                if (!Accepts(binding, tex)) return;
                show(ImageLoader.CreateSprite(tex));
            });
            return;
        }
        // After intitGame the flag is false, so the image is not taken for a loaded picture; those
        // of the earlier game are released through ListTT.
        var shown = isLoadOk ? uiImg.sprite : null;
        ReleasePictures(keep: sprite);
        if (shown != null && !ReferenceEquals(shown, sprite) && !ReferenceEquals(shown, spDefault)) DestroyTexture(shown);
        // Set before the activation below, because an OnEnable raised by it reads this flag.
        isLoadOk = true;
        uiImg.sprite = sprite;
        ListTT.Add(sprite);
        (uiBt != null ? uiBt.gameObject : gameObject).SetActive(true);
        loadNextImgs();
    }

    /// <summary>Loads the game's other pictures; the loop starts once all are in.</summary>
    public void loadNextImgs()
    {
        StopLoop();
        if (gameOb == null || gameOb.listImgs.Count < 2) return;
        int binding = _binding;
        for (int i = 1; i < gameOb.listImgs.Count; i++)
        {
            // The place is reserved before the load, so pictures may arrive in any order: with 3
            // URLs after show, slots 1 and 2 start empty, and a late picture 1 still plays before
            // picture 2.
            int slot = ListTT.Count;
            ListTT.Add(null);
            ImageLoader.loadImageTexture(gameOb.getImg(i), 100, 100, tex =>
            {
                if (!Accepts(binding, tex) || slot >= ListTT.Count) return;
                ListTT[slot] = ImageLoader.CreateSprite(tex);
                // The arrival that fills the last gap starts the loop. isani keeps a second loop
                // from starting, and a coroutine needs an active object.
                if (!isani && ListTT.TrueForAll(s => s != null) && isActiveAndEnabled)
                {
                    isani = true;
                    idxImg = 0;
                    _loop = StartCoroutine(aniGame());
                }
            });
        }
    }

    /// <summary>
    /// Runs until StopLoop. A round of three pictures takes 0.3 + 0.3 + 3.8 = 4.4 s.
    /// </summary>
    IEnumerator aniGame()
    {
        while (true)
        {
            if (uiImg != null && idxImg < ListTT.Count) uiImg.sprite = ListTT[idxImg];
            yield return new WaitForSeconds(FrameSeconds);
            idxImg++;
            if (idxImg >= ListTT.Count)
            {
                idxImg = 0;
                // The last picture is still up here, as the image changes only at the top of the
                // loop.
                yield return new WaitForSeconds(LastExtraSeconds);
            }
        }
    }

    public void onclickOtherGame()
    {
        if (gameOb == null) return;
        FIRhelper.onClickPromoGame(gameOb);
        // Arms the click guard, so that coming back from the game's page does not open the
        // app-open ad.
        SDKManager.Instance?.onClickAd();
    }

    protected override void OnEnable()
    {
        if (isLoadOk && gameOb != null) AppsFlyerHelperScript.recordCrossPromoteImpression(gameOb.appid, FIRhelper.CrossPromoCampaign);
    }

    protected override void OnDisable() => StopLoop();

    protected override void OnDestroy()
    {
        StopLoop();
        // Answers that come after this are turned away by Accepts and their textures destroyed.
        _binding++;
        // pictures of an earlier game may still be held while a new one loads
        ReleasePictures(keep: null);
        if (!isLoadOk) return;
        isLoadOk = false;
        var shown = uiImg != null ? uiImg.sprite : null;
        if (shown != null && !ReferenceEquals(shown, spDefault)) DestroyTexture(shown);
        gameOb?.listImgs.Clear();
    }

    /// <summary>
    /// Gate of the loader callbacks: a texture for an earlier binding or a destroyed button has no
    /// owner left, so it is destroyed here.
    /// </summary>
    bool Accepts(int binding, Texture2D tex)
    {
        if (this != null && binding == _binding) return true;
        Destroy(tex);
        return false;
    }

    void StopLoop()
    {
        if (_loop != null) StopCoroutine(_loop);
        _loop = null;
        isani = false;
    }

    /// <summary>Empties the picture list, destroying every texture but the one kept.</summary>
    void ReleasePictures(Sprite? keep)
    {
        // The loop reads ListTT by index, so it ends before the list is emptied.
        StopLoop();
        foreach (var s in ListTT)
            if (s != null && !ReferenceEquals(s, keep) && !ReferenceEquals(s, spDefault)) DestroyTexture(s);
        ListTT.Clear();
    }

    static void DestroyTexture(Sprite s)
    {
        if (s.texture != null) Destroy(s.texture);
    }
}

/// <summary>One promotion button whose game changes at most every 90 s, checked when it is started or enabled again.</summary>
public sealed class WrapperBtOtherGame : Component
{
    /// <summary>
    /// A game chosen at 1,000,000 ms stays at 1,089,999 and may change from 1,090,000 on.
    /// </summary>
    public const long RotateMs = 90_000;

    /// <summary>Device time in ms when the current game was chosen; 0 at first.</summary>
    public long timeShoPromogame;
    public PromoGame? gameOther;
    public PromoGameOb? gameProCurr;
    /// <summary>
    /// The first enable comes before Start, which makes the first pass itself; this flag keeps that
    /// pass from running twice.
    /// </summary>
    public bool isfirst = true;

    protected override void Start()
    {
        isfirst = false;
        showPromoGame();
    }

    protected override void OnEnable()
    {
        if (!isfirst) showPromoGame();
    }

    public void showPromoGame()
    {
        if (gameOther == null) return;
        // Hidden first, so the early returns below leave no button; show activates it once it has
        // a picture.
        gameOther.gameObject.SetActive(false);
        long now = FIRhelper.PromoClock();
        PromoGameOb? chosen;
        if (timeShoPromogame <= 0)
        {
            chosen = FIRhelper.getGamePromo();
            // The time stays 0, so the next call asks for a first game again.
            if (chosen == null) return;
            timeShoPromogame = now;
        }
        else if (now - timeShoPromogame >= RotateMs)
        {
            var next = FIRhelper.nextGamePromo();
            // With no next game the current one stays and its time is not renewed, so the next
            // call asks again.
            if (next != null) { chosen = next; timeShoPromogame = now; }
            else chosen = gameProCurr;
        }
        else chosen = gameProCurr;
        if (chosen == null) return;
        if (!IsCached(chosen)) return;
        if (TryCached(chosen) is { } sprite) { Present(chosen, sprite); return; }
        // The file exists but gave no sprite: another game with an icon is tried, and failing that
        // the chosen one goes through the loader.
        var other = FIRhelper.getGameHasIcon();
        if (other != null && TryCached(other) is { } otherSprite) { Present(other, otherSprite); return; }
        Present(chosen, null);
    }

    static bool IsCached(PromoGameOb game)
    {
        var first = game.getImg(0);
        return first.Length > 0 && File.Exists(Path.Combine(DownLoadUtil.pathCache(), ImageLoader.url2nameData(first, 1)));
    }

    static Sprite? TryCached(PromoGameOb game)
    {
        if (ImageLoader.Instance is not { } loader) return null;
        Texture2D? got = null;
        // The result is read right after the call, so this relies on the loader answering before
        // it returns.
        loader.loadTexttureFromCache(ImageLoader.url2nameData(game.getImg(0), 1), 100, 100, t => got = t);
        return ImageLoader.CreateSprite(got);
    }

    void Present(PromoGameOb game, Sprite? sprite)
    {
        gameProCurr = game;
        gameOther!.intitGame(game);
        gameOther.show(sprite);
    }
}

/// <summary>A row of promotion buttons, copies of the first, each showing one game of the promoted list.</summary>
public sealed class ListOtherGame : Component
{
    /// <summary>
    /// With sizeDelta at zero the frame's size is the span between the anchors: 0.8625 of the
    /// item's width and 0.8375 of its height.
    /// </summary>
    public static readonly Vector2 FrameAnchorMin = new(0.06875f, 0.09375001f);
    public static readonly Vector2 FrameAnchorMax = new(0.9312501f, 0.9312501f);

    public GameObject? obList;
    public Sprite? spGameDef;
    public int numOfItem = 3;
    public PromoGame? obPref;
    public bool isStart;
    public readonly List<PromoGame> listGames = new();

    protected override void Awake()
    {
        if (obPref == null) return;
        listGames.Add(obPref);
        // The first button counts as one, so 3 items need 2 copies.
        for (int i = 1; i < numOfItem; i++)
        {
            var copy = Instantiate(obPref.gameObject, obPref.transform.parent, false);
            copy.transform.localPosition = obPref.transform.localPosition;
            if (copy.GetComponent<PromoGame>() is { } item) listGames.Add(item);
        }
        foreach (var item in listGames)
        {
            if (item.transform.childCount == 0) continue;
            var frame = item.transform.GetChild(0);
            if (frame.gameObject.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = FrameAnchorMin;
                rt.anchorMax = FrameAnchorMax;
                rt.sizeDelta = Vector2.Zero;
                rt.anchoredPosition = Vector2.Zero;
            }
            if (frame.childCount > 0 && frame.GetChild(0).gameObject.GetComponent<Image>() is { } img) img.sprite = spGameDef;
        }
    }

    protected override void Start()
    {
        isStart = true;
        showListOther();
    }

    protected override void OnEnable()
    {
        if (isStart) showListOther();
    }

    public void showListOther()
    {
        var games = FIRhelper.getListGamePromo(numOfItem);
        if (games is null || games.Count == 0)
        {
            if (obList != null) obList.SetActive(false);
            return;
        }
        if (obList != null) obList.SetActive(true);
        for (int k = 0; k < listGames.Count; k++)
        {
            var item = listGames[k];
            if (item == null) continue;
            // With 3 buttons and 2 games, the third button is hidden.
            if (k < games.Count)
            {
                item.intitGame(games[k]);
                item.gameObject.SetActive(true);
                item.show();
            }
            else item.gameObject.SetActive(false);
        }
    }
}
