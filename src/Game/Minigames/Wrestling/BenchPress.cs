/*
 * Runs the yard's weight bench: pays for one set with energy, lets the player pick a press
 * strength, then has them tap the bar full. WrestlingBenchInteract checks the time of day and
 * takes the energy, then WrestlingController readies the bar and hands and opens WrestlingPopup.
 * The popup's Update moves from choosing to training, and each press or drain sets both the fill
 * image and the height of the world bar. Completion and arrest both leave through Hide, which
 * resets the popup and has the controller bring the gameplay screen back. Tuning is shared through
 * WrestlingController.Instance, so the popup falls back to default values when no controller is
 * present.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;
using TunnelRun.Game.Minigame.Wrestling;

namespace TunnelRun.Game
{
    /// <summary>Tuning of the bench: values may come from the scene; <see cref="Normalize"/> brings them into range.</summary>
    public sealed class ConfigWrestling
    {
        /// <summary>
        /// In slider units per second. At 200 a slider 400 wide is crossed in two seconds.
        /// </summary>
        public float pointerSpeed = 200f, minPointerSpeed = 50f, maxPointerSpeed = 500f;
        /// <summary>
        /// Share of the bar one tap adds at set count 1: 0.04 takes about 25 taps before drain and
        /// zone factor.
        /// </summary>
        public float increaseSpeedBase = 0.04f, minIncreaseSpeedBase = 0.005f, maxIncreaseSpeedBase = 0.2f;
        /// <summary>
        /// Share of the bar lost per second in frames without a tap. Against a press of 0.04, a
        /// drain of 0.1 means more than about 2.5 taps a second are needed to gain ground.
        /// </summary>
        public float decreaseSpeedBase = 0.1f, minDecreaseSpeedBase = 0.01f, maxDecreaseSpeedBase = 1f;
        /// <summary>
        /// Exponent on the set count: at 0.5 the fourth set gets 0.04 / 2 = 0.02 per tap, while 0
        /// keeps all sets equally hard.
        /// </summary>
        public float turnDifficultyPower = 0.5f, minTurnDifficultyPower = 0f, maxTurnDifficultyPower = 2f;
        /// <summary>
        /// The lower limit of 1 here and for orange keeps a zone from making the press weaker than
        /// a miss.
        /// </summary>
        public float redMultiplier = 1.5f, minRedMultiplier = 1f, maxRedMultiplier = 3f;
        public float orangeMultiplier = 1.2f, minOrangeMultiplier = 1f, maxOrangeMultiplier = 3f;
        public float buffOffsetMinX = 0f, buffOffsetMaxX = 400f;
        public float reward = 2f, minReward = 0f, maxReward = 100f;
        /// <summary>
        /// Share of the maximum, not of the current energy: 0.2 of 32 is 6.4, so a set costs 6.
        /// </summary>
        public float energyConsumePercent = 0.2f;
        public int addMaxEnergy = 2;

        /// <summary>
        /// With min above max this still returns one of the limits, where Math.Clamp would throw.
        /// </summary>
        static float Bound(float v, float min, float max) => v < min ? min : v > max ? max : v;

        /// <summary>
        /// Changes the fields in place. WrestlingController runs it on each read of its config, so
        /// a value altered during play is bounded before its next use.
        /// </summary>
        public void Normalize()
        {
            pointerSpeed = Bound(pointerSpeed, minPointerSpeed, maxPointerSpeed);
            increaseSpeedBase = Bound(increaseSpeedBase, minIncreaseSpeedBase, maxIncreaseSpeedBase);
            decreaseSpeedBase = Bound(decreaseSpeedBase, minDecreaseSpeedBase, maxDecreaseSpeedBase);
            turnDifficultyPower = Bound(turnDifficultyPower, minTurnDifficultyPower, maxTurnDifficultyPower);
            redMultiplier = Bound(redMultiplier, minRedMultiplier, maxRedMultiplier);
            orangeMultiplier = Bound(orangeMultiplier, minOrangeMultiplier, maxOrangeMultiplier);
            reward = Bound(reward, minReward, maxReward);
            // NaN would pass both comparisons; a bench that costs nothing is the safe reading.
            energyConsumePercent = float.IsNaN(energyConsumePercent) ? 0f : Math.Clamp(energyConsumePercent, 0f, 1f);
            // A reversed range collapses to its lower end: 300 to 100 becomes 300 to 300, and the
            // field then sits at 300 whatever the draw.
            if (buffOffsetMaxX < buffOffsetMinX) buffOffsetMaxX = buffOffsetMinX;
        }

        /// <summary>What one use of the bench costs at a maximum energy: the share rounded half to even.</summary>
        public int EnergyCost(int maxEnergy) => (int)MathF.Round(maxEnergy * energyConsumePercent, MidpointRounding.ToEven);

        /// <summary>Fill per tap at a set count, before the zone factor.</summary>
        public float BasePress(int turn) => increaseSpeedBase / MathF.Pow(Math.Max(1, turn), turnDifficultyPower);
    }

    /// <summary>The two hands on the bench bar; both shake together once per press until the clip ends.</summary>
    public sealed class HandWrestlingAnimator : Component
    {
        public static readonly int ShakeHash = Animator.StringToHash("Shake");

        public Animator? leftAnimator, rightAnimator;
        /// <summary>
        /// Set by the first press, cleared by the clip's end or by Initialize; while it is set,
        /// further presses start no shake.
        /// </summary>
        public bool isShaking;

        public void PlayShake()
        {
            if (isShaking) return;
            isShaking = true;
            leftAnimator?.SetTrigger(ShakeHash);
            rightAnimator?.SetTrigger(ShakeHash);
        }

        /// <summary>Called by the end of the shake clip.</summary>
        public void OnShakeAnimationEnd() => isShaking = false;

        /// <summary>
        /// Hiding the hands in mid-shake may keep the clip's end from being reported; without this
        /// the flag would stay set and block later shakes.
        /// </summary>
        public void Initialize() => isShaking = false;
    }

    /// <summary>Energy icons that float up and fade over the training screen.</summary>
    public sealed class ImageAppearThenDisappear : Component
    {
        public RectTransform[] bunchOfEnergyArray = Array.Empty<RectTransform>();
        /// <summary>
        /// Matched to bunchOfEnergyArray by index; it may be shorter, and an icon without an image
        /// then rises without fading.
        /// </summary>
        public Image[] imgBunchOfEnergyArray = Array.Empty<Image>();
        public Vector2[] initialPos = Array.Empty<Vector2>();
        public int arrayNumbers;
        bool _noted;

        protected override void Start() => Note();

        /// <summary>
        /// Records the rest positions once, from whichever caller comes first, since a reset can
        /// arrive before Start. A second reading during a float would take a raised position for
        /// the rest position.
        /// </summary>
        void Note()
        {
            if (_noted) return;
            _noted = true;
            arrayNumbers = bunchOfEnergyArray.Length;
            initialPos = new Vector2[arrayNumbers];
            for (int i = 0; i < arrayNumbers; i++)
                if (bunchOfEnergyArray[i] != null) initialPos[i] = bunchOfEnergyArray[i].anchoredPosition;
        }

        public void ResetElement(int index)
        {
            Note();
            // The unsigned cast turns a negative index into a huge number, so one comparison
            // rejects both ends of the range.
            if ((uint)index >= (uint)arrayNumbers || bunchOfEnergyArray[index] is not { } rt) return;
            // The tweens must be stopped before the position is restored, or a running one would
            // move the icon away again.
            DOTween.Kill(rt);
            if (index < imgBunchOfEnergyArray.Length && imgBunchOfEnergyArray[index] is { } img) DOTween.Kill(img);
            rt.anchoredPosition = initialPos[index];
            rt.gameObject.SetActive(false);
        }

        public void Initialize()
        {
            Note();
            for (int i = 0; i < arrayNumbers; i++) ResetElement(i);
        }

        /// <summary>
        /// Restarts an icon that may still be floating: the reset puts it back at rest first, so
        /// repeated rolls of one index don't climb higher.
        /// </summary>
        public void EnergyFloat(int index)
        {
            ResetElement(index);
            if ((uint)index >= (uint)arrayNumbers || bunchOfEnergyArray[index] is not { } rt) return;
            var img = index < imgBunchOfEnergyArray.Length ? imgBunchOfEnergyArray[index] : null;
            // The previous float ended with the image faded to 0 and ResetElement leaves the alpha
            // alone, so without this the icon would rise unseen.
            if (img != null) { var c = img.color; c.a = 1f; img.color = c; }
            rt.gameObject.SetActive(true);
            // Naming the icon as target is what lets DOTween.Kill(rt) in ResetElement find the
            // whole sequence.
            var seq = DOTween.Sequence().SetTarget(rt);
            // Rises 20 units in 0.8 s, then fades in 0.3 s, so an icon with an image is hidden
            // after 1.1 s.
            seq.Append(rt.DOAnchorPosY(initialPos[index].Y + 20f, 0.8f).SetEase(Ease.InBack));
            if (img != null) seq.Append(img.DOFade(0f, 0.3f));
            seq.AppendCallback(() => { if (rt != null) rt.gameObject.SetActive(false); });
        }

        public int GetArrayNumbers() { Note(); return arrayNumbers; }
    }
}

namespace TunnelRun.Game.Minigame.Wrestling
{
    /// <summary>The bench's scene controller: the bar in the world, its rest marker, the hands and the tuning.</summary>
    public sealed class WrestlingController : Component
    {
        /// <summary>
        /// Rise of the bar above its rest marker at a full fill, in world units; half a fill lifts
        /// it 0.09.
        /// </summary>
        public const float maxBarHeight = 0.18f;

        public static WrestlingController? Instance { get; private set; }
        static WrestlingController() => World.WorldReset += () => Instance = null;

        public ConfigWrestling? config;
        public Transform? benchBar, benchBarDefaultPosition;
        public HandWrestlingAnimator? handAnimator;

        /// <summary>
        /// Creates the config when the scene gave none, and returns the shared object itself, so a
        /// caller's change to it stays.
        /// </summary>
        public ConfigWrestling ConfigWrestling
        {
            get
            {
                config ??= new ConfigWrestling();
                config.Normalize();
                return config;
            }
        }

        public HandWrestlingAnimator? HandAnimator => handAnimator;

        protected override void Awake()
        {
            Instance = this;
            ConfigWrestling.Normalize();
        }

        protected override void OnDestroy()
        {
            // A newer controller may have registered itself already; its registration must survive
            // this one's end.
            if (ReferenceEquals(Instance, this)) Instance = null;
        }

        protected override void Start()
        {
            ReadyToLift();
            ResetBenchBar();
        }

        void ReadyToLift()
        {
            MoveBenchBarTo(0f);
            handAnimator?.gameObject.SetActive(true);
            handAnimator?.Initialize();
        }

        void ResetBenchBar()
        {
            MoveBenchBarTo(0f);
            handAnimator?.gameObject.SetActive(false);
        }

        /// <summary>
        /// Makes no camera call itself: OnInteract points the preview camera at the bench after
        /// this returns.
        /// </summary>
        public void RotateCameraAndPositionIn()
        {
            CanvasManager.Instance?.Show<WrestlingPopup>();
            ReadyToLift();
        }

        public void RotateCameraAndPositionOut()
        {
            ResetBenchBar();
            PreviewManager.Instance?.DisableCamera();
            CanvasManager.Instance?.Show<GameplayScreen>();
        }

        /// <summary>
        /// Takes a fraction from 0 to 1, despite the parameter's name, and doesn't clamp it. The
        /// height is measured from the rest marker, not from the bar's present place, so repeated
        /// calls don't add up.
        /// </summary>
        public void MoveBenchBarTo(float offsetPercent)
        {
            if (benchBar == null || benchBarDefaultPosition == null) return;
            benchBar.position = benchBarDefaultPosition.position + new Vector3(0f, offsetPercent * maxBarHeight, 0f);
        }
    }

    /// <summary>The weight bench of the yard, usable at lunch for a share of the maximum energy.</summary>
    public sealed class WrestlingBenchInteract : InteractableObject
    {
        public WrestlingController? wrestlingController;

        public override InteractionObjectType interactionObjectType => InteractionObjectType.WeightTraining;

        // Not while a minigame is open: taps on the training screen also reach the world behind it.
        public override bool IsInteractable() => GameManager.Current is { IsLunch: true, IsInMinigame: false };

        public override void OnInteract()
        {
            // The tap that completes a set closes the screen and reaches the world in the same frame.
            if (Time.frameCount == WrestlingPopup.ClosedFrame || !IsInteractable()) return;
            base.OnInteract();
            // The controller set in the scene wins; the registered instance is the fallback. Both
            // it and the data manager must exist before any energy is taken.
            var controller = wrestlingController != null ? wrestlingController : WrestlingController.Instance;
            var data = DataManager.Instance;
            if (controller == null || data == null) return;
            // One cost, paid here before anything opens: a shortfall opens nothing.
            int cost = controller.ConfigWrestling.EnergyCost(data.GetMaxEnergy());
            if (!data.IsEnoughCurrency(eResourceType.Energy, cost))
            {
                FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Energy);
                return;
            }
            // A small maximum can round to a cost of 0 (2 × 0.2 = 0.4), and then nothing is
            // written.
            if (cost > 0) data.UpdateCurrency(eResourceType.Energy, data.GetCurrency(eResourceType.Energy) - cost);
            FirebaseLogger.LogEvent(LogFirebaseEvent.play_mini_game_x, "wrestling_bench");
            controller.RotateCameraAndPositionIn();
            CanvasManager.Instance?.Hide<GameplayScreen>();
            PreviewManager.Instance?.SetCameraToPosition(PreviewCameraType.WeightTraining);
            CanvasManager.Instance?.Show<FadePopup>()?.Fade(null, null, null, 0.15f, 0.25f, 0.05f);
        }
    }

    /// <summary>
    /// The training screen: a pointer sweeps until a tap picks the press strength (red and orange zones
    /// multiply it), then taps fill the lift bar against its drain; a full bar pays the maximum-energy rise.
    /// </summary>
    public sealed class WrestlingPopup : MinigameScreen
    {
        public const string TurnKeyName = "TurnKey";

        public RectTransform? slider, pointer;
        public Image? progressBar;
        public RectTransform? progress;
        public Text? tapPower;
        public RectTransform? buffField, zoneRed, zoneOrangeLeft, zoneOrangeRight;
        public ImageAppearThenDisappear? imageAppearThenDisappear;

        public bool choosing = true;
        public bool training;
        /// <summary>
        /// Not reset between sets. If it is still −1 with the pointer back at 0, the first move
        /// hits the left edge and turns it round.
        /// </summary>
        public float direction = 1f;
        /// <summary>
        /// Fill per tap for the current set: the base for the set count, times the factor of the
        /// zone picked.
        /// </summary>
        public float increaseSpeed;
        public float offset;
        /// <summary>
        /// Working set count; 0 until Start or the first OnShowFinish fills it. Turn is the saved
        /// copy.
        /// </summary>
        public int turn;
        public int arrayNumbers;
        Tween? _tweener;

        /// <summary>Draws in [0, 1); the icon roll and the field's place use it.</summary>
        public Func<float> draw = () => Engine.Random.value;

        /// <summary>
        /// Saved set count, held at 1 or more on writing and read as 1 when nothing is saved.
        /// </summary>
        public static int Turn
        {
            get => PlayerPrefs.GetInt(TurnKeyName, 1);
            set => PlayerPrefs.SetInt(TurnKeyName, value < 2 ? 1 : value);
        }

        /// <summary>
        /// False without a progress bar, so a set can't complete then.
        /// </summary>
        public bool IsFullProgressSlider => progressBar != null && progressBar.fillAmount >= 1f;
        public float Fill => progressBar != null ? progressBar.fillAmount : 0f;

        static ConfigWrestling Config => WrestlingController.Instance?.ConfigWrestling ?? s_default;
        static readonly ConfigWrestling s_default = new();

        /// <summary>
        /// Starts this screen's count at 1 and overwrites the saved one; later sets on the same
        /// screen grow harder through OnComplete.
        /// </summary>
        protected override void Start()
        {
            base.Start();
            Turn = 1;
            turn = Turn;
        }

        // Hide brings the camera and the HUD back.
        protected override void LeaveOnArrest() => Hide();

        public override void OnShowFinish(object[]? args)
        {
            base.OnShowFinish(args);
            // Covers a show that finishes before Start has run, when the count is still 0.
            if (turn < 1) turn = Turn;
            ResetByTurn();
        }

        public void ResetDefaultValue()
        {
            choosing = true;
            training = false;
            tapPower.SetText("tap_power", StateCapText.None, FormatText.None, (object?)null, "Tap fast!");
            increaseSpeed = Config.BasePress(turn);
            if (progressBar != null) progressBar.fillAmount = 0f;
            if (pointer != null) pointer.anchoredPosition = new Vector2(0f, pointer.anchoredPosition.Y);
            progress?.gameObject.SetActive(false);
            imageAppearThenDisappear?.Initialize();
            WrestlingController.Instance?.HandAnimator?.Initialize();
        }

        public void ResetByTurn()
        {
            ResetDefaultValue();
            var c = Config;
            // Linear between the two limits: a draw of 0.25 over 0 to 400 puts the field at 100.
            offset = c.buffOffsetMinX + (c.buffOffsetMaxX - c.buffOffsetMinX) * draw();
            if (buffField != null) buffField.anchoredPosition = new Vector2(offset, 0f);
        }

        protected override void Update()
        {
            // Only the first touch counts, and only in the frame it begins; holding a finger down
            // adds nothing.
            bool began = Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;
            bool overUi = began && Input.IsPointerOverUi(Input.GetTouch(0).fingerId);
            if (choosing)
            {
                // Moves before the tap is judged, so the zone is tested at this frame's pointer
                // position.
                MovePointer(Time.deltaTime);
                if (began)
                {
                    if (overUi) return;
                    // Sets training, so the code below runs in this same frame: the tap that picks
                    // the strength is also the first press.
                    PhaseChoosing();
                }
            }
            if (!training) return;
            // A tap on a UI element neither presses nor drains in its frame.
            if (began && overUi) return;
            if (began)
            {
                if (Press()) return;
            }
            else if (progressBar != null) progressBar.fillAmount -= Config.decreaseSpeedBase * Time.deltaTime;
            if (progressBar != null) progressBar.fillAmount = Math.Clamp(progressBar.fillAmount, 0f, 1f);
            WrestlingController.Instance?.MoveBenchBarTo(Fill);
        }

        public void MovePointer(float dt)
        {
            if (pointer == null || slider == null) return;
            float width = slider.rect.width;
            float x = pointer.anchoredPosition.X + direction * Config.pointerSpeed * dt;
            // Turns at either end and clamps the overshoot: at width 400, a step from 398 to 402
            // lands on 400 and heads back.
            if (x <= 0f || x >= width)
            {
                direction = -direction;
                x = Math.Clamp(x, 0f, width);
            }
            pointer.anchoredPosition = new Vector2(x, pointer.anchoredPosition.Y);
        }

        /// <summary>One press; true when it completed the set (the screen has hidden).</summary>
        public bool Press()
        {
            WrestlingController.Instance?.HandAnimator?.PlayShake();
            if (progressBar != null) progressBar.fillAmount = Math.Min(1f, progressBar.fillAmount + increaseSpeed);
            if (progress != null)
            {
                // The running pulse is dropped and the scale put back to 1 first; otherwise quick
                // taps would start pulses from an enlarged bar. Two yoyo loops go up to 1.1 and
                // back in 0.4 s.
                _tweener?.Kill();
                progress.transform.localScale = Vector3.One;
                _tweener = progress.transform.DOScale(1.1f, 0.2f).SetLoops(2, LoopType.Yoyo);
            }
            GameUiServices.PlaySfx("drum", 1f);
            // One roll from 0 to 19 decides both whether an icon floats and which: with 5 icons, a
            // quarter of the presses show one.
            int roll = (int)(draw() * 20f);
            if (roll < arrayNumbers) imageAppearThenDisappear?.EnergyFloat(roll);
            GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
            GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
            if (!IsFullProgressSlider) return false;
            WrestlingController.Instance?.MoveBenchBarTo(1f);
            // Must come before Hide, whose reset works out the next press strength from the raised
            // count: after set 1 it is 0.04 / √2, about 0.028.
            OnComplete();
            Hide();
            return true;
        }

        /// <summary>
        /// Compares x alone, in world space, with both edges included. Corners 0 and 2 are
        /// opposite, and min and max keep left and right in order if the zone is mirrored. A hidden
        /// zone never matches.
        /// </summary>
        static bool Contains(RectTransform? zone, float x)
        {
            if (zone == null || !zone.gameObject.activeInHierarchy) return false;
            var corners = new Vector3[4];
            zone.GetWorldCorners(corners);
            float left = MathF.Min(corners[0].X, corners[2].X), right = MathF.Max(corners[0].X, corners[2].X);
            return x >= left && x <= right;
        }

        public void PhaseChoosing()
        {
            choosing = false;
            // NaN fails both comparisons in Contains, so a missing pointer counts as outside the
            // zones.
            float x = pointer != null ? pointer.position.X : float.NaN;
            var c = Config;
            // Red is tested first, so a point on an edge shared with orange counts as red.
            if (Contains(zoneRed, x))
            {
                ShowPower(c.redMultiplier);
                // Multiplies the base left by the reset: 0.04 × 1.5 = 0.06 in the first set, about
                // 17 taps before drain.
                increaseSpeed *= c.redMultiplier;
            }
            else if (Contains(zoneOrangeLeft, x) || Contains(zoneOrangeRight, x))
            {
                ShowPower(c.orangeMultiplier);
                increaseSpeed *= c.orangeMultiplier;
            }
            else
            {
                tapPower.SetText("tap_power_x", StateCapText.None, FormatText.F_Int, (object)1, "Power: 1");
                increaseSpeed = c.BasePress(turn);
            }
            arrayNumbers = imageAppearThenDisappear?.GetArrayNumbers() ?? 0;
            progress?.gameObject.SetActive(true);
            training = true;
            GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        }

        void ShowPower(float multiplier)
        {
            // Invariant culture keeps the point as decimal sign on any device: 1.5 shows as "1.5"
            // and 2 as "2".
            var s = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.##}", multiplier);
            tapPower.SetText("tap_power_x", StateCapText.None, FormatText.F_Int, (object)s, "Power: " + s);
        }

        void OnComplete()
        {
            turn += 1;
            Turn = turn;
            // This screen credits nothing itself; the amount is handed to the reward popup.
            CanvasManager.Instance?.Show<MinigameRewardPopup>()?.Show(MinigameRewardType.MaxEnergy, Config.addMaxEnergy, false, true);
        }

        /// <summary>The frame the screen last closed in.</summary>
        public static int ClosedFrame { get; private set; } = -1;

        /// <summary>
        /// Shared exit for a finished set and an arrest; the energy already paid isn't returned
        /// here.
        /// </summary>
        public override void Hide()
        {
            if (this == null) return;
            // Closing can clear the minigame flag within the same frame, so IsInteractable alone
            // wouldn't stop the closing tap from starting another paid set.
            ClosedFrame = Time.frameCount;
            ResetByTurn();
            WrestlingController.Instance?.RotateCameraAndPositionOut();
            base.Hide();
        }
    }
}
