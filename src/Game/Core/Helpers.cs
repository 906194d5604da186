/*
 * Gathers small helpers for the game: interaction tests, delays, weighted choice, list edits,
 * counters, text for money and enum values, random numbers and file access limited to certain
 * folders. Much of it keeps no state. HelperImmortal does: it caches the immortal object, whose
 * update event drives Tick, and Tick counts down the shared list of counters. That event is hooked
 * when Object first caches the object, and a world reset drops both the cache and the list.
 * RandNumber shares one generator, which ResetRandom replaces.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The tests in Extensions overlap: ALL passes all four, BOTH passes hold, instant and touch, and
/// BUTTON passes hold and instant but not touch. A new value passes none until it is added to them.
/// </summary>
public enum InteractionType { INSTANT = 0, HOLD = 1, BOTH = 2, SECONDARY = 3, ALL = 4, BUTTON = 5 }

public enum StringCase { TitleCase = 0, LowerCase = 1, UpperCase = 2 }

public static class Extensions
{
    public static bool HasHoldingInteraction(this InteractionType t) => t is InteractionType.HOLD or InteractionType.BOTH or InteractionType.ALL or InteractionType.BUTTON;
    public static bool HasInstantInteraction(this InteractionType t) => t is InteractionType.INSTANT or InteractionType.BOTH or InteractionType.ALL or InteractionType.BUTTON;
    public static bool HasTouchInteraction(this InteractionType t) => t is InteractionType.INSTANT or InteractionType.BOTH or InteractionType.ALL;
    public static bool HasCustomInteraction(this InteractionType t) => t is InteractionType.SECONDARY or InteractionType.ALL;

    /// <summary>
    /// Runs on the given component, whereas HelperImmortal.Delay runs on the object that outlives
    /// scenes.
    /// </summary>
    public static Coroutine StartDelayMethod(this Component component, float time, Action? callback)
        => component.StartCoroutine(DelayGame(time, callback));

    public static Coroutine StartDelayMethodRealTime(this Component component, float time, Action? callback)
        => component.StartCoroutine(DelayReal(time, callback));

    static IEnumerator DelayGame(float time, Action? callback)
    {
        yield return new WaitForSeconds(time);
        callback?.Invoke();
    }

    static IEnumerator DelayReal(float time, Action? callback)
    {
        // Compares against the real clock each frame, so the game's time scale has no part in it.
        // A double keeps fractions of a second exact enough in a long session; a time of zero or
        // less calls back without a yield.
        double end = Time.realtimeSinceStartupAsDouble + time;
        while (Time.realtimeSinceStartupAsDouble < end) yield return null;
        callback?.Invoke();
    }

    /// <summary>Weighted random index; the last index when the walk finds nothing (all weights 0).</summary>
    public static int Choose(float[] probs)
    {
        // An empty array has no index to return: the fallback at the end would give -1.
        if (probs is null || probs.Length == 0) throw new ArgumentException("at least one weight is needed", nameof(probs));
        float total = 0f;
        foreach (var p in probs) total += p;
        // Weights 1, 3, 6 and a random value of 0.35 give r = 3.5; taking off 1 leaves 2.5, which
        // is below 3, so index 1 is chosen.
        float r = total * TunnelRun.Engine.Random.value;
        for (int i = 0; i < probs.Length; i++)
        {
            // The strict comparison keeps the walk from picking a zero weight, even when r is 0.
            if (r < probs[i]) return i;
            r -= probs[i];
        }
        return probs.Length - 1;
    }

    /// <summary>
    /// Leaves the source as it is and swaps values while being enumerated. A List or an array binds
    /// to the IList overload below instead, which writes in place.
    /// </summary>
    public static IEnumerable<T> Replace<T>(this IEnumerable<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The iterator is a separate function so that the null check runs at the call, not at the
        // first MoveNext.
        return Iterate(source, oldValue, newValue);

        static IEnumerable<T> Iterate(IEnumerable<T> s, T o, T n)
        {
            var eq = EqualityComparer<T>.Default;
            foreach (var x in s) yield return eq.Equals(x, o) ? n : x;
        }
    }

    /// <summary>
    /// Changes the first match only and returns its index, or -1 when there is none.
    /// </summary>
    public static int Replace<T>(this IList<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source);
        int i = source.IndexOf(oldValue);
        if (i != -1) source[i] = newValue;
        return i;
    }

    public static void ReplaceAll<T>(this IList<T> source, T oldValue, T newValue)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Without this the loop below would not end: writing an equal value leaves the match where
        // it was.
        if (EqualityComparer<T>.Default.Equals(oldValue, newValue)) return;
        int i;
        while ((i = source.IndexOf(oldValue)) != -1) source[i] = newValue;
    }

    /// <summary>Shuffles in place so that the order differs from the starting one (where the values allow).</summary>
    public static void ShuffleGuaranteedDifferent<T>(this IList<T> list)
    {
        var rng = new System.Random();
        // Copied before the swaps, to compare against afterwards.
        var start = list.ToList();
        if (list.Count < 2) return;
        for (int n = list.Count; n >= 2; n--)
        {
            // Picks from the n slots not yet settled, slot n - 1 included, and settles the pick
            // there; the range then shrinks by one.
            int j = rng.Next(n);
            (list[j], list[n - 1]) = (list[n - 1], list[j]);
        }
        var eq = EqualityComparer<T>.Default;
        for (int i = 0; i < list.Count; i++)
            if (!eq.Equals(list[i], start[i])) return;
        // Reached only when the shuffle landed on the starting order; swapping the last two turns
        // A B C into A C B.
        int last = list.Count - 1;
        (list[last], list[last - 1]) = (list[last - 1], list[last]);
    }
}

/// <summary>Delays, countdowns and routines on the one object that survives scene loads.</summary>
public static class HelperImmortal
{
    static ImmortalObject? _obj;
    static readonly List<Counter> counters = new();

    /// <summary>
    /// After a reset the next read of Object finds or makes the object again and hooks Tick to it.
    /// </summary>
    static HelperImmortal() { World.WorldReset += () => { _obj = null; counters.Clear(); }; }

    public sealed class Counter
    {
        public float Timer;
        public bool IsPause;
        public event Action? OnComplete;

        internal void Complete()
        {
            // The listeners are taken off before they are called, so each is called once, and one
            // added during the call is not wiped.
            var c = OnComplete;
            OnComplete = null;
            c?.Invoke();
        }

        internal bool HasListeners => OnComplete is not null;

        public void Cancel()
        {
            // Tick walks a copy of the list, so a counter cancelled by another one's callback may
            // still come up in that pass; the zero makes Tick skip it. Listeners are dropped
            // without being called.
            Timer = 0;
            OnComplete = null;
            RemoveCounter(this);
        }

        /// <summary>
        /// Tells only that there is a counter object: a finished or cancelled one still counts as
        /// true.
        /// </summary>
        public static implicit operator bool(Counter? c) => c is not null;
    }

    public static ImmortalObject Object
    {
        get
        {
            if (_obj == null)
            {
                var existing = ImmortalObject.Instance;
                if (existing == null)
                {
                    var go = new GameObject("ImmortalObject");
                    existing = go.AddComponent<ImmortalObject>();
                }
                _obj = existing;
                // Hooked only when the cache is filled; a second hook on the same object would run
                // the counters at double speed.
                _obj.OnUpdate += Tick;
            }
            return _obj!;
        }
    }

    public static Coroutine StartRoutine(IEnumerator routine) => Object.StartCoroutine(routine);

    public static Coroutine Delay(float duration, Action? callBack) => Object.StartCoroutine(DelayRoutine(duration, callBack));

    static IEnumerator DelayRoutine(float duration, Action? callBack)
    {
        float t = duration;
        while (t > 0f)
        {
            // The current frame's time is taken off before the first yield: 0.05 s at 0.02 s a
            // frame yields three times. A duration of zero or less does not yield.
            t -= Time.deltaTime;
            yield return null;
        }
        callBack?.Invoke();
    }

    public static Counter CreateCounter(float duration, Action? complete)
    {
        // Tick skips timers at or below zero, so a zero duration becomes a tiny positive one that
        // can still complete.
        var c = new Counter { Timer = duration <= 0f ? 1e-6f : duration, IsPause = false };
        if (complete is not null) c.OnComplete += complete;
        // Added after the caller's callback, so the counter is still in the list, and in
        // CounterCount, while that callback runs.
        c.OnComplete += () => RemoveCounter(c);
        counters.Add(c);
        return c;
    }

    public static void RemoveCounter(Counter? counter)
    {
        if (counter is not null) counters.Remove(counter);
    }

    public static int CounterCount => counters.Count;

    static void Tick(float dt)
    {
        // The copy lets callbacks add or remove counters during the walk; one added now is first
        // counted down in the next Tick.
        foreach (var c in counters.ToArray())
        {
            if (c.IsPause || c.Timer <= 0f) continue;
            c.Timer -= dt;
            if (c.Timer <= 0f) c.Complete();
        }
    }

    /// <summary>
    /// Whole-number division cuts off the rest: 1,999,999 gives 1M and 12,900 gives 12K. Thousands
    /// are shortened only from 10,000, so 9,999 stays in full, as do negative amounts.
    /// </summary>
    public static string ConvertMoneyToString(long money)
    {
        var ci = CultureInfo.InvariantCulture;
        if (money >= 1_000_000_000) return (money / 1_000_000_000).ToString(ci) + "B";
        if (money >= 1_000_000) return (money / 1_000_000).ToString(ci) + "M";
        if (money >= 10_000) return (money / 1_000).ToString(ci) + "K";
        return money.ToString(ci);
    }
}

public static class EnumExtensions
{
    static readonly Regex s_words = new("([a-z])([A-Z])", RegexOptions.Compiled);
    /// <summary>
    /// Also breaks after a digit, which s_words does not: Dig10Meters becomes dig10_meters here,
    /// while ToReadableString puts no space in it.
    /// </summary>
    static readonly Regex s_snake = new("([a-z0-9])([A-Z])", RegexOptions.Compiled);

    public static string ToFormattedString(this Enum value, bool isConvert)
    {
        var s = value.ToString();
        return isConvert ? s.Replace('_', ' ') : s;
    }

    public static string ToReadableString(this Enum value, StringCase stringCase)
    {
        // The words are split before the case changes, since the pattern needs the capitals. Title
        // case starts from lower case because ToTitleCase leaves words written all in capitals as
        // they are.
        var s = s_words.Replace(value.ToString(), "$1 $2");
        return stringCase switch
        {
            StringCase.UpperCase => s.ToUpperInvariant(),
            StringCase.LowerCase => s.ToLowerInvariant(),
            _ => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(s.ToLowerInvariant()),
        };
    }

    public static string ToSnakeCase(this Enum? value)
        => value is null ? string.Empty : s_snake.Replace(value.ToString(), "$1_$2").ToLowerInvariant();
}

public static class RandNumber
{
    static System.Random? _rand;

    public static System.Random rand => _rand ?? ResetRandom();

    /// <summary>
    /// The unchecked cast keeps the low 32 bits of the tick count, which does not fit an int.
    /// </summary>
    public static System.Random ResetRandom() => _rand = new System.Random(unchecked((int)DateTime.Now.Ticks));

    /// <summary>
    /// The argument types pick the overload: Random(0, 1) gives 0 every time, while Random(0f, 1f)
    /// gives a fraction.
    /// </summary>
    public static int Random(int inclusiveMin, int exclusiveMax) => rand.Next(inclusiveMin, exclusiveMax);

    public static float Random(float inclusiveMin, float inclusiveMax) => inclusiveMin + (float)rand.NextDouble() * (inclusiveMax - inclusiveMin);

    public static float Random01() => Random(0f, 1f);
}

/// <summary>File reads for tools; paths are confined to the persistent data folder and the shipped content.</summary>
public sealed class LoadDataHelper : Component
{
    public string ReadDataText(string pathFile)
    {
        // Resolved first, so that ".." steps are worked out before the folders are compared.
        // Reading accepts both folders, CreateDirectory only the persistent one.
        var full = Path.GetFullPath(pathFile);
        if (!AppPaths.IsInside(AppPaths.PersistentDataPath, full) && !AppPaths.IsInside(AppPaths.ContentRoot, full))
            throw new UnauthorizedAccessException($"'{pathFile}' is outside the app's folders");
        return File.ReadAllText(full);
    }

    public void CreateDirectory(string path)
    {
        var full = Path.GetFullPath(path);
        if (!AppPaths.IsInside(AppPaths.PersistentDataPath, full))
            throw new UnauthorizedAccessException($"'{path}' is outside the persistent data folder");
        if (!Directory.Exists(full)) Directory.CreateDirectory(full);
    }
}

/// <summary>Localized texts through the screens' seam, and a predicate search.</summary>
public static partial class UIExtension
{
    /// <summary>
    /// Stops at the first match and reads no further into the sequence; no match or an empty
    /// sequence gives -1.
    /// </summary>
    public static int IndexOf<T>(this IEnumerable<T> collection, Func<T, bool> predicate)
    {
        int i = 0;
        using var e = collection.GetEnumerator();
        while (e.MoveNext())
        {
            if (predicate(e.Current)) return i;
            i++;
        }
        return -1;
    }
}
