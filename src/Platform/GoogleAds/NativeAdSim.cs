using System.Collections.Concurrent;
using TunnelRun.Engine;

namespace TunnelRun.Platform.GoogleAds;

/// <summary>One loaded native ad of the mobile-ads client library, simulated: assets, response info, paid event, destroy.</summary>
public sealed class NativeAd
{
    internal NativeAd(string adUnitId, NativeAdSim.AdUnit unit, int serial)
    {
        AdUnitId = adUnitId;
        Unit = unit;
        Headline = "Test native ad " + serial;
        Body = "A native test ad served for the desktop.";
        CallToAction = "OPEN";
        Advertiser = "Test advertiser";
        Store = "Store";
        Price = "Free";
        StarRating = unit.StarRating;
        _serial = serial;
        _withImage = unit.WithImage;
    }

    readonly int _serial;
    readonly bool _withImage;
    Texture2D? _icon, _logo;
    Texture2D[]? _images;

    internal NativeAdSim.AdUnit Unit { get; }
    internal AdLoader? Loader { get; set; }
    public string AdUnitId { get; }
    public string Headline { get; }
    public string Body { get; }
    public string CallToAction { get; }
    public string Advertiser { get; }
    public string Store { get; }
    public string Price { get; }
    public double? StarRating { get; }
    // Engine objects are made where the assets are first read (the main thread), not on the library's thread.
    public Texture2D? Icon => _icon ??= NativeAdSim.MakeTexture(64, 64, _serial);
    public IReadOnlyList<Texture2D> Images => _images ??= _withImage ? new[] { NativeAdSim.MakeTexture(256, 128, _serial + 7) } : Array.Empty<Texture2D>();
    public Texture2D? AdChoicesLogo => _logo ??= NativeAdSim.MakeTexture(16, 16, 3);

    /// <summary>The mediation adapter class that served the ad.</summary>
    public string MediationAdapterClassName => Unit.Adapter;

    /// <summary>Paid impression: value in millionths of the currency unit, currency code, precision.</summary>
    public event Action<long, string, int>? OnPaidEvent;

    public bool IsDestroyed { get; private set; }
    /// <summary>The scene object that takes the ad's clicks, once registered.</summary>
    public GameObject? Registered { get; private set; }

    /// <summary>Registers the object whose click box takes this ad's clicks; throws when the library refuses it.</summary>
    public void RegisterIconImageGameObject(GameObject go)
    {
        if (NativeAdSim.FailRegistration) throw new InvalidOperationException("registering the icon view failed");
        Registered = go;
        var target = go.GetComponent<NativeAdClickTarget>() ?? go.AddComponent<NativeAdClickTarget>();
        target.Ad = this;
        // The first registration is the impression.
        NativeAdSim.OnLibraryThread(() =>
        {
            Loader?.RaiseImpression();
            OnPaidEvent?.Invoke(Unit.PaidMicros, "USD", 1);
        });
    }

    /// <summary>A tap on the registered object while its click box is enabled.</summary>
    public void Click()
    {
        if (IsDestroyed) return;
        NativeAdSim.OnLibraryThread(() => { Loader?.RaiseOpening(); Loader?.RaiseClicked(); Loader?.RaiseClosed(); });
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Increment(ref NativeAdSim.s_destroyed);
    }
}

/// <summary>The native ad loader of one ad unit id: one load at a time, its six events raised on a library thread.</summary>
public sealed class AdLoader
{
    public AdLoader(string adUnitId) => AdUnitId = adUnitId;

    public string AdUnitId { get; }
    public event Action<AdLoader, NativeAd>? OnNativeAdLoaded;
    public event Action<AdLoader, string>? OnAdFailedToLoad;
    public event Action<AdLoader>? OnNativeAdImpression, OnNativeAdOpening, OnNativeAdClicked, OnNativeAdClosed;

    public void LoadAd()
    {
        var unit = NativeAdSim.Unit(AdUnitId);
        bool filled;
        int serial;
        lock (NativeAdSim.s_lock)
        {
            filled = unit.NextFills.TryDequeue(out var next) ? next : NativeAdSim.s_random.NextDouble() < unit.Fill;
            serial = ++NativeAdSim.s_serial;
        }
        NativeAdSim.OnLibraryThread(() =>
        {
            if (!filled) { OnAdFailedToLoad?.Invoke(this, unit.Error); return; }
            var ad = new NativeAd(AdUnitId, unit, serial) { Loader = this };
            OnNativeAdLoaded?.Invoke(this, ad);
        }, unit.LatencyMs);
    }

    internal void RaiseImpression() => OnNativeAdImpression?.Invoke(this);
    internal void RaiseOpening() => OnNativeAdOpening?.Invoke(this);
    internal void RaiseClicked() => OnNativeAdClicked?.Invoke(this);
    internal void RaiseClosed() => OnNativeAdClosed?.Invoke(this);
}

/// <summary>Takes taps on an object registered with a native ad; only while the object's click box is enabled.</summary>
public sealed class NativeAdClickTarget : Component, IPointerClickHandler
{
    public NativeAd? Ad { get; internal set; }

    public void OnPointerClick(PointerEventData eventData) => Tap();

    public void Tap()
    {
        if (Ad is null || GetComponent<BoxCollider>() is not { enabled: true }) return;
        Ad.Click();
    }
}

/// <summary>The simulated network behind the native ad loader: fill, latency and payout per ad unit id.</summary>
public static class NativeAdSim
{
    public sealed class AdUnit
    {
        public double Fill { get; set; } = 1;
        public ConcurrentQueue<bool> NextFills { get; } = new();
        public int LatencyMs { get; set; } = 300;
        public string Error { get; set; } = "No fill.";
        public string Adapter { get; set; } = "com.google.ads.mediation.admob.AdMobAdapter";
        /// <summary>Revenue of one impression in millionths.</summary>
        public long PaidMicros { get; set; } = 1_500_000;
        public double? StarRating { get; set; } = 4.5;
        public bool WithImage { get; set; } = true;
    }

    internal static readonly object s_lock = new();
    internal static System.Random s_random = new(5);
    internal static int s_serial, s_destroyed;
    static int s_pending;
    static readonly ConcurrentDictionary<string, AdUnit> s_units = new();

    /// <summary>Registering an ad's icon object throws.</summary>
    public static bool FailRegistration { get; set; }
    /// <summary>Native ads destroyed so far.</summary>
    public static int Destroyed => Volatile.Read(ref s_destroyed);

    static NativeAdSim() => World.WorldReset += Reset;

    public static void Reset()
    {
        s_units.Clear();
        FailRegistration = false;
        lock (s_lock) { s_random = new System.Random(5); s_serial = 0; }
        Interlocked.Exchange(ref s_destroyed, 0);
    }

    public static AdUnit Unit(string adUnitId) => s_units.GetOrAdd(adUnitId, _ => new AdUnit());

    /// <summary>Waits until every library-thread event asked so far was raised.</summary>
    public static bool WaitIdle(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref s_pending) > 0)
        {
            if (Environment.TickCount64 > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    internal static void OnLibraryThread(Action a, int delayMs = 0)
    {
        // An event belongs to the run that asked for it: once the world is reset (a new run) it is dropped,
        // as the library's events die with the app's process.
        var world = World.Current;
        Interlocked.Increment(ref s_pending);
        long due = s_due.Add(delayMs);
        Task.Run(async () =>
        {
            try
            {
                if (delayMs > 0) await Task.Delay(delayMs).ConfigureAwait(false);
                if (ReferenceEquals(World.Current, world)) a();
            }
            catch (Exception e) { Engine.Debug.LogException(e); }
            finally { Interlocked.Decrement(ref s_pending); s_due.Done(due); }
        });
    }

    static readonly DueTracker s_due = new();

    /// <summary>A generated picture: a diagonal gradient whose hue follows the seed.</summary>
    internal static Texture2D MakeTexture(int w, int h, int seed)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        byte r = (byte)(60 + seed * 47 % 180), g = (byte)(80 + seed * 31 % 160), b = (byte)(100 + seed * 17 % 140);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k = 0.55f + 0.45f * (x + y) / (w + h);
                px[y * w + x] = new Color32((byte)(r * k), (byte)(g * k), (byte)(b * k), 255);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}
