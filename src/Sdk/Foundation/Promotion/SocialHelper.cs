using System.Collections;
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>
/// The SDK's Play Games component. In this app it signs nobody in and submits nothing: its
/// operations answer with empty values, and its calls into the Play Games helper class exist but are not made.
/// </summary>
public sealed class SocialHelper : Component
{
    public const string PlayGamesPackage = "com.google.android.play.games";

    public static SocialHelper? Instance { get; private set; }

    public int flagAuthent = -1;
    public int stateAuthent;
    public string achiveMentIdSunmit = "";
    public string leaderboadIdSubmit = "";
    public int pointtoSubmit;
    public double progressAchivementSunmit = 1;
    public int stepAchiveSunmit;

    static SocialHelper() => World.WorldReset += () => Instance = null;

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void authentSocial(Action<int, string, string, string>? onLoginService) { }

    /// <summary>After the wait, tells a failed sign-in unless one is under way or done.</summary>
    public IEnumerator authentSocialDelay(Action<int, string, string, string>? onLoginService, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (stateAuthent == 0) SdkLog.Log("social authentSocialDelay state=0");
        else if (stateAuthent != 1 && stateAuthent != 2) onLoginService?.Invoke(0, "", "", "");
    }

    public bool checkGamePlayInstalled()
    {
        SdkLog.Log("checkGamePlayInstalled");
        return GameHelperAndroid.checkPackageAppIsPresent(PlayGamesPackage);
    }

    public string getImgUrl() => "";

    /// <summary>Puts the player's avatar on the image; without an avatar link it answers false at once.</summary>
    public void showAvatar(Image? img, Action<bool>? cb)
    {
        var url = getImgUrl();
        if (url.Length <= 5)
        {
            cb?.Invoke(false);
            return;
        }
        ImageLoader.loadImageTexture(url, 100, 100, tex =>
        {
            var sprite = ImageLoader.CreateSprite(tex);
            if (sprite == null || img == null) { cb?.Invoke(false); return; }
            img.sprite = sprite;
            cb?.Invoke(true);
        });
    }

    public void showLeaderBoard() { }

    public string getLeaderBoardId(int type) => "";

    /// <summary>Asks whether the player is signed in; nothing is submitted either way.</summary>
    public void submitScore(int type, long score) => _ = PlayGames.IsLocalUserAuthenticated;

    public void submitArchivement(string id, double progress) { }

    public void showArchivement() { }

    public void incrementAchievement(string id, int step) { }

    // ---------------------------------------------------------------- Play Games helper class

    public static void javaAuthen() => CallHelper("login");

    public static void javaSubmitscore(int score, string lid) => CallHelper("submitScore", score, lid ?? "");

    public static void javaShowLeaderboard() => CallHelper("showLeaderBoard");

    static void CallHelper(string method, params object?[] args)
    {
        using var helper = JavaRuntime.Current.New(PluginClasses.KrHelper);
        helper.Call(method, args);
    }
}
