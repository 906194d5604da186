/*
 * Holds two callback proxies for older native-ad plugins, in two namespaces, that share one
 * lock-free handler list. MyAdsFb creates a Java object, hands itself over as the listener and
 * forwards show and hide to it; AdsAdmobMy only relays reports. Handlers run on whichever thread
 * delivers the report, so a subscriber that needs the main thread must switch by itself.
 */
using TunnelRun.Engine;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob
{
    /// <summary>An event list that may be joined and left from any thread: the list is swapped whole.</summary>
    internal struct AtomicHandlers
    {
        EventHandler? _list;

        public void Add(EventHandler? h)
        {
            EventHandler? seen, next;
            // Stores the combined list only if no other thread changed it meanwhile, else starts
            // again from the newer one. If two threads both read an empty list, one exchange
            // succeeds and the other retries, so both handlers are kept.
            do { seen = _list; next = (EventHandler?)Delegate.Combine(seen, h); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _list, next, seen), seen));
        }

        public void Remove(EventHandler? h)
        {
            EventHandler? seen, next;
            // Delegate.Remove takes out the last match, so a handler added twice needs two
            // removals; an unknown handler leaves the list as it was.
            do { seen = _list; next = (EventHandler?)Delegate.Remove(seen, h); }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _list, next, seen), seen));
        }

        /// <summary>Raised on the calling thread, with no data: subscribers cannot tell an error apart.</summary>
        public void Raise(object sender) => Volatile.Read(ref _list)?.Invoke(sender, EventArgs.Empty);
    }

    /// <summary>Callback proxy of an older native-ad plugin class that owns one plugin object.</summary>
    public sealed class MyAdsFb : JavaProxy
    {
        public const string MyAdsFbName = "orvane.plugin.util.MyAdsFb";
        public const string IFMyAdsFbName = "orvane.plugin.util.IFMyAdsFb";

        readonly JavaObject myAdsFb;
        /// <summary>
        /// These must not become readonly: AtomicHandlers is a mutable struct, and Add would then
        /// change a temporary copy and lose the handler.
        /// </summary>
        AtomicHandlers _loaded, _failed;

        public event EventHandler? HandleOnNativeLoaded { add => _loaded.Add(value); remove => _loaded.Remove(value); }
        public event EventHandler? HandleOnNativeLoadFail { add => _failed.Add(value); remove => _failed.Remove(value); }

        public MyAdsFb() : base(IFMyAdsFbName)
        {
            // The two log lines bracket the construction; the first without the second means that
            // a step between them threw.
            Debug.Log("orvkit: MyAdsFb 1");
            var rt = JavaRuntime.Current;
            var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
            // Passing this makes the proxy the plugin's listener. The handler lists already work
            // here, though nobody can have subscribed before the constructor returns.
            myAdsFb = rt.New(MyAdsFbName, activity, this);
            Debug.Log("orvkit: MyAdsFb 2");
        }

        public void showNative(string nativeId, float x, float y, float w, float h) => myAdsFb.Call("showNative", nativeId, x, y, w, h);
        public void hideNative() => myAdsFb.Call("hideNative");

        public void onNativeLoaded() => _loaded.Raise(this);
        /// <summary>
        /// The error text is dropped here; subscribers receive EventArgs.Empty.
        /// </summary>
        public void onNativeLoadFail(string err) => _failed.Raise(this);
    }
}

namespace orvane.plugin.Android
{
    /// <summary>Callback proxy of an older AdMob native plugin class; it builds no plugin object and shows nothing.</summary>
    public sealed class AdsAdmobMy : JavaProxy
    {
        public const string AdsAdmobMyName = "orvane.plugin.util.AdsAdmobMy";
        public const string IFAdsAdmobMyName = "orvane.plugin.util.IFAdsAdmobMy";

        TunnelRun.Sdk.Ads.Admob.AtomicHandlers _loaded, _failed;

        public event EventHandler? HandleOnNativeLoaded { add => _loaded.Add(value); remove => _loaded.Remove(value); }
        public event EventHandler? HandleOnNativeLoadFail { add => _failed.Add(value); remove => _failed.Remove(value); }

        public AdsAdmobMy() : base(IFAdsAdmobMyName) { }

        public void showNative(string nativeId, float x, float y, float w, float h) { }
        public void hideNative() { }

        public void onNativeLoaded() => _loaded.Raise(this);
        /// <summary>
        /// Behaves like the success report apart from the list it raises; err goes no further.
        /// </summary>
        public void onNativeLoadFail(string err) => _failed.Raise(this);
    }
}
