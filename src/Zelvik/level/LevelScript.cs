using System.Numerics;
using Zelvik.Content;
using Zelvik.Knowledge;
using Zelvik.Platform;
using Zelvik.Progress;
using Zelvik.Screens;
using Zelvik.Services;

namespace Zelvik.Level;

/// <summary>
/// The controller of the "Level" scene: plays one level from its start to a win or a loss.
/// This file holds the controller's whole state; each concern lives in its own LevelScript.*.cs file.
/// </summary>
public partial class LevelScript : Behaviour, IObserverLanguage
{
    // ---- the level and its stages ----
    public LevelData? level;
    /// <summary>Stages in play order (sorted, possibly shuffled, or a checkpoint's order); invalid ones included.</summary>
    public List<StageData> stages = new();
    /// <summary>The stage on screen: a working copy of its record.</summary>
    public static StageData? currentStage;
    /// <summary>The instance of the current stage's model, a child of "pivot".</summary>
    public static GameObject? model;

    // ---- templates given by the scene ----
    public GameObject? bladeTrailPrefab;
    public GameObject? shurikenLeftPrefab;
    public GameObject? shurikenRightPrefab;
    public GameObject? checkpointPrefab;
    public GameObject? bloodPrefab;

    // ---- scene objects found when the scene starts ----
    public GameObject? skullHeadLose;
    public Rigidbody? bladeBody;
    public Rigidbody2D? bladeBody2d;
    /// <summary>Base blade thickness: twice the authored radius of the 3D blade's capsule.</summary>
    public float sizeCollider;

    // ---- highlight bookkeeping ----
    public static HashSet<string> oldSelectedItems = new();
    public static HashSet<string> selectedItems = new();
    public static Dictionary<string, Material> oldMaterial = new();

    // ---- same-model transition ----
    public bool init;
    public float transitionLocalScale;
    /// <summary>Target pivot position (frame units) of that transition: the new stage's framing.</summary>
    public Vector2 transitionTarget;

    /// <summary>The score label; its text is the only holder of the running score.</summary>
    public Text? scoreText;

    // ---- play state ----
    public bool isPlaying;
    public bool isCutting;
    public bool isPaused = true;
    public bool hasBeenMoved;
    public int trainingMode;
    /// <summary>Index in <see cref="stages"/> of the stage after the one on screen.</summary>
    public int currentIndexStage;
    /// <summary>Index in the current stage's phases of the phase being asked.</summary>
    public int currentIndexPhase;
    public float initalTime;
    public float timeLeft;
    public static Vector2 screenBounds;
    public static float speedTranslation;
    public Difficulty difficulty;
    public float timeBeforeLoseCut = 0.05f;
    public float timeStartCut;
    public Dictionary<string, Bounds> phasesBoundsCleared = new();

    // ---- colours ----
    public static Color32[] selectedColors2D =
    {
        new(53, 217, 118, 180), new(125, 94, 198, 180), new(196, 119, 249, 180), new(255, 134, 7, 180),
    };
    public static Color32[] selectedColors3D =
    {
        new(62, 121, 62, 255), new(105, 86, 183, 255), new(170, 109, 212, 255), new(210, 110, 5, 255),
    };
    public static Color32 defaultColor = new(204, 204, 204, 0);

    // ---- overlays ----
    public GameObject? pauseMenu;
    public GameObject? settingsPanel;
    public GameObject? grayPanel;
    public GameObject? howTo;

    public Text? itemToSelect;
    /// <summary>Wrong structures already counted during the current press.</summary>
    public List<GameObject> lastHitObjects = new();
    public Vector3 lastPosition;
    public FlashImage? flashImage;

    // ---- scoring (the rules and their figures: ScoreRules, TimeBudget) ----
    public int comboHits;
    public int consecutivesPerfects;
    public float lastComboTimer;
    public float lastTimeHit;
    /// <summary>Play clock: grows only in frames where the level is playing.</summary>
    public float time;

    /// <summary>The standard pause after a cut: highlight, next phase, score label, pop-up, shuriken, lose delay.</summary>
    public static float animationTransitionStage = 1.2f;

    public Vector3 startPositionTransition;
    public Quaternion startRotationTransition;
    public Vector3 startScaleTransition;
    public Vector3 startLocalPosition;
    public float durationAnimationTransition = 0.5f;
    public float lerpTranslationCenterAnimation;
    public float lerpTranslationAnimation;
    public float lerpRotationAnimation;
    public float lerpScaleAnimation;

    /// <summary>Model template of every stage of the level, by stage id.</summary>
    public static Dictionary<string, GameObject> stagesModel = new();
    public ParticleSystem? bubblesParticles;
    public bool openFromSettingsPanel;
    public Vector3 mousePosition;
    public float lastTimeBlood;
    public bool sameCenter = true;
    public GameObject? debugStageName;
    public int lastScreenHeight;
    public int nbTotalPhases;

    // ---- lifecycle ----

    /// <summary>Real time from the controller's creation to its first frame (the level's load time).</summary>
    private readonly System.Diagnostics.Stopwatch loadClock = System.Diagnostics.Stopwatch.StartNew();
    private bool loadLogged;

    protected override void Awake()
    {
        Language.Subscribe(this);
    }

    protected override void Start()
    {
        // The frame's layout runs after this; the framing below measures the rectangles now.
        Canvas.ForceUpdateCanvases();
        playCanvas = null;
        oldSelectedItems = new HashSet<string>();
        selectedItems = new HashSet<string>();
        oldMaterial = new Dictionary<string, Material>();

        trainingMode = PlayerPrefs.GetInt(PrefKeys.TRAINING, PrefKeys.TRAINING_DEFAULT);
        if (trainingMode == 0) DestroyByName("help");

        InitializeScreenBounds();
        FindOverlays();
        FindSceneParts();
        StartKeyboard();

        if (!LoadLevel()) return;

        SoundScript.SetHitWin();
        CheckOrientation();

        if (Utils.debug)
        {
            var levelName = GameObject.Find("levelName")?.GetComponent<Text>();
            if (levelName != null) levelName.text = level!.ToString();
            debugStageName = GameObject.Find("stageName");
        }
        else DestroyByName("debug");

        difficulty = (Difficulty)PlayerPrefs.GetInt(PrefKeys.DIFFICULTY, PrefKeys.DIFFICULTY_DEFAULT);
        int best = level!.GetScorePlayer();
        if (best > 0)
        {
            var bestScore = GameObject.Find("bestScore")?.GetComponent<Text>();
            if (bestScore != null)
            {
                bestScore.enabled = true;
                bestScore.text = string.Format("{0} : {1}", Language.GetWord("my_record"), best);
            }
        }

        scoreText = GameObject.Find("score")?.GetComponent<Text>();

        InitializeTime();
        // The HUD takes the window's layout before the first stage is built: its crop and its fit measure the frame.
        lastScreenHeight = Screen.height;
        LayOut(IsPortrait());
        Canvas.ForceUpdateCanvases();
        UpdateFrameMask();
        if (!FirstStage()) return;
        Debug.Log($"Level {level.id}: {stages.Count} stages, {initalTime:F0} s, difficulty {difficulty}");

        DeviceOrientationManager.OnScreenOrientationChanged += OnScreenOrientationChanged;

        if (PlayerPrefs.GetInt(PrefKeys.FIRST_LAUNCH, PrefKeys.FIRST_LAUNCH_DEFAULT) == 1) OpenHowTo();
        else StartCoroutine(StartPlaying());
    }

    protected override void OnDestroy()
    {
        MemoryRecord();
        isPlaying = false;
        isPaused = true;
        if (model != null) GameObject.Destroy(model);
        model = null;
        currentStage = null;
        DeviceOrientationManager.OnScreenOrientationChanged -= OnScreenOrientationChanged;
        Language.Unsubscribe(this);
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!isPaused) Pause();
    }

    protected override void OnApplicationQuit()
    {
        DBConnector.CloseConnection();
    }

    /// <summary>Looks up the skull, the flash, the two blades, the structure label and the bubbles.</summary>
    private void FindSceneParts()
    {
        skullHeadLose = GameObject.Find("skullHeadLose");
        flashImage = GameObject.Find("flashScreen")?.GetComponent<FlashImage>();
        bladeBody = GameObject.Find("blade")?.GetComponent<Rigidbody>();
        bladeBody2d = GameObject.Find("blade2d")?.GetComponent<Rigidbody2D>();
        var capsule = bladeBody?.GetComponent<CapsuleCollider>();
        sizeCollider = 2 * (capsule?.radius ?? 0f);
        itemToSelect = GameObject.Find("itemToSelect")?.GetComponent<Text>();
        bubblesParticles = GameObject.Find("bubbles")?.GetComponent<ParticleSystem>();
    }

    /// <summary>Leaves for the level list when the stored selection or the level's content cannot be played.</summary>
    private void LeaveForSelection(string why)
    {
        Debug.LogWarning("Level: " + why + "; back to the level selection");
        isPlaying = false;
        isPaused = true;
        currentStage = null;
        SceneManager.LoadScene(SceneNames.SELECTION_LEVEL);
    }

    private static void DestroyByName(string name)
    {
        var go = GameObject.Find(name);
        if (go != null) GameObject.Destroy(go);
    }
}
