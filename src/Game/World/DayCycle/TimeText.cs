using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The HUD clock: day number and time, and the next event of the day.</summary>
public sealed class TimeText : Component
{
    public Text? m_TimeText;
    public Text? m_NextEventText;
    DayCycleManager? m_DayCycle;
    DayEventConfig m_DayEventConfig = DayEventConfig.BuiltIn();
    bool subscribed;

    /// <summary>The texts last set (also when no widget is attached).</summary>
    public string ClockText => m_LineText ??= new string(m_Line, 0, m_LineLength);
    (int, int, int) m_ShownClock;
    public string NextEventText { get; private set; } = "";

    protected override void Awake()
    {
        m_DayEventConfig = DataManager.Instance?.dayEventConfig ?? DataManager.Instance?.LoadConfig() ?? DayEventConfig.BuiltIn();
    }

    protected override void Start()
    {
        m_DayCycle = DayCycleManager.Instance;
        Subscribe();
        RefreshClock();
        SetEventTextFromTime();
        // the day's other lines now, so the phase that first shows each makes none
        for (int slot = 0; slot < 4; slot++) EventLine(slot);
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (!subscribed) return;
        subscribed = false;
        if (m_DayCycle is not null) m_DayCycle.OnTimeChanged -= RefreshClock;
    }

    // Only with a day clock; once given, the bus handlers come and go with the enable steps.
    void Subscribe()
    {
        m_DayCycle ??= DayCycleManager.Instance;
        if (subscribed || m_DayCycle is null) return;
        subscribed = true;
        m_DayCycle.OnTimeChanged += RefreshClock;
        SubscribeWhileEnabled<object?>(EventName.GameStateChanged, OnGameStateChanged);
        SubscribeWhileEnabled(EventName.OnStartNewDay, SetLunchBreakText);
        SubscribeWhileEnabled(EventName.ChangeLanguage, OnChangeLanguage);
    }

    void OnGameStateChanged(object? _) => UpdateEventTextByState();

    // The same event's line in the new language (a lunch-break line first would stay all afternoon).
    void OnChangeLanguage()
    {
        m_DayTemplate = null;
        m_FixedDayLine = null;
        RefreshClock(true);
        switch (m_ShownSlot)
        {
            case 0: SetLunchBreakText(); break;
            case 1: SetEndOfLunchText(); break;
            case 2: SetLightsOutText(); break;
            case 3: SetWakeUpText(); break;
            default: SetEventTextFromTime(); break;
        }
    }

    int m_ShownSlot = -1;

    public static string ClockLine(int day, int hour, int minute) => ClockLine(DefaultDayTemplate, day, hour, minute);

    const string DefaultDayTemplate = "DAY {0}";

    /// <summary>The day line of <paramref name="template"/> ("{0}" the day as two digits), a line break, then hh:mm.</summary>
    public static string ClockLine(string template, int day, int hour, int minute)
        => UIExtension.SafeConvertRTL(template.Replace("{0}", day.ToString("00", System.Globalization.CultureInfo.InvariantCulture))) + $"\n{hour:00}:{minute:00}";

    string? m_DayTemplate;

    string DayTemplate()
    {
        if (m_DayTemplate is null)
        {
            var t = UIExtension.GetTextValue("day_x", StateCapText.None, FormatText.None, "");
            m_DayTemplate = string.IsNullOrEmpty(t) || !t.Contains("{0}", StringComparison.Ordinal) ? DefaultDayTemplate : t;
        }
        return m_DayTemplate;
    }

    // The clock line is written into a buffer of its own and handed to the widget as characters, so a
    // new minute or a new day makes no string; ClockText makes one when it is read.
    char[] m_Line = new char[32];
    int m_LineLength;
    string? m_LineText;
    // a right-to-left day line goes through the text fixer, once per day
    int m_FixedDay = -1;
    string? m_FixedDayLine;

    void WriteLine(int day, int hour, int minute)
    {
        var template = DayTemplate();
        Span<char> digits = stackalloc char[11];
        day.TryFormat(digits, out int n, "00", System.Globalization.CultureInfo.InvariantCulture);
        digits = digits[..n];
        ReadOnlySpan<char> t = template;
        int need = t.Length + CountMarks(t) * n + 24;
        if (m_Line.Length < need) m_Line = new char[need * 2];
        int len;
        if (RTLTextProcessor.IsRTL(template))
        {
            if (m_FixedDay != day || m_FixedDayLine is null)
            {
                m_FixedDayLine = UIExtension.SafeConvertRTL(template.Replace("{0}", day.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
                m_FixedDay = day;
            }
            if (m_Line.Length < m_FixedDayLine.Length + 24) m_Line = new char[(m_FixedDayLine.Length + 24) * 2];
            m_FixedDayLine.AsSpan().CopyTo(m_Line);
            len = m_FixedDayLine.Length;
        }
        else
        {
            // the template with the day in place of each "{0}"
            len = 0;
            while (true)
            {
                int at = t.IndexOf("{0}", StringComparison.Ordinal);
                var part = at < 0 ? t : t[..at];
                part.CopyTo(m_Line.AsSpan(len));
                len += part.Length;
                if (at < 0) break;
                digits.CopyTo(m_Line.AsSpan(len));
                len += digits.Length;
                t = t[(at + 3)..];
            }
        }
        // "\nhh:mm", as ClockLine writes it
        var rest = m_Line.AsSpan(len);
        rest[0] = '\n';
        hour.TryFormat(rest[1..], out int h, "00", System.Globalization.CultureInfo.InvariantCulture);
        rest[1 + h] = ':';
        minute.TryFormat(rest[(2 + h)..], out int m, "00", System.Globalization.CultureInfo.InvariantCulture);
        len += 2 + h + m;
        m_LineLength = len;
        m_LineText = null;
    }

    static int CountMarks(ReadOnlySpan<char> t)
    {
        int count = 0;
        for (int at; (at = t.IndexOf("{0}", StringComparison.Ordinal)) >= 0; t = t[(at + 3)..]) count++;
        return count;
    }

    /// <summary>A schedule minute as "hh:mm".</summary>
    public static string MinuteText(float minute)
    {
        int m = (int)MathF.Floor(minute);
        return $"{m / 60:00}:{m % 60:00}";
    }

    void RefreshClock() => RefreshClock(false);

    void RefreshClock(bool remake)
    {
        var c = m_DayCycle;
        if (c is null) return;
        // the line only changes with the minute: no new text for a refresh within the same one
        var shown = (c.CurrentDay, c.CurrentHour, c.CurrentMinute);
        if (remake || shown != m_ShownClock || m_LineLength == 0) WriteLine(shown.Item1, shown.Item2, shown.Item3);
        m_ShownClock = shown;
        if (m_TimeText != null) m_TimeText.SetText(m_Line.AsSpan(0, m_LineLength));
    }

    int StartMinute => (m_DayCycle?.DayStartingTime ?? 8) * 60;

    public void SetEventTextFromTime()
    {
        if (m_DayCycle is null) return;
        var c = m_DayEventConfig;
        float t = m_DayCycle.TotalMinute;
        if (t <= c.LunchStartMinute && t > StartMinute) SetLunchBreakText();
        else if (c.LunchStartMinute < t && t <= c.LunchEndMinute) SetEndOfLunchText();
        else if (c.LunchEndMinute < t && t <= c.EndDayMinute) SetLightsOutText();
        else SetWakeUpText();
    }

    public void UpdateEventTextByState()
    {
        if (m_DayCycle is null) return;
        var state = GameManager.Current?.GameState ?? GameState.Free;
        float t = m_DayCycle.TotalMinute;
        switch (state)
        {
            case GameState.Free:
                if (t <= m_DayEventConfig.LunchStartMinute && t > StartMinute) SetLunchBreakText();
                break;
            case GameState.Lunch: SetEndOfLunchText(); break;
            case GameState.EndLunch: SetLightsOutText(); break;
            case GameState.EndDay: SetWakeUpText(); break;
            // an inspection, shopping or an arrest: the line for the hour it is (the day's first
            // inspection would otherwise keep the wake-up line shown before the clock ran)
            default: SetEventTextFromTime(); break;
        }
    }

    void SetLunchBreakText() => SetEvent(0);
    void SetEndOfLunchText() => SetEvent(1);
    void SetLightsOutText() => SetEvent(2);
    void SetWakeUpText() => SetEvent(3);

    // each slot's key, its line's prefix without a translation, and its minute
    string EventLine(int slot) => slot switch
    {
        0 => EventLine(0, "lunch_break_x", "Lunch break ", m_DayEventConfig.LunchStartMinute),
        1 => EventLine(1, "end_of_lunch_x", "End of lunch ", m_DayEventConfig.LunchEndMinute),
        2 => EventLine(2, "lights_out_x", "Lights out ", m_DayEventConfig.EndDayMinute),
        _ => EventLine(3, "wake_up_x", "Wake up ", (m_DayCycle?.DayStartingTime ?? 8) * 60),
    };

    // Each event's line as last made, with what it was made from: a phase change shows the same line again
    // without building it anew, and a changed template, language or schedule makes a new one.
    readonly (string? template, float minute, string? time, string? line)[] m_EventLines = new (string?, float, string?, string?)[4];

    string TimeFor(int slot, float minute)
    {
        ref var e = ref m_EventLines[slot];
        if (e.time is null || e.minute != minute)
        {
            // the wake-up time is a whole hour; the others are schedule minutes
            e.time = slot == 3 ? $"{(int)minute / 60:00}:00" : MinuteText(minute);
            e.minute = minute;
            e.line = null;
        }
        return e.time;
    }

    void SetEvent(int slot)
    {
        NextEventText = EventLine(slot);
        m_ShownSlot = slot;
        if (m_NextEventText != null) m_NextEventText.text = NextEventText;
    }

    string EventLine(int slot, string key, string fallbackPrefix, float minute)
    {
        string time = TimeFor(slot, minute);
        // The template is taken unformatted (formatting without the argument would drop the "{0}") and
        // filled by replacement, so a stray brace in a translation cannot break the HUD.
        var template = UIExtension.GetTextValue(key, StateCapText.FirstCapOnly, FormatText.None, "");
        ref var e = ref m_EventLines[slot];
        if (e.line is null || !string.Equals(e.template, template, StringComparison.Ordinal))
        {
            e.line = string.IsNullOrEmpty(template) ? fallbackPrefix + time : UIExtension.SafeConvertRTL(template.Replace("{0}", time));
            e.template = template;
        }
        return e.line;
    }
}
