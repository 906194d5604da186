/*
 * Carries calls from C# to static Java methods on the GameUtil and TimeUtil helper classes. The
 * public wrappers name a Java method, say whether it wants the activity and pass their arguments
 * to one of the two Call overloads, which create the helper, invoke the method and dispose the
 * helper. Share is the exception: it builds an Android Intent step by step through the runtime and
 * starts it from the activity. No state is held here; runtime and activity are looked up when
 * needed.
 */
using TunnelRun.Platform;

namespace TunnelRun.Sdk;

/// <summary>
/// Static bridge to the maker's Java helper classes. Each call makes a helper instance with its
/// no-argument constructor, passes the current activity first where the helper wants it, invokes
/// the static method through the instance and releases the instance afterwards. Java exceptions
/// reach the caller. Main thread only; later answers come back as native messages.
/// </summary>
public static class GameHelperAndroid
{
    const string GameUtil = PluginClasses.GameUtil;
    const string TimeUtil = PluginClasses.TimeUtil;

    /// <summary>
    /// Read afresh on each use rather than stored, so a replaced current runtime is picked up by
    /// the next call.
    /// </summary>
    static JavaRuntime Rt => JavaRuntime.Current;

    /// <summary>
    /// A missing activity becomes a JavaException here, before the Java method is invoked, so
    /// callers meet it in the same form as a failure from Java.
    /// </summary>
    static JavaObject Activity()
        => Rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField)
           ?? throw new JavaException("java.lang.NullPointerException", "no current activity");

    static void Call(string cls, string method, bool withActivity, params object?[] args)
    {
        using var helper = Rt.New(cls);
        // The helper exists before Activity() is evaluated; if that throws, the using declaration
        // still releases the helper.
        helper.CallStatic(method, withActivity ? Prepend(Activity(), args) : args);
    }

    static T Call<T>(string cls, string method, bool withActivity, params object?[] args)
    {
        using var helper = Rt.New(cls);
        return helper.CallStatic<T>(method, withActivity ? Prepend(Activity(), args) : args);
    }

    /// <summary>
    /// Copies into a longer array because the activity must come first in the Java argument list:
    /// {title, msg, 60} becomes {activity, title, msg, 60}.
    /// </summary>
    static object?[] Prepend(object first, object?[] rest)
    {
        var all = new object?[rest.Length + 1];
        all[0] = first;
        rest.CopyTo(all, 1);
        return all;
    }

    public static int isVn() => Call<int>(GameUtil, "isVn", true);
    public static string getCountryCode(bool isRequestPermission) => Call<string>(GameUtil, "getCountryCode", true, isRequestPermission);
    public static string getDetectedCountryCode() => Call<string>(GameUtil, "getDetectedCountryCode", true);
    public static string getLanguageCode() => Call<string>(GameUtil, "getLanguageCode", true);
    public static void getAdsIdentify() => Call(GameUtil, "getAdsIdentify", true);
    public static void Vibrate(int amply, int lenght) => Call(GameUtil, "vibrate", true, amply, lenght);

    /// <summary>
    /// The four settings reach Java in the order declared here, after the activity. A null aid is
    /// sent as an empty string, so Java receives a string object in that position.
    /// </summary>
    public static void configAppOpenAd(int typeShow, int showAtOpen, int isShowFirst, int deltaTimeShow, string aid)
        => Call(GameUtil, "configAppOpenAd", true, typeShow, showAtOpen, isShowFirst, deltaTimeShow, aid ?? "");

    public static void showAppOpenAd(bool isShowFirst) => Call(GameUtil, "showAppOpenAd", false, isShowFirst);
    public static bool isOpenAdLoaded() => Call<bool>(GameUtil, "isOpenAdLoaded", false);
    public static void setAllowShowOpen(bool isAllowShowOpenAd) => Call(GameUtil, "setAllowShowOpen", false, isAllowShowOpenAd);
    public static void appReview() => Call(GameUtil, "appReview", true);
    public static void showCMP(bool istest) => Call(GameUtil, "ShowconsentCMP", true, istest);
    public static void fixbugBanner() => Call(GameUtil, "fixBannerBug", false);
    public static int getFreeMem() => Call<int>(GameUtil, "getFreeMem", true);
    public static void setupEnviromentNotify(string nameAc, string nameIcon) => Call(GameUtil, "setupEnviromentNotify", true, nameAc ?? "", nameIcon ?? "");
    public static void setupLocalNotifyNotify(string dataNoti) => Call(GameUtil, "setupPushNotify", true, dataNoti ?? "");

    /// <summary>
    /// The delay is the first parameter here but the last argument in Java: pushNotify(60, "a",
    /// "b") sends activity, "a", "b", 60. Keep that order when editing, since arguments are matched
    /// by position.
    /// </summary>
    public static int pushNotify(int timeFireInseconds, string title, string msg)
        => Call<int>(GameUtil, "pushNoti", true, title ?? "", msg ?? "", timeFireInseconds);

    public static void cancelNoti(string ids) => Call(GameUtil, "cancelNoti", true, ids ?? "");
    public static void switchFlash(bool isOn) => Call(GameUtil, "switchFlash", true, isOn);
    public static void ScreenInfo() => Call(GameUtil, "ScreenInfo", true);
    public static void sendFlagCheckMaxAdsErr() => Call(GameUtil, "cbCheckAdErr", false);
    public static void cfCheckAdErr(bool isCheck) => Call(GameUtil, "cfCheckAdErr", false, isCheck);

    public static long CurrentTimeMilisReal() => Call<long>(TimeUtil, "getTimeLocal", true);

    public static bool checkPackageAppIsPresent(string pkg) => false;

    /// <summary>Builds a send intent and starts it (through a chooser when asked). The file paths are not used.</summary>
    public static void Share(string body, string subject, string url, IReadOnlyList<string>? filePaths, string mimeType, bool chooser, string chooserText)
    {
        var rt = Rt;
        var intentCls = PluginClasses.Intent;
        using var intent = rt.New(intentCls);
        // Action and extra names are read from the Intent class itself. The Intent setters return
        // the intent in Java, which is why these calls ask for a JavaObject although the result is
        // not needed.
        intent.Call<JavaObject>("setAction", rt.GetStatic<string>(intentCls, "ACTION_SEND"));
        intent.Call<JavaObject>("setType", mimeType ?? "text/plain");
        intent.Call<JavaObject>("putExtra", rt.GetStatic<string>(intentCls, "EXTRA_SUBJECT"), subject ?? "");
        intent.Call<JavaObject>("putExtra", rt.GetStatic<string>(intentCls, "EXTRA_TEXT"), body ?? "");
        JavaObject? uri = null;
        // Without a url the intent carries just subject and text, and uri stays null.
        if (!string.IsNullOrEmpty(url))
        {
            uri = rt.CallStatic<JavaObject>(PluginClasses.Uri, "parse", url);
            intent.Call<JavaObject>("putExtra", rt.GetStatic<string>(intentCls, "EXTRA_STREAM"), uri);
        }
        // Fetched once the intent is complete and used for either way of starting it; with no
        // activity this throws and nothing is started.
        var activity = Activity();
        if (chooser)
        {
            // The chooser is a second intent wrapping the first, so it is the one passed to
            // startActivity.
            using var ch = rt.CallStatic<JavaObject>(intentCls, "createChooser", intent, chooserText ?? "");
            activity.Call("startActivity", ch);
        }
        else activity.Call("startActivity", intent);
        uri?.Dispose();
    }
}
