using System.Numerics;

namespace TunnelRun.Engine;

/// <summary>
/// A sky whose colour, sun and ambient light follow a date and time of day. The game sets the
/// date and time and advances it by seconds; the sky never runs a clock of its own unless
/// <see cref="secondsPerSecond"/> is set.
/// </summary>
public sealed class TimeOfDaySky : Component
{
    public static TimeOfDaySky? Instance { get; private set; }

    DateTime _cycle = new(2024, 7, 15, 12, 0, 0);

    /// <summary>The directional light moved as the sun; optional.</summary>
    public Light? sun { get; set; }
    /// <summary>Seconds of sky time per real second; 0 = only what the game advances.</summary>
    public float secondsPerSecond { get; set; }
    public Color noonColor { get; set; } = new(0.45f, 0.65f, 0.92f, 1f);
    public Color duskColor { get; set; } = new(0.95f, 0.55f, 0.35f, 1f);
    public Color nightColor { get; set; } = new(0.03f, 0.04f, 0.1f, 1f);

    public DateTime Cycle => _cycle;
    /// <summary>Hour of the day, 0..24 with fractions.</summary>
    public float Hour => (float)_cycle.TimeOfDay.TotalHours;

    public void SetDateTime(int year, int month, int day, int hour, int minute, int second)
    {
        try { _cycle = new DateTime(year, month, day, Math.Clamp(hour, 0, 23), Math.Clamp(minute, 0, 59), Math.Clamp(second, 0, 59)); }
        catch (ArgumentOutOfRangeException) { _cycle = new DateTime(2024, 7, 15, Math.Clamp(hour, 0, 23), Math.Clamp(minute, 0, 59), Math.Clamp(second, 0, 59)); }
        Apply();
    }

    public void SetDateTime(DateTime when) { _cycle = when; Apply(); }

    public void AdvanceSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds == 0) return;
        _cycle = _cycle.AddSeconds(Math.Clamp(seconds, -1e9, 1e9));
        Apply();
    }

    // an ended world's sky must not stay the one found, nor keep that world alive
    static TimeOfDaySky() => World.WorldReset += () => Instance = null;

    protected override void Awake() { if (Instance == null) Instance = this; Apply(); }
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void Update()
    {
        if (secondsPerSecond > 0f) AdvanceSeconds(Time.deltaTime * secondsPerSecond);
    }

    /// <summary>Sky colour at an hour: night, dawn/dusk glow, day.</summary>
    public Color SkyColorAt(float hour)
    {
        float h = SunHeight(hour); // -1 midnight … 1 noon
        if (h >= 0.25f) return Color.Lerp(duskColor, noonColor, Math.Clamp((h - 0.25f) / 0.35f, 0f, 1f));
        if (h >= -0.1f) return Color.Lerp(nightColor, duskColor, (h + 0.1f) / 0.35f);
        return nightColor;
    }

    /// <summary>Sine of the sun's elevation: sunrise at 6, noon at 12, sunset at 18.</summary>
    public static float SunHeight(float hour) => MathF.Sin((hour - 6f) / 24f * MathF.Tau);

    void Apply()
    {
        float hour = Hour;
        var sky = SkyColorAt(hour);
        RenderSettings.skyColor = sky;
        float h = SunHeight(hour);
        float day = Math.Clamp(h * 2f + 0.3f, 0.08f, 1f);
        RenderSettings.ambientLight = new Color(0.2f + sky.r * 0.25f * day, 0.2f + sky.g * 0.25f * day, 0.22f + sky.b * 0.25f * day, 1f) * MathF.Max(0.35f, day);
        if (sun is not null && sun)
        {
            float elev = MathF.Asin(Math.Clamp(h, -1f, 1f)) * Mathf.Rad2Deg;
            sun.transform.rotation = VectorEx.Euler(MathF.Max(elev, 5f), 170f, 0f);
            sun.intensity = Math.Clamp(h * 1.5f + 0.2f, 0.05f, 1.1f);
        }
    }
}
