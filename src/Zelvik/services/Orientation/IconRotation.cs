using System.Collections;
using System.Numerics;
using Zelvik.Platform;

namespace Zelvik.Services;

/// <summary>
/// The small animated hint that asks the player to turn the device (on the desktop: to reshape the
/// window) when a level prefers the other orientation. In a landscape display it plays
/// "portraitRotation" with the portrait arrow and, once the animation is over, leaves the device
/// drawing on its side; otherwise it plays "landscapeRotation" with the landscape arrow.
/// </summary>
public sealed class IconRotation : Behaviour
{
    public const string OBJECT_NAME = "iconRotation";
    public const string PORTRAIT_TRIGGER = "portraitRotation";
    public const string LANDSCAPE_TRIGGER = "landscapeRotation";
    /// <summary>Length of the hint's animation; the device drawing is set on its side afterwards.</summary>
    public const float ROTATION_ANIMATION_SECONDS = 1.45f;
    public static readonly Vector3 DEVICE_ON_ITS_SIDE = new(0f, 0f, -90f);

    public Animator? animator;
    public GameObject? arrowPortrait;
    public GameObject? arrowLandscape;

    Coroutine? turning;

    protected override void Start() => FindParts();

    void FindParts()
    {
        animator = GetComponent<Animator>();
        arrowPortrait = transform.Find("arrowPortrait")?.gameObject;
        arrowLandscape = transform.Find("arrowLandscape")?.gameObject;
    }

    /// <summary>Shows the hint for the display's current orientation.</summary>
    public void Init()
    {
        FindParts();
        // A second call (the display turned meanwhile) starts over from the drawing upright.
        if (turning != null) StopCoroutine(turning);
        turning = null;
        if (animator) animator!.enabled = true;
        Transform? device = transform.Find("device");
        if (device != null) device.localRotation = Quaternion.Identity;

        ScreenOrientation display = DeviceOrientationManager.CurrentOrientation;
        if (display is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            arrowLandscape?.SetActive(false);
            arrowPortrait?.SetActive(true);
            turning = StartCoroutine(SetRotationAfterAnimation());
            animator?.SetTrigger(PORTRAIT_TRIGGER);
        }
        else
        {
            arrowPortrait?.SetActive(false);
            arrowLandscape?.SetActive(true);
            animator?.SetTrigger(LANDSCAPE_TRIGGER);
        }
    }

    IEnumerator SetRotationAfterAnimation()
    {
        yield return new WaitForSeconds(ROTATION_ANIMATION_SECONDS);
        if (animator) animator!.enabled = false;
        Transform? device = transform.Find("device");
        if (device != null) device.localEulerAngles = DEVICE_ON_ITS_SIDE;
        turning = null;
    }

    /// <summary>
    /// Builds the hint under <paramref name="parent"/>: "iconRotation" with its animator and the children
    /// "device", "arrowPortrait" and "arrowLandscape" (their sprites from the folder Sprites/orientation), inactive until
    /// the level shows it.
    /// </summary>
    public static IconRotation Create(Transform parent, float size = 220f)
    {
        var root = new GameObject(OBJECT_NAME, typeof(RectTransform));
        root.transform.SetParent(parent, false);
        ((RectTransform)root.transform).sizeDelta = new Vector2(size, size);
        AddImage(root.transform, "arrowPortrait", "Sprites/orientation/arrowPortrait", size);
        AddImage(root.transform, "arrowLandscape", "Sprites/orientation/arrowLandscape", size);
        AddImage(root.transform, "device", "Sprites/orientation/device", size * 0.6f);

        Animator animator = root.AddComponent<Animator>();
        animator.OnTrigger(PORTRAIT_TRIGGER, TurnDevice(PORTRAIT_TRIGGER, 0f, DEVICE_ON_ITS_SIDE.Z));
        animator.OnTrigger(LANDSCAPE_TRIGGER, TurnDevice(LANDSCAPE_TRIGGER, DEVICE_ON_ITS_SIDE.Z, 0f));
        IconRotation icon = root.AddComponent<IconRotation>();
        root.SetActive(false);
        return icon;
    }

    /// <summary>Turns the device drawing about z, holding still for the first and last fifth of the clip.</summary>
    static AnimationClip TurnDevice(string name, float fromZ, float toZ) =>
        Clips.Custom(name, ROTATION_ANIMATION_SECONDS, _ => { }, (go, t) =>
        {
            Transform? device = go.transform.Find("device");
            if (device == null) return;
            float k = Clips.Apply(Ease.InOut, Math.Clamp((t - 0.2f) / 0.6f, 0f, 1f));
            device.localEulerAngles = new Vector3(0f, 0f, fromZ + (toZ - fromZ) * k);
        });

    static void AddImage(Transform parent, string name, string sprite, float size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(size, size);
        Image image = go.AddComponent<Image>();
        image.sprite = Resources.Load<Sprite>(sprite);
        image.preserveAspect = true;
        image.raycastTarget = false;
    }
}
