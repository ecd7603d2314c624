/*
 * Turns pointer presses into cuts and runs the level clock. Update reads the pointer once per
 * frame: a press puts the blade under it and sets isCutting, movement sets hasBeenMoved, and a
 * release either throws a shuriken or just ends the swipe. FixedUpdate steers the blade body
 * towards the pointer and tests for hits, so a swipe is judged in physics steps while a tap is
 * judged in LaunchShuriken. Those two flags link the paths, and StopCutting clears both. Timer,
 * motion and new presses wait until StartPlaying has set isPlaying.
 */
using System.Collections;
using System.Numerics;
using Zelvik.Content;
using Zelvik.Platform;
using Zelvik.Services;

namespace Zelvik.Level;

// The frame loop and blade input: timer, motion, presses, swipes chasing the pointer, taps throwing a
// shuriken, and the countdown that starts play.
public partial class LevelScript
{
    /// <summary>Blade speed toward the pointer, world units per second.</summary>
    public const float BLADE_SPEED = 15f;
    /// <summary>Distance at which the blade counts as having caught up with a resting pointer.</summary>
    public const float BLADE_CATCH_UP = 0.15f;
    /// <summary>Minimum game-clock time between two blood splashes.</summary>
    public const float BLOOD_INTERVAL = 0.2f;
    /// <summary>Share of the budget below which the timer bar keeps flashing.</summary>
    public const float LOW_TIME_SHARE = 0.3f;
    /// <summary>
    /// Seconds between judging a thrown shuriken and playing the blood or sound for it.
    /// </summary>
    public const float SHURIKEN_FEEDBACK_DELAY = 0.167f;
    /// <summary>
    /// Name by which UpdateCut checks that the blade already carries a trail and Park finds the
    /// trails to destroy. It must match the name an instantiated trail prefab gets, otherwise
    /// trails would pile up on the blade.
    /// </summary>
    public const string TRAIL_CLONE = "Trail(Clone)";

    protected override void Update()
    {
        if (!loadLogged)
        {
            loadLogged = true;
            Debug.Log($"Level {level?.id}: first frame {loadClock.Elapsed.TotalMilliseconds:F0} ms after the scene start");
        }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (isPaused) Back();
            else Pause();
        }

        // The frame size is followed even while paused, so a resize under the pause menu still
        // takes effect; the transition also needs init and stops during a pause.
        if (model != null && currentStage != null) FollowFrameSize();
        if (model != null && currentStage != null && init && !isPaused) Transition();

        if (isPlaying && !isPaused)
        {
            // Undoes the pause branch further down, which disables the label and its animator. The
            // enabled test keeps this to the first frame after play resumes.
            if (itemToSelect != null && !itemToSelect.enabled)
            {
                itemToSelect.enabled = true;
                var animator = itemToSelect.GetComponent<Animator>();
                if (animator != null) animator.enabled = true;
            }

            time += Time.deltaTime;

            // Training mode 1 has no time limit: timeLeft stays untouched and the run cannot time
            // out here, though time still advances.
            if (trainingMode != 1)
            {
                timeLeft -= Time.deltaTime;
                var bar = GameObject.Find("LoadingBar");
                var fill = bar?.GetComponent<Image>();
                // Share of the budget left, so 15 s of 60 s fills a quarter of the bar. The test
                // on initalTime avoids dividing by zero.
                if (fill != null) fill.fillAmount = initalTime > 0 ? timeLeft / initalTime : 0;
                if (timeLeft <= 0) StartCoroutine(GameOver());
                // With a 60 s budget, flashing starts once 18 s or less remain.
                if (timeLeft <= LOW_TIME_SHARE * initalTime)
                {
                    var barFlash = bar?.GetComponentInChildren<FlashImage>();
                    if (barFlash != null) barFlash.flash = true;
                }
            }

            Rotation();
            Translation();

            if (PressBegan() && !isCutting)
            {
                // The press point is stored after the blade is placed; PressMoved measures mouse
                // travel from it to tell a swipe from a tap.
                StartCutting();
                mousePosition = PointerPosition();
            }

            // Stays set until StopCutting, so a swipe that comes to rest before the release does
            // not count as a tap.
            if (PressMoved()) hasBeenMoved = true;

            if (currentStage != null && currentStage.continuousTranslation) CheckStructureLeftFrame();
        }

        if (isPaused && itemToSelect != null)
        {
            var animator = itemToSelect.GetComponent<Animator>();
            if (animator != null) animator.enabled = false;
            itemToSelect.enabled = false;
        }

        // Handled outside the isPlaying block, so a release during a pause still ends the cut and
        // parks the blades.
        if (PressEnded())
        {
            // In training, a tap on the help button must not also throw a shuriken.
            bool allowed = trainingMode != 1 || !PointerOverHelp();
            // Must come before StopCutting: the throw reads the blade's position, which
            // StopCutting replaces with the parking place, and hasBeenMoved, which it clears.
            if (isCutting && !hasBeenMoved && allowed) StartCoroutine(LaunchShuriken());
            StopCutting();
        }
    }

    protected override void FixedUpdate()
    {
        // Runs before the early return, because Slice is also what holds the blades still when no
        // cut is under way.
        Slice();
        if (!(isPlaying && isCutting && hasBeenMoved)) return;

        int result = DetectCollisions(Vector2.Zero, false);
        // -1 means there is nothing to react to, 1 is a right cut, and any other result draws
        // blood.
        if (result == -1) return;
        BladeEffect.PlayEffect("blade");
        if (result == 1)
        {
            SoundScript.PlayEffect("hitWin");
            return;
        }
        // A blade dragged through a wrong structure reports a hit on step after step; this limits
        // the splashes, not the hit tests.
        if (Time.time - lastTimeBlood > BLOOD_INTERVAL)
        {
            lastTimeBlood = Time.time;
            SpawnBlood();
        }
    }

    private void SpawnBlood()
    {
        var blade = BladeObject();
        var bladeObject = bladeBody?.gameObject;
        // The 3D blade is needed even on a 2D stage, since its parent receives the splash; the
        // position comes from the blade of the stage's dimension.
        if (bloodPrefab == null || blade == null || bladeObject == null) return;
        var blood = GameObject.Instantiate(bloodPrefab, bladeObject.transform.parent);
        blood.transform.localPosition = blade.transform.localPosition;
        blood.name = "blood";
        blood.SetActive(true);
        blood.GetComponent<BloodAnimation>()?.Play();
    }

    // ---- pointer reading: only the first touch, and only when it is the only one ----

    private static bool PressBegan() =>
        (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began) || Input.GetMouseButtonDown(0);

    /// <summary>
    /// Touch relies on the reported phase. The mouse counts as moved once it is 0.00001 or more
    /// from the stored press point, as the limit 1e-10 is compared with a squared length.
    /// </summary>
    private bool PressMoved() =>
        (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Moved)
        || (!Input.touchSupported && Input.GetMouseButton(0)
            && (PointerPosition() - mousePosition).LengthSquared() >= 1e-10f);

    private static bool PressEnded() =>
        (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Ended) || Input.GetMouseButtonUp(0);

    private static Vector3 PointerPosition()
    {
        if (Input.touchSupported && Input.touchCount > 0)
        {
            var p = Input.GetTouch(0).position;
            return new Vector3(p.X, p.Y, 0);
        }
        return Input.mousePosition;
    }

    /// <summary>
    /// The pointer on the play canvas's plane. (A point on the camera's own plane would sit in front of the near
    /// clip plane, so the blade's trail would never be drawn.)
    /// </summary>
    private static Vector3 PointerWorld()
    {
        var p = PointerPosition();
        var camera = Camera.main;
        if (camera == null) return p;
        playCanvas ??= GameObject.Find("canvas")?.GetComponent<Canvas>();
        float depth = playCanvas != null && playCanvas.renderMode == RenderMode.ScreenSpaceCamera ? playCanvas.planeDistance : 0f;
        return camera.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
    }

    private static Canvas? playCanvas;

    private static bool PointerOverHelp()
    {
        var help = GameObject.Find("help")?.GetComponent<RectTransform>();
        if (help == null) return false;
        var p = PointerPosition();
        return RectTransformUtility.RectangleContainsScreenPoint(help, new Vector2(p.X, p.Y), null);
    }

    /// <summary>The blade object of the current stage's dimension.</summary>
    private GameObject? BladeObject() =>
        currentStage != null && !currentStage.is3dMode ? bladeBody2d?.gameObject : bladeBody?.gameObject;

    // ---- cutting ----

    public void StartCutting()
    {
        var world = PointerWorld();
        lastPosition = world;
        isCutting = true;
        var blade = BladeObject();
        if (blade != null)
        {
            // Transform and physics body are set together: UpdateCut measures the distance from
            // the body but takes the direction from the transform, so both must start at the press
            // point.
            blade.transform.position = world;
            if (blade == bladeBody?.gameObject && bladeBody != null) bladeBody.position = world;
            if (blade == bladeBody2d?.gameObject && bladeBody2d != null) bladeBody2d.position = new Vector2(world.X, world.Y);
        }
    }

    public void Slice()
    {
        if (isCutting)
        {
            UpdateCut();
            return;
        }
        if (bladeBody != null) bladeBody.velocity = Vector3.Zero;
        if (bladeBody2d != null) bladeBody2d.velocity = Vector2.Zero;
    }

    public void UpdateCut()
    {
        var p = PointerWorld();
        // Only the blade of the stage's dimension is measured: the other one is parked and says nothing of the pointer.
        bool is3d = currentStage?.is3dMode ?? false;
        var blade = is3d
            ? (bladeBody != null ? bladeBody.position : Vector3.Zero)
            : (bladeBody2d != null ? new Vector3(bladeBody2d.position.X, bladeBody2d.position.Y, 0) : Vector3.Zero);
        // Stopping within this distance keeps the blade from overshooting a resting pointer and
        // swinging back and forth around it.
        if (Approximately(blade, p, BLADE_CATCH_UP))
        {
            if (bladeBody != null) bladeBody.velocity = Vector3.Zero;
            if (bladeBody2d != null) bladeBody2d.velocity = Vector2.Zero;
            return;
        }
        lastPosition = p;

        if (currentStage == null) return;
        if (currentStage.is3dMode)
        {
            var blade3 = bladeBody?.gameObject;
            if (blade3 == null) return;
            // Only the direction depends on the pointer; the speed is constant, so the blade
            // trails behind a fast swipe instead of jumping to it.
            bladeBody!.velocity = Normalize(p - blade3.transform.position) * BLADE_SPEED;
            if (blade3.transform.Find(TRAIL_CLONE) == null && bladeTrailPrefab != null)
            {
                var trail = GameObject.Instantiate(bladeTrailPrefab, blade3.transform.position, Quaternion.Identity, blade3.transform);
                trail.SetActive(true);
            }
        }
        else
        {
            var blade2 = bladeBody2d?.gameObject;
            if (blade2 == null) return;
            var d = Normalize(p - blade2.transform.position);
            bladeBody2d!.velocity = new Vector2(d.X, d.Y) * BLADE_SPEED;
            if (blade2.transform.Find(TRAIL_CLONE) == null && bladeTrailPrefab != null)
            {
                var trail = GameObject.Instantiate(bladeTrailPrefab, blade2.transform);
                trail.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Normalizing a zero vector would give NaN components and spoil the velocity, so zero is
    /// returned as it is.
    /// </summary>
    private static Vector3 Normalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// Compares X and Y separately and ignores Z. With 0.15 allowed, offsets of 0.1 and 0.14 pass,
    /// while 0.2 and 0 fail.
    /// </summary>
    public static bool Approximately(Vector3 me, Vector3 other, float allowedDifference) =>
        MathF.Abs(me.X - other.X) <= allowedDifference && MathF.Abs(me.Y - other.Y) <= allowedDifference;

    public void StopCutting()
    {
        hasBeenMoved = false;
        isCutting = false;
        timeStartCut = 0;
        lastHitObjects.Clear();
        Park(bladeBody?.gameObject);
        Park(bladeBody2d?.gameObject);
        if (bladeBody != null) bladeBody.velocity = Vector3.Zero;
        if (bladeBody2d != null) bladeBody2d.velocity = Vector2.Zero;
    }

    private static void Park(GameObject? blade)
    {
        if (blade == null) return;
        // The children are copied to a list first, so destroying trails cannot disturb the loop.
        foreach (var child in blade.transform.Cast<Transform>().ToList())
            if (child.name == TRAIL_CLONE) GameObject.Destroy(child.gameObject);
        // screenBounds is applied as a local position; the bodies then take the resulting world
        // position so that physics agrees with the transform.
        blade.transform.localPosition = new Vector3(screenBounds.X, screenBounds.Y, 0);
        var body = blade.GetComponent<Rigidbody>();
        if (body != null) body.position = blade.transform.position;
        var body2 = blade.GetComponent<Rigidbody2D>();
        if (body2 != null) body2.position = new Vector2(blade.transform.position.X, blade.transform.position.Y);
    }

    /// <summary>A tap: a shuriken lands where the blade was put under the finger, and is judged at once.</summary>
    public IEnumerator LaunchShuriken()
    {
        bool left = ExtensionMethod.random.Next(0, 2) == 0;
        Vector3 b = currentStage != null && !currentStage.is3dMode
            ? new Vector3(bladeBody2d?.position.X ?? 0, bladeBody2d?.position.Y ?? 0, 0)
            : bladeBody?.position ?? Vector3.Zero;

        var template = left ? shurikenLeftPrefab : shurikenRightPrefab;
        var canvas = GameObject.Find("canvas");
        GameObject? shuriken = null;
        if (template != null && canvas != null)
        {
            shuriken = GameObject.Instantiate(template, canvas.transform);
            shuriken.SetActive(true);
            shuriken.transform.position = b;
            shuriken.transform.localPosition += left ? new Vector3(-27.5f, 7f, 0) : new Vector3(21.5f, -7f, 0);
            shuriken.GetComponent<Animator>()?.SetTrigger("DoRotation" + (left ? "Left" : "Right"));
        }
        BladeEffect.PlayEffect("shuriken");

        // Judged before the first wait, at the position saved in b, so parking the blade on
        // release does not affect the result.
        int valid = DetectCollisions(new Vector2(b.X, b.Y), true);
        yield return new WaitForSeconds(SHURIKEN_FEEDBACK_DELAY);
        if (valid == 0) shuriken?.GetComponentInChildren<BloodAnimation>(true)?.Play();
        else if (valid == 1) SoundScript.PlayEffect("hitWin");
        // Together with the feedback delay, the shuriken stays for animationTransitionStage less
        // 0.1 s: a value of 1 gives 0.167 + 0.733 = 0.9 s.
        yield return new WaitForSeconds(animationTransitionStage - 0.267f);
        if (shuriken != null) GameObject.Destroy(shuriken);
    }

    /// <summary>The countdown, then play.</summary>
    public IEnumerator StartPlaying()
    {
        var countdown = FindIncludingInactive("countdown")?.GetComponent<Countdown>();
        var nameLevel = FindIncludingInactive("nameLevel")?.GetComponent<Text>();
        if (nameLevel != null && level != null) nameLevel.text = level.ToString();
        float wait = 0;
        if (countdown != null)
        {
            countdown.startTimer();
            // Without a countdown object the wait stays 0, and a negative timeLeft is raised to 0.
            wait = Math.Max(0, countdown.timeLeft);
            if (rotationHint != null && rotationHint.gameObject.activeInHierarchy) rotationHint.Init();
        }
        yield return new WaitForSeconds(wait);
        isPlaying = true;
        isPaused = false;
    }

    /// <summary>On a continuously moving stage, a structure carried out of the frame skips its phase.</summary>
    private void CheckStructureLeftFrame()
    {
        var association = CurrentAssociation;
        if (association == null || model == null) return;
        var go = FindStructure(association.item.ToLowerInvariant());
        if (go == null) return;
        Bounds? b = currentStage!.is3dMode ? go.GetComponent<Collider>()?.bounds : go.GetComponent<Collider2D>()?.bounds;
        if (b is not Bounds bounds) return;
        var c = bounds.center;
        var e = bounds.extents;
        // Negative speed tests the top-left corner, otherwise the bottom-right. Sideways the phase
        // therefore ends when the leading edge reaches the frame's side, but vertically only when
        // the trailing edge has passed it.
        var corner = speedTranslation < 0 ? new Vector3(c.X - e.X, c.Y + e.Y, c.Z) : new Vector3(c.X + e.X, c.Y - e.Y, c.Z);
        var frame = model.transform.parent?.parent as RectTransform ?? model.transform.parent?.parent?.GetComponent<RectTransform>();
        if (frame == null) return;
        var local = frame.InverseTransformPoint(corner);
        var rect = frame.rect;
        // Utils.debug turns off the skip for negative speed only. At speed zero neither test can
        // pass, so the phase stays.
        bool leftLow = !Utils.debug && speedTranslation < 0 && (local.X <= rect.xMin || local.Y <= rect.yMin);
        bool leftHigh = speedTranslation > 0 && (local.X >= rect.xMax || local.Y >= rect.yMax);
        if (leftLow || leftHigh) Next();
    }
}
