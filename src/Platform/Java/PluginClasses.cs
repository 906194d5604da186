/*
 * Builds the simulated Java classes and hands them to a JavaRuntime, with each Java name and
 * signature tied to a lambda that produces the answer. RegisterAll is the entry point: it creates
 * the current activity first, then registers the remaining classes and calls the ad plugins' own
 * Register methods. Some calls answer through their return value, others through a later message
 * to a game object named in PlatformSettings, and getCountryCode does both. Country and
 * advertising id live in PlatformSettings, so they are shared beyond one runtime, while the
 * notification counter belongs to a single registration.
 */
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The phone-side classes the SDK calls: the maker's helper plugin (GameUtil, TimeUtil), the Play
/// Games helper, the platform's build version, activity, intent and URI classes, and the engine's
/// player class with the current activity. On the desktop they answer from the machine where that
/// means something (language, local time, screen, memory), from <see cref="PlatformSettings"/>
/// otherwise, and do nothing visible where a phone would act.
/// </summary>
public static class PluginClasses
{
    public const string GameUtil = "orvane.plugin.util.GameUtil";
    public const string TimeUtil = "orvane.plugin.util.TimeUtil";
    public const string KrHelper = "com.helper.game.KrHelper";
    public const string BuildVersion = "android.os.Build$VERSION";
    public const string Activity = "android.app.Activity";
    public const string Intent = "android.content.Intent";
    public const string Uri = "android.net.Uri";

    /// <summary>
    /// Short names for the signature arrays below. O stands for any Java object argument, such as
    /// the activity that many helper calls take first; it still occupies Args[0] even where the
    /// lambda ignores it.
    /// </summary>
    static readonly Type I = typeof(int), L = typeof(long), B = typeof(bool), S = typeof(string), O = typeof(JavaObject), V = typeof(void);

    internal static void RegisterAll(JavaRuntime rt)
    {
        var activity = new JavaClassDef(Activity)
            .Constructor(Array.Empty<Type>())
            .Method("getPackageName", S, Array.Empty<Type>(), _ => Application.identifier)
            .Method("startActivity", V, new[] { O }, _ => null);
        // Activity has to be registered before rt.New(Activity) can make an instance by that name,
        // and the instance has to exist before the player class can hold it as its current
        // activity.
        rt.RegisterClass(activity);
        var current = rt.New(Activity);
        rt.RegisterClass(new JavaClassDef(JavaRuntime.PlayerClass).Field(JavaRuntime.CurrentActivityField, current));

        // Passed as a function, unlike the constant strings of Intent, so SdkInt is not read and
        // fixed by this line.
        rt.RegisterClass(new JavaClassDef(BuildVersion).Field("SDK_INT", (Func<object?>)(() => PlatformSettings.SdkInt)));

        RegisterGameUtil(rt);
        AdmobPluginSim.Register(rt);
        NetworkPluginSim.Register(rt);
        MyNetPluginSim.Register(rt);

        // The zone offset is part of the result: at UTC+7 it is 7 * 3,600,000 = 25,200,000 ms
        // ahead of Unix time, so it must not be compared with UTC timestamps.
        rt.RegisterClass(new JavaClassDef(TimeUtil)
            .Constructor(Array.Empty<Type>())
            .Static("getTimeLocal", L, new[] { O }, _ => LocalTimeMillis(DateTimeOffset.Now)));

        rt.RegisterClass(new JavaClassDef(KrHelper)
            .Constructor(Array.Empty<Type>())
            .Method("login", V, Array.Empty<Type>(), _ => null)
            .Method("submitScore", V, new[] { I, S }, _ => null)
            .Method("showLeaderBoard", V, Array.Empty<Type>(), _ => null));

        rt.RegisterClass(new JavaClassDef(Intent)
            .Constructor(Array.Empty<Type>())
            .Field("ACTION_SEND", "android.intent.action.SEND")
            .Field("EXTRA_SUBJECT", "android.intent.extra.SUBJECT")
            .Field("EXTRA_TEXT", "android.intent.extra.TEXT")
            .Field("EXTRA_STREAM", "android.intent.extra.STREAM")
            .Method("setAction", O, new[] { S }, c => Put(c, "action", c.Args[0]))
            .Method("setType", O, new[] { S }, c => Put(c, "type", c.Args[0]))
            .Method("putExtra", O, new[] { S, S }, c => Put(c, "extra:" + c.Args[0], c.Args[1]))
            .Method("putExtra", O, new[] { S, O }, c => Put(c, "extra:" + c.Args[0], c.Args[1]))
            .Static("createChooser", O, new[] { O, S }, c =>
            {
                // The chooser is itself an Intent object that keeps the wrapped intent under
                // "target"; the action and extras stay on that inner object and are not copied up.
                var chooser = c.Runtime.New(Intent);
                chooser.Fields["target"] = c.Args[0];
                chooser.Fields["title"] = c.Args[1];
                return chooser;
            }));

        rt.RegisterClass(new JavaClassDef(Uri)
            .Static("parse", O, new[] { S }, c =>
            {
                var u = c.Runtime.New(Uri);
                u.Fields["text"] = c.Args[0];
                return u;
            }));
    }

    /// <summary>
    /// Stores a value on the receiving object and returns that same object, so Java-style calls can
    /// be chained. It needs an instance call, as Self is null-forgiven. The "extra:" prefix used by
    /// putExtra keeps extras apart from "action" and "type": putExtra("type", "x") writes
    /// "extra:type" and leaves "type" alone. Writing a key again replaces its value.
    /// </summary>
    static object Put(JavaCallContext c, string key, object? value)
    {
        c.Self!.Fields[key] = value;
        return c.Self;
    }

    /// <summary>The device's local wall-clock time as milliseconds (UTC milliseconds plus the zone offset).</summary>
    public static long LocalTimeMillis(DateTimeOffset now) => now.ToUnixTimeMilliseconds() + (long)now.Offset.TotalMilliseconds;

    /// <summary>Free memory of the machine in MB, as the helper's "getFreeMem" reports it.</summary>
    public static int FreeMemoryMb()
    {
        // The runtime records these figures at a garbage collection, so the answer can lag behind
        // the machine's present state.
        var info = GC.GetGCMemoryInfo();
        long free = Math.Max(0, info.TotalAvailableMemoryBytes - info.MemoryLoadBytes);
        // Whole megabytes, rounded down: 3,221,225,472 free bytes give 3072. The cap is applied
        // while the value is still a long, because casting a larger number to int would wrap.
        return (int)Math.Min(int.MaxValue, free / (1024 * 1024));
    }

    /// <summary>
    /// Returns the configured id, or makes one in GUID form and stores it in PlatformSettings so
    /// that later requests find it. Making one takes 16 bytes from the runtime's shared random,
    /// which shifts what later draws from that source return; the lock is there because a Random
    /// instance does not support concurrent use.
    /// </summary>
    static string AdvertisingId(JavaRuntime rt)
    {
        if (PlatformSettings.AdvertisingId is { } id) return id;
        var bytes = new byte[16];
        lock (rt.Random) rt.Random.NextBytes(bytes);
        var made = new Guid(bytes).ToString();
        PlatformSettings.AdvertisingId = made;
        return made;
    }

    static void RegisterGameUtil(JavaRuntime rt)
    {
        // Captured by the pushNoti lambda, so it outlives this method and starts again from 0 with
        // each registration.
        int nextNotificationId = 0;
        var def = new JavaClassDef(GameUtil).Constructor(Array.Empty<Type>());
        // Answers 1 or 0 because the signature returns an int; case is ignored, so "VN" and "vn"
        // both give 1.
        def.Static("isVn", I, new[] { O }, _ => string.Equals(PlatformSettings.Country, "vn", StringComparison.OrdinalIgnoreCase) ? 1 : 0);
        def.Static("getCountryCode", S, new[] { O, B }, c =>
        {
            // Read once so that the returned code and the one in the message agree.
            var code = PlatformSettings.Country;
            c.SendNativeMessageLater(PlatformSettings.GameHelperObjectName, "HandleGetCountryCode", code);
            return code;
        });
        def.Static("getDetectedCountryCode", S, new[] { O }, _ => PlatformSettings.Country);
        def.Static("getLanguageCode", S, new[] { O }, _ => DeviceLocale.CurrentLanguageCode());
        def.Static("getAdsIdentify", V, new[] { O }, c =>
        {
            // The Java method is void, so the caller receives the id only through the
            // HandleGetAdsIdentify message.
            var id = AdvertisingId(c.Runtime);
            c.SendNativeMessageLater(PlatformSettings.GameHelperObjectName, "HandleGetAdsIdentify", id);
            return null;
        });
        def.Static("vibrate", V, new[] { O, I, I }, c =>
        {
            if (ProcessSettings.Dev) Debug.Log($"[GameUtil] vibrate amplitude={c.Args[1]} length={c.Args[2]}ms");
            return null;
        });
        def.Static("configAppOpenAd", V, new[] { O, I, I, I, I, S }, c =>
        {
            // The casts must match the signature array position by position: Args[0] is the
            // object, 1 to 4 are boxed ints and 5 is the string. Changing one without the other
            // makes the unboxing throw.
            AppOpenAdSim.Configure(c.Runtime, (int)c.Args[1]!, (int)c.Args[2]!, (int)c.Args[3]!, (int)c.Args[4]!, (string)c.Args[5]!);
            return null;
        });
        def.Static("showAppOpenAd", V, new[] { B }, c =>
        {
            // Unboxed before posting, so an argument of the wrong type fails in the caller's own
            // call and not later in the posted action.
            bool first = (bool)c.Args[0]!;
            MainThread.Post(() => AppOpenAdSim.Show(c.Runtime, first));
            return null;
        });
        def.Static("isOpenAdLoaded", B, Array.Empty<Type>(), _ => AppOpenAdSim.IsLoaded);
        def.Static("setAllowShowOpen", V, new[] { B }, c => { AppOpenAdSim.SetAllow((bool)c.Args[0]!); return null; });
        def.Static("appReview", V, new[] { O }, _ => null);
        def.Static("ShowconsentCMP", V, new[] { O, B }, c =>
        {
            // The form shows, then answers with the consent string.
            c.SendNativeMessageLater(PlatformSettings.AdsBridgeObjectName, "AndroidCBOnShowCMP", "");
            c.SendNativeMessageLater(PlatformSettings.AdsBridgeObjectName, "AndroidCBCMP", PlatformSettings.ConsentString);
            return null;
        });
        def.Static("fixBannerBug", V, Array.Empty<Type>(), _ => null);
        def.Static("getFreeMem", I, new[] { O }, _ => FreeMemoryMb());
        def.Static("setupEnviromentNotify", V, new[] { O, S, S }, _ => null);
        def.Static("setupPushNotify", V, new[] { O, S }, _ => null);
        // No notification is displayed; the caller just gets a fresh id, 1 for the first call,
        // then 2. The atomic increment keeps ids distinct when calls come from several threads.
        def.Static("pushNoti", I, new[] { O, S, S, I }, _ => Interlocked.Increment(ref nextNotificationId));
        def.Static("cancelNoti", V, new[] { O, S }, _ => null);
        def.Static("switchFlash", V, new[] { O, B }, c =>
        {
            if (ProcessSettings.Dev) Debug.Log($"[GameUtil] flashlight {((bool)c.Args[1]! ? "on" : "off")}");
            return null;
        });
        def.Static("ScreenInfo", V, new[] { O }, _ => null);
        def.Static("cbCheckAdErr", V, Array.Empty<Type>(), _ => null);
        def.Static("cfCheckAdErr", V, new[] { B }, _ => null);
        rt.RegisterClass(def);
    }
}
