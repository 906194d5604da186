using TunnelRun.Engine;

namespace TunnelRun.Platform.AudioAds;

/// <summary>The short generated jingle the simulated audio-ad SDKs play while one of their ads runs.</summary>
public static class AudioAdTone
{
    const int Rate = 22050;

    /// <summary>A one-second loop of two soft alternating notes.</summary>
    public static AudioClip CreateClip()
    {
        var clip = AudioClip.Create("audio_ad_tone", Rate, 1, Rate);
        var data = new float[Rate];
        for (int i = 0; i < data.Length; i++)
        {
            double t = i / (double)Rate;
            double f = i < Rate / 2 ? 523.25 : 659.25;
            // short fades at each note's edges avoid clicks at the loop point
            double pos = (i % (Rate / 2)) / (double)(Rate / 2);
            double env = Math.Min(1.0, Math.Min(pos, 1 - pos) * 20);
            data[i] = (float)(0.25 * env * Math.Sin(2 * Math.PI * f * t));
        }
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>An audio source on the object that loops the tone; stopped until an ad plays.</summary>
    public static AudioSource AddSource(GameObject go)
    {
        var src = go.AddComponent<AudioSource>();
        src.clip = CreateClip();
        src.loop = true;
        src.playOnAwake = false;
        src.volume = 0.6f;
        return src;
    }
}
