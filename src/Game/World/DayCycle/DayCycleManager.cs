using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The prison day's clock: real frame time turned into game seconds at a fixed scale; hour, minute,
/// second and day number; a callback on every game minute and full hour; the sky's time of day;
/// the clock file "DateTime.es3". Found in the scene, never created.
/// </summary>
[ExecutionOrder(-700)]
public sealed class DayCycleManager : ManagerSingleton<DayCycleManager>
{
    static readonly DateTime SkyDate = new(2024, 7, 15);

    /// <summary>Real minutes per game day.</summary>
    public float m_DayDurationInRealtime = 16f;
    /// <summary>Game hours per day.</summary>
    public int m_DayDurationInGameTime = 16;
    /// <summary>The hour a day starts at.</summary>
    public int m_DayStartingTime = 8;
    // Who holds the clock: each pauser takes and releases only its own hold.
    readonly HashSet<object> pauseHolders = new(4);   // room made with the clock: the first page that holds it makes nothing
    float m_DayDurationInGameTimeInSeconds;
    float m_DayDurationInReelTimeInSeconds;
    float m_GameTimeScale;
    float m_CurrentTimeInFloat;
    int m_CurrentTimeInSeconds;
    int m_CurrentTimeInMinutes;
    public int m_CurrentTimeInHours;
    float m_DayPercentage;
    bool m_AM = true;
    bool m_DayCycling;
    public Action? OnTimeChanged;
    public Action? OnFullHour;
    public Action? OnDayFinished;
    public Action? OnStartedNewDay;
    public Action? OnDisabled;
    public float CurrentTime;
    public int CurrentDay = 1;
    public int timeInDay = 24;

    Coroutine? dayRoutine;
    Coroutine? skyRoutine;
    bool created;

    public int DayStartingTime => m_DayStartingTime;
    /// <summary>True while any holder holds the clock.</summary>
    public bool IsPauseTime => pauseHolders.Count > 0;
    bool isPauseTime => pauseHolders.Count > 0;

    /// <summary>Stops the clock until <paramref name="holder"/> releases it (holding twice is one hold).</summary>
    public void HoldPause(object holder) => pauseHolders.Add(holder);

    /// <summary>Gives back the hold of <paramref name="holder"/>; the clock runs when no hold is left.</summary>
    public void ReleasePause(object holder) => pauseHolders.Remove(holder);

    public bool IsHeldBy(object holder) => pauseHolders.Contains(holder);

    /// <summary>Who holds the clock now (for diagnostics).</summary>
    public IReadOnlyCollection<object> PauseHolders => pauseHolders;
    public int CurrentSecond => m_CurrentTimeInSeconds;
    public int CurrentMinute => m_CurrentTimeInMinutes;
    public int CurrentHour => m_CurrentTimeInHours;
    public float DayPercentage => m_DayPercentage;
    public bool m_EndOfDay => m_DayPercentage >= 1f;
    public float GameTimeScale => m_GameTimeScale;
    public bool IsDayCycling => m_DayCycling;
    /// <summary>Game seconds gathered and not yet moved into whole seconds.</summary>
    public float PendingSeconds => m_CurrentTimeInFloat;
    public bool RawAM => m_AM;

    public int TotalMinute => m_CurrentTimeInHours * 60 + m_CurrentTimeInMinutes;
    public bool AM => m_AM && m_CurrentTimeInHours < 12;
    public bool IsNewDayInProgress => m_DayStartingTime <= m_CurrentTimeInHours && m_AM && m_CurrentTimeInHours < 12;

    static DayEventConfig Schedule => DataManager.Instance?.dayEventConfig ?? DataManager.Instance?.LoadConfig() ?? DayEventConfig.BuiltIn();

    public bool IsLunchTime
    {
        get
        {
            var c = Schedule; float t = TotalMinute;
            return c.LunchStartMinute - c.TimeNotifyBeforeLunch <= t && t <= c.LunchEndMinute;
        }
    }

    public bool IsLunchFreeTime
    {
        get
        {
            var c = Schedule; float t = TotalMinute;
            return c.LunchStartMinute <= t && t <= c.LunchEndMinute;
        }
    }

    public bool CanShowNextDay => Schedule.EndDayMinute <= m_CurrentTimeInHours * 60;

    public static Color MultipleColor(Color color, float value) => new(color.r * value, color.g * value, color.b * value, color.a * value);

    protected override void Start()
    {
        if (created) return;
        created = true;
        m_DayDurationInGameTimeInSeconds = m_DayDurationInGameTime * 3600f;
        m_DayDurationInReelTimeInSeconds = m_DayDurationInRealtime * 60f;
        // A day of zero real length would make the scale infinite; run at one game second per second instead.
        m_GameTimeScale = m_DayDurationInReelTimeInSeconds > 0f ? m_DayDurationInGameTimeInSeconds / m_DayDurationInReelTimeInSeconds : 1f;
        SetupDay();
        // the morning letter opens by itself: made now, so the new day's frame makes none
        CanvasManager.Instance?.Prewarm<LettersPopup>();
        // and the clock's writer, so the first game minute's save makes none
        DataManager.PrepareDateTimeWriter();
        OnTimeChanged?.Invoke();
        StartDayCycle();
        // the next day's routine starts from the last step of this one, which is still held then: a spare made
        // now, so the first new day's frame makes none
        DayRoutine.Prepare(1);
        SkySync.Prepare(1);
        OnStartedNewDay += StartDayCycle;
        pauseHolders.Clear();
    }

    protected override void OnDisable() => OnDisabled?.Invoke();

    // the day's scene ends: its last clock record goes to the disk
    protected override void OnManagerDestroy() => DataManager.FlushDateTime();

    void SetupDay()
    {
        var data = DataManager.Instance;
        if (DataManager.HasDateTimeFile
            && (data is not null ? data.LoadDateTime(out bool am, out int h, out int m, out int day, out _)
                                 : DataManager.ReadDateTime(out am, out h, out m, out day, out _)))
        {
            m_AM = am;
            // A damaged file must not put the clock outside a day.
            m_CurrentTimeInHours = Math.Clamp(h, 0, timeInDay - 1);
            m_CurrentTimeInMinutes = Math.Clamp(m, 0, 59);
            CurrentDay = day;
            m_CurrentTimeInFloat = 0;
            m_CurrentTimeInSeconds = 0;
            int t = (m_CurrentTimeInHours - m_DayStartingTime) * 3600 + m_CurrentTimeInMinutes * 60;
            CurrentTime = Math.Min(t, m_DayDurationInGameTimeInSeconds);
            m_DayPercentage = m_DayDurationInGameTimeInSeconds > 0 ? CurrentTime / m_DayDurationInGameTimeInSeconds : 1f;
        }
        else
        {
            m_CurrentTimeInFloat = 0;
            m_AM = true;
            m_CurrentTimeInHours = m_DayStartingTime;
            m_CurrentTimeInMinutes = 0;
            CurrentDay = 1;
            CurrentTime = 0;
            m_DayPercentage = 0;
        }
        StartSkySync();
    }

    void StartSkySync()
    {
        if (skyRoutine is not null) StopCoroutine(skyRoutine);
        skyRoutine = StartCoroutine(SkySync.Rent().Of(this));
    }

    // Sets the sky to the clock once the sky is there. A step object that serves again the next day.
    sealed class SkySync : ReusableStep<SkySync>
    {
        DayCycleManager _clock = null!;

        public SkySync Of(DayCycleManager clock) { _clock = clock; return this; }

        protected override bool Next()
        {
            if (TimeOfDaySky.Instance == null) return Yield(null, 0);
            var c = _clock;
            TimeOfDaySky.Instance.SetDateTime(SkyDate.Year, SkyDate.Month, SkyDate.Day, c.m_CurrentTimeInHours, c.m_CurrentTimeInMinutes, c.m_CurrentTimeInSeconds);
            c.skyRoutine = null;
            return End();
        }

        protected override void Clear() => _clock = null!;
    }

    public void StartDayCycle()
    {
        if (m_DayCycling) return;
        m_DayCycling = true;
        Time.timeScale = 1f;
        if (dayRoutine is not null) StopCoroutine(dayRoutine);
        dayRoutine = StartCoroutine(DayRoutine.Rent().Of(this, CurrentTime <= 0));
    }

    /// <summary>
    /// The day's routine: waits for the tutorial's end, then runs the clock every frame to the day's end and
    /// starts the next day. A step object that serves again: a day a routine object would be garbage.
    /// </summary>
    sealed class DayRoutine : ReusableStep<DayRoutine>
    {
        DayCycleManager _clock = null!;
        bool _newDay;

        public DayRoutine Of(DayCycleManager clock, bool newDay)
        {
            _clock = clock;
            _newDay = newDay;
            return this;
        }

        protected override bool Next()
        {
            var c = _clock;
            if (Step == 0)
            {
                if (TutorialManager.Instance == null || !TutorialManager.Instance.IsCompletedTutorial || c.isPauseTime) return Yield(null, 0);
                c.BeginDay(_newDay);
            }
            if (c.m_DayPercentage <= 1f)
            {
                if (!c.isPauseTime)
                {
                    c.UpdateTimer();
                    c.UpdateGameTime();
                }
                return Yield(null, 1);
            }
            c.EndDay();
            return End();
        }

        protected override void Clear() => _clock = null!;
    }

    void BeginDay(bool newDay)
    {
        m_CurrentTimeInFloat = 0;
        if (newDay)
        {
            // A saved time before the day's first hour starts the day at its first hour, minute 0
            // (keeping the saved minute would show a time the day's seconds do not match).
            CurrentTime = 0;
            m_AM = true;
            m_CurrentTimeInHours = m_DayStartingTime;
            m_CurrentTimeInMinutes = 0;
            m_CurrentTimeInSeconds = 0;
            m_DayPercentage = 0;
        }
        else if (m_DayPercentage < 1f)
        {
            UpdateGameTime();
            m_DayPercentage = CurrentTime / m_DayDurationInGameTimeInSeconds;
        }
    }

    void EndDay()
    {
        m_CurrentTimeInMinutes = 0;
        int hour = m_DayStartingTime + m_DayDurationInGameTime;
        if (hour >= timeInDay) hour %= timeInDay;
        m_CurrentTimeInHours = hour;
        OnFullHour?.Invoke();
        OnTimeChanged?.Invoke();
        dayRoutine = null;
        StartNextDay();
    }

    void UpdateTimer()
    {
        if (isPauseTime) return;
        float step = Time.deltaTime * m_GameTimeScale;
        CurrentTime += step;
        m_CurrentTimeInFloat += step;
        m_DayPercentage = CurrentTime / m_DayDurationInGameTimeInSeconds;
    }

    /// <summary>Moves gathered game seconds into the clock; saves and announces each whole minute.</summary>
    public void UpdateGameTime()
    {
        if (m_CurrentTimeInFloat < 1f) return;
        int n = (int)MathF.Floor(m_CurrentTimeInFloat);
        m_CurrentTimeInSeconds += n;
        m_CurrentTimeInFloat -= n;
        TimeOfDaySky.Instance?.AdvanceSeconds(n);
        if (m_CurrentTimeInSeconds < 60) return;
        SaveDateTime(m_CurrentTimeInHours, m_CurrentTimeInMinutes, CurrentDay, (int)CurrentTime, m_AM);
        m_CurrentTimeInMinutes += m_CurrentTimeInSeconds / 60;
        m_CurrentTimeInSeconds %= 60;
        if (m_CurrentTimeInMinutes >= 60)
        {
            m_CurrentTimeInHours += m_CurrentTimeInMinutes / 60;
            m_CurrentTimeInMinutes %= 60;
            if (m_CurrentTimeInHours >= timeInDay)
            {
                if (m_CurrentTimeInHours == timeInDay) FinishTheDay();
                m_CurrentTimeInHours -= timeInDay;
            }
            m_AM = m_CurrentTimeInHours < 13;
            OnFullHour?.Invoke();
        }
        OnTimeChanged?.Invoke();
    }

    /// <summary>Adds game seconds to the running day as if frames had gathered them (developer tools, tests).</summary>
    public void AddGameSeconds(float seconds)
    {
        if (!(seconds > 0)) return;
        CurrentTime += seconds;
        m_CurrentTimeInFloat += seconds;
        m_DayPercentage = CurrentTime / m_DayDurationInGameTimeInSeconds;
        UpdateGameTime();
    }

    /// <summary>Puts the clock at a time of the current day (developer tools, tests); announces it when asked.</summary>
    public void SetClock(int hour, int minute, bool notify = true)
    {
        m_CurrentTimeInHours = Math.Clamp(hour, 0, timeInDay - 1);
        m_CurrentTimeInMinutes = Math.Clamp(minute, 0, 59);
        m_CurrentTimeInSeconds = 0;
        m_CurrentTimeInFloat = 0;
        m_AM = m_CurrentTimeInHours < 13;
        CurrentTime = Math.Clamp((m_CurrentTimeInHours - m_DayStartingTime) * 3600 + m_CurrentTimeInMinutes * 60, 0, m_DayDurationInGameTimeInSeconds);
        m_DayPercentage = m_DayDurationInGameTimeInSeconds > 0 ? CurrentTime / m_DayDurationInGameTimeInSeconds : 1f;
        if (notify) OnTimeChanged?.Invoke();
    }

    public void StartNextDay()
    {
        // At EndDayMinute itself the day is over too (the end-of-day phase starts there), so it counts.
        if (Schedule.EndDayMinute <= TotalMinute) FinishTheDay();
        CurrentTime = 0;
        m_CurrentTimeInFloat = 0;
        m_CurrentTimeInMinutes = 0;
        m_CurrentTimeInHours = m_DayStartingTime;
        m_DayPercentage = 0;
        m_AM = true;
        OnFullHour?.Invoke();
        OnTimeChanged?.Invoke();
        m_DayCycling = false;
        Time.timeScale = 1f;
        OnStartedNewDay?.Invoke();
        EventBus.Emit(EventName.OnStartNewDay);
        ShowLetter();
        FirebaseLogger.LogEvent(LogFirebaseEvent.next_day);
        StartSkySync();
        SaveDateTime(m_DayStartingTime, 0, CurrentDay, 0, true);
    }

    // The day's letter. One still unread gives way to it: a new popup over it would leave the old day's
    // letter to show again once the new one is tapped away, and make a popup a day.
    void ShowLetter()
    {
        var canvas = CanvasManager.Instance;
        if (canvas is null) return;
        canvas.Hide<LettersPopup>();
        canvas.Show<LettersPopup>()?.SetTextShowFollowDay(CurrentDay);
    }

    public void FinishTheDay()
    {
        LogDay();
        OnDayFinished?.Invoke();
        CurrentDay += 1;
        OnTimeChanged?.Invoke();
    }

    void LogDay()
    {
        if (CurrentDay > 0 && (CurrentDay <= 10 || CurrentDay % 5 == 0))
        {
            AppsFlyerHelperCustom.logEvent("day_completed");
            AppsFlyerHelperCustom.logEvent(CurrentDay < s_dayCompleted.Length ? s_dayCompleted[CurrentDay] : DayCompleted(CurrentDay));
        }
    }

    // the first ten days' report names, made once: each is sent at its day's end
    static readonly string[] s_dayCompleted = Enumerable.Range(0, 11).Select(DayCompleted).ToArray();

    static string DayCompleted(int day) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "day_{0}_completed", day);

    static void SaveDateTime(int hour, int minute, int day, int time, bool am)
    {
        if (DataManager.Instance is { } d) d.SaveDateTime(hour, minute, day, time, am);
        else DataManager.WriteDateTime(hour, minute, day, time, am);
    }
}
