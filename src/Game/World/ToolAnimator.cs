using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// A small keyed-pose animator for the hand-held models: each state is a short list of poses
/// (offsets from the rest pose) with timed events. It stands where a clip animator would be.
/// </summary>
public sealed class ToolAnimator : Component
{
    public sealed class Clip
    {
        public float duration = 0.5f;
        public bool loop;
        /// <summary>Pose at normalised time t: (position offset, Euler offset in degrees).</summary>
        public Func<float, (Vector3 pos, Vector3 euler)> pose = _ => (Vector3.Zero, Vector3.Zero);
        public List<(float time, string name)> events = new();
        public string? next;
    }

    public readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    /// <summary>Receiver of the clip events by name.</summary>
    public Action<string>? onEvent;
    public string CurrentState { get; private set; } = "";
    Vector3 _restPos; Quaternion _restRot; bool _rest;
    Coroutine? _running;

    void CaptureRest()
    {
        if (_rest) return;
        _restPos = transform.localPosition; _restRot = transform.localRotation; _rest = true;
    }

    protected override void Awake() => CaptureRest();

    public void Play(string state)
    {
        CaptureRest();
        if (!clips.TryGetValue(state, out var clip)) { CurrentState = state; return; }
        if (_running is not null) StopCoroutine(_running);
        if (!gameObject.activeInHierarchy || !enabled) { CurrentState = state; return; }
        _running = StartCoroutine(Run(state, clip));
    }

    public bool IsPlaying(string state) => CurrentState == state;

    IEnumerator Run(string state, Clip clip)
    {
        CurrentState = state;
        do
        {
            float t = 0f;
            int nextEvent = 0;
            while (true)
            {
                float n = clip.duration > 0 ? MathF.Min(t / clip.duration, 1f) : 1f;
                var (p, e) = clip.pose(n);
                transform.localPosition = _restPos + p;
                // Offsets are in the parent's frame (the hand), so a pitch swings the tool toward the view.
                transform.localRotation = VectorEx.Mul(VectorEx.Euler(e), _restRot);
                while (nextEvent < clip.events.Count && clip.events[nextEvent].time <= t)
                {
                    var name = clip.events[nextEvent++].name;
                    onEvent?.Invoke(name);
                    if (CurrentState != state) yield break;
                }
                if (n >= 1f) break;
                yield return null;
                t += Time.deltaTime;
            }
        } while (clip.loop && CurrentState == state);
        _running = null;
        if (clip.next is not null && CurrentState == state) Play(clip.next);
    }
}
