/*
 * Drives the hand-held tools, the dynamite, the lamps and the dig strike. Shovel and drill play
 * named states on a ToolAnimator; DigAnim registers itself as the receiver of that animator's
 * events and turns their names into the dig, its sound and its effects. So the terrain changes
 * when the animation reaches its strike, through PlayerInteraction. Dynamite takes its own path: a
 * timed fuse, then a blast sent straight to GameManager.
 */
using System.Collections;
using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>A digging weapon model.</summary>
public class BaseDigTool : Component
{
    public ToolAnimator? animator;

    protected override void Awake() => animator ??= GetComponent<ToolAnimator>();

    public void SetAnimation(string animationName) { if (animator != null) animator.Play(animationName); }
    public virtual void PlayAnimation() { if (animator != null) animator.Play("shovelIdle"); }
}

/// <summary>
/// Plays a turn now and then while the shovel idles, and shows the soil last dug on its blade
/// renderer.
/// </summary>
public sealed class ShovelControl : BaseDigTool
{
    public float TimeShow = 5f;
    public Renderer? RendererLand;
    float timeShowTurn = 5f;
    public ParticleSystem? fx_fire;

    public override void PlayAnimation()
    {
        base.PlayAnimation();
        timeShowTurn = TimeShow;
    }

    protected override void Update()
    {
        timeShowTurn -= Time.deltaTime;
        // The countdown runs on below zero during other states, so an overdue turn starts in the
        // first update that finds the shovel idle again, unless PlayAnimation has refilled the
        // time.
        if (timeShowTurn <= 0f && animator != null && animator.CurrentState == "shovelIdle")
        {
            animator.Play("shovelTurn");
            timeShowTurn = TimeShow;
        }
    }

    /// <summary>
    /// Stays -1 until the first ChangeTexture, which records the index even when there is no
    /// renderer to paint.
    /// </summary>
    public int LandTextureIndex { get; private set; } = -1;

    public void ChangeTexture(int index)
    {
        LandTextureIndex = index;
        var m = RendererLand?.material;
        // the soil of the dig, from the game manager's ground textures
        if (m is not null) m.mainTexture = GameManager.Current?.GetTexture(index);
    }

    public void PlayFireVfx()
    {
        if (fx_fire == null) return;
        fx_fire.Stop(); fx_fire.Play();
    }

    /// <summary>
    /// Also switches the animator component. While that is disabled, ToolAnimator.Play only records
    /// the state name and starts no motion.
    /// </summary>
    public void ActiveLand(bool on)
    {
        if (RendererLand != null) RendererLand.gameObject.SetActive(on);
        if (animator != null) animator.enabled = on;
    }
}

public sealed class DrillControl : BaseDigTool
{
    public ParticleSystem? fx_fire;

    /// <summary>
    /// Starts a looped sound that, in this class, only IdleAnim stops, so a turn must be followed
    /// by IdleAnim.
    /// </summary>
    public void TurnAnim()
    {
        SetAnimation("DrillTurn");
        AudioManager.Instance?.PlayLoopSFX("Drill", 0.45f);
        PlayFireVfx(true);
    }

    public void IdleAnim()
    {
        AudioManager.Instance?.StopSFX();
        SetAnimation("DrillIdle");
        PlayFireVfx(false);
    }

    public void PlayFireVfx(bool on)
    {
        if (fx_fire == null) return;
        if (on) fx_fire.Play(); else fx_fire.Stop();
    }
}

/// <summary>The dynamite stick: a fuse, then one blast out of the terrain.</summary>
public sealed class GrenadeControl : Component
{
    public float explosionDelay = 1f;
    /// <summary>
    /// Serves twice: as the last argument of the dig action and as the radius in which hard rocks
    /// are hit.
    /// </summary>
    public float explosionForce = 10f;
    public ParticleSystem? explosionEffect;
    public GameObject? fx_smoke;
    public bool hasExploded;
    public GameObject? trail;
    /// <summary>
    /// Bars a second fuse during the delay, while hasExploded bars a second blast, since Explode
    /// can also be called directly.
    /// </summary>
    bool fuseLit;

    /// <summary>Lights the fuse; a stick already lit or spent ignores it.</summary>
    public void OnExplode()
    {
        if (fuseLit || hasExploded) return;
        fuseLit = true;
        StartCoroutine(Fuse());
        if (trail != null) trail.SetActive(true);
        if (fx_smoke != null) fx_smoke.SetActive(false);
    }

    IEnumerator Fuse()
    {
        yield return new WaitForSeconds(explosionDelay);
        Explode();
    }

    /// <summary>Raised once per blast (position); tests and effects listen.</summary>
    public static event Action<Vector3>? Exploded;
    /// <summary>
    /// The event is static and would keep its listeners across worlds. After a reset they have to
    /// subscribe again.
    /// </summary>
    static GrenadeControl() { World.WorldReset += () => Exploded = null; }

    public void Explode()
    {
        if (hasExploded) return;
        // Marked spent before anything else so a second call (or a second fuse) cannot blast again.
        hasExploded = true;
        var pos = transform.position;
        if (explosionEffect != null) { explosionEffect.Stop(); explosionEffect.Play(); }
        ModifyTerrain(pos);
        if (explosionEffect != null)
        {
            // The stick leaves at the end of this method and would take its own effect along, so a
            // parentless copy plays on at the spot for three seconds.
            var copy = Instantiate(explosionEffect.gameObject);
            copy.transform.SetParent(null, false);
            copy.transform.position = pos;
            copy.GetComponent<ParticleSystem>()?.Play();
            Destroy(copy, 3f);
        }
        if (trail != null) trail.SetActive(false);
        CheckHardRocks(pos);
        AudioManager.Instance?.PlaySFX("DynamiteExplosion", 1f);
        // Raised before the stick is given back, so listeners run while it still exists.
        Exploded?.Invoke(pos);
        if (PoolManager.IsSpawned(gameObject)) PoolManager.Despawn(gameObject);
        else Destroy(gameObject);
    }

    void ModifyTerrain(Vector3 point)
    {
        var pi = PlayerInteraction.Instance;
        // The ground texture follows the player's depth, not the stick's; with no player it is 0.
        int depth = PlayerHandle.Instance?.DepthDig() ?? 0;
        int texture = pi != null ? pi.ChangeLand(depth) : 0;
        GameManager.Current?.OnDigAction(point, BrushType.Sphere, ActionType.Dig, texture, 6f, explosionForce);
    }

    void CheckHardRocks(Vector3 pos)
    {
        // Looks for HardRock only on the object that carries the collider, not on its parents.
        foreach (var c in Physics.OverlapSphere(pos, explosionForce))
            c.GetComponent<HardRock>()?.OnImpact();
    }
}

/// <summary>A lamp's light: on near the player, brighter and wider deeper down.</summary>
public sealed class LampControl : Component
{
    public Light? m_PointLight;
    public float m_PointLightIntensity = 1f;
    public float m_PointLightRange = 1f;

    protected override void Awake() { m_PointLight ??= GetComponentInChildren<Light>(true); }

    public void Active(bool status)
    {
        // Looked up here too, because Active may be called before Awake has run; the true includes
        // inactive children.
        m_PointLight ??= GetComponentInChildren<Light>(true);
        if (m_PointLight == null) return;
        m_PointLight.enabled = status;
        // One unit per ten metres down. At Y -50 with both factors 1, f is 5: intensity stops at 1
        // + 2.5 = 3.5 and range is 6. Above ground f is negative and both stay at 1. They change
        // only when Active is called.
        float f = transform.position.Y / -10f;
        m_PointLight.intensity = 1f + Mathf.Clamp(f * m_PointLightIntensity, 0f, 2.5f);
        m_PointLight.range = 1f + Mathf.Clamp(f * m_PointLightRange, 0f, 20f);
    }
}

/// <summary>Receives the dig animation's events; the strike performs the dig.</summary>
public sealed class DigAnim : Component
{
    public List<Color> listColorVfx = new();
    public ParticleSystem? vfx;
    public GameObject? LandObj;
    public float scaleDuration = 0.5f;
    public Vector3 maxScale = Vector3.One;
    public bool isAnimating;

    protected override void Start()
    {
        if (LandObj != null) { LandObj.SetActive(true); LandObj.transform.localScale = Vector3.Zero; }
        var anim = GetComponent<ToolAnimator>();
        // Assigned, not added, so it replaces any earlier receiver on this animator.
        if (anim != null) anim.onEvent = OnAnimationEvent;
    }

    void OnAnimationEvent(string name)
    {
        // Clip events must carry exactly these names; others are ignored. Renaming a method used
        // with nameof changes the name expected from the clips.
        switch (name)
        {
            case nameof(DigHole): DigHole(); break;
            case nameof(PlaySoundDigging): PlaySoundDigging(); break;
            case nameof(LandVFX): LandVFX(); break;
            case nameof(HideLandVFX): HideLandVFX(); break;
            case "PlayAnimation": GetComponent<ShovelControl>()?.PlayAnimation(); break;
        }
    }

    public void DigHole()
    {
        PlayerInteraction.Instance?.Modify();
        PlayVFX();
    }

    public void PlayVFX()
    {
        var pi = PlayerInteraction.Instance;
        // When the view ray meets no terrain within reach, neither colour nor effect changes.
        if (pi == null || !pi.ViewRay(PlayerInteraction.RayCastDistance, LayerObjects.MASK_TERRAIN, out var hit)) return;
        SetVFXColor(pi.layerGround);
        if (vfx == null) return;
        vfx.transform.position = hit.point;
        vfx.Stop(); vfx.Play();
    }

    public void SetVFXColor(int value)
    {
        if (listColorVfx.Count == 0 || vfx == null) return;
        // Layers outside the list take the nearest end: with three colours, 5 uses the third and
        // -1 the first.
        vfx.startColor = listColorVfx[Math.Clamp(value, 0, listColorVfx.Count - 1)];
    }

    public void PlaySoundDigging() => AudioManager.Instance?.PlaySFX("Digging", 0.55f);

    public void LandVFX()
    {
        // A call during the growth is ignored; the flag drops when the scale reaches maxScale.
        if (isAnimating || LandObj == null) return;
        LandObj.transform.DOKill();
        LandObj.SetActive(true);
        isAnimating = true;
        LandObj.transform.DOScale(maxScale, scaleDuration).OnComplete(() => isAnimating = false);
    }

    /// <summary>
    /// Scale and any running growth are left alone; the next LandVFX that is accepted switches the
    /// object on again.
    /// </summary>
    public void HideLandVFX() { if (LandObj != null) LandObj.SetActive(false); }
    public void PlayDrillVFX() { }
    public void StopDrillVFX() { }
}

/// <summary>Holds the voxel runtime reference; no behaviour.</summary>
public sealed class TerravexInput : Component
{
    public TerravexMasterRuntime? terravexMasterRuntime;
}
