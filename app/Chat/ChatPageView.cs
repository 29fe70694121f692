using System.Collections;
using Engine;
using Engine.UI.Widgets;
using Morphic.Chat;
using Morphic.Common;
using Morphic.PhotoProcess;
using Morphic.Request;
using Tandry.AvatarCreator.Customization;
using PhotoShootPanel = Morphic.PhotoShoot.PhotoShoot;
using TextureStyle = Lineamo.TextureStyle;

namespace Tandry.AvatarCreator.Chat;

/// <summary>
/// Drives the chat-style creation of a new avatar: welcome, gender, height, selfie or photo, the photo check while the
/// face is generated on the device, hair style and colour, eye colour, glasses and the result. Every choice goes into
/// the one avatar description at once; the file is written only by <see cref="GoToNextScene"/>.
/// </summary>
/// <remarks>
/// Threads: everything runs on the main thread except the generation handlers, which the request raises on a pool
/// thread. The success handler posts the face to the main thread, where the description takes it; the failure handler
/// only publishes <see cref="generationStatus"/> (volatile). While a run is out (<c>_analysing</c>, interlocked) no
/// other field is touched by the main thread's steps.
/// </remarks>
internal sealed class ChatPageView : Behaviour
{
    public const string StartFromGenderPanelKey = "StartFromGenderPanel";
    internal const string DisplayButton = "DisplayButton";
    internal const string SuccessState = "Success";
    internal const string BaldHairStyle = "hairstyles_id_0";

    public enum PhotoSource
    {
        Camera = 0,
        Disk = 1,
    }

    /// <summary>The scene loaded at the end; <see cref="Scene.Unknown"/> keeps the user on the last step.</summary>
    public Scene nextScene = Scene.Unknown;

    public PhotoShootPanel? photoShoot;
    public PhotoLoad? photoLoad;
    public LocalRequest? localRequest;
    public IRequest? request;

    public SceneObject? genderPanel;
    public ToggleGroup? genderToggleGroup;
    public Toggle? male;
    public Toggle? female;
    public UIAnimator? genderPanelAnimator;
    public SceneObject? maleImages;
    public SceneObject? femaleImages;

    public SceneObject? colorToggle;
    public SceneObject? iconToggle;
    public SceneObject? headToggle;

    public SceneObject? photoComponents;
    public SceneObject? photoCheckPanel;
    public SceneObject? photoCheckFailedUI;
    public SceneObject? photoCheckSpinner;

    public ColorRange[] hairColors = [];
    public Transform? hairColorContainer;
    public UIAnimator? hairColorAnimator;
    public SceneObject? hairColorPanel;

    public HairStyle[] hairStyles = [];
    public Transform? hairStyleContainer;
    public UIAnimator? hairStyleAnimator;
    public SceneObject? hairStylePanel;

    public Eye[] eyeColors = [];
    public Transform? eyeColorContainer;
    public UIAnimator? eyeColorAnimator;
    public SceneObject? eyeColorPanel;

    public Glasses[] glasses = [];
    public Transform? glassesContainer;
    public UIAnimator? glassesAnimator;

    public UIAnimator? loadingAnimator;
    public SceneObject? failedPanel;

    public SceneObject? currentPanel;
    public PhotoSource photoSource;

    private readonly SaveFile saveFile = new();
    private Dictionary<string, HairStyle> hairStyleDict = new();
    private Dictionary<string, Glasses> glassesDict = new();
    private IReadOnlyList<string> hairStyleMap = Mappings.femaleHairStyleMap;
    private int _generationStatus;
    private int _analysing;

    /// <summary>The generation's status; written last by the result handlers, read by the main thread's waits.</summary>
    public AvatarGenerationStatus generationStatus
    {
        get => (AvatarGenerationStatus)Volatile.Read(ref _generationStatus);
        private set => Volatile.Write(ref _generationStatus, (int)value);
    }

    /// <summary>True from the start of a generation until its result handler ran.</summary>
    internal bool IsAnalysing => Volatile.Read(ref _analysing) != 0;

    /// <summary>Changes scenes: the app's one scene-switch seam.</summary>
    internal static Action<Scene> SwitchScene { get => Utils.SceneSwitch; set => Utils.SceneSwitch = value; }

    public SaveFile GetSaveFile() => saveFile;

    protected override void OnCreate()
    {
        if (photoShoot != null)
            photoShoot.OnPhotoAccepted += AcceptPhoto;
        if (photoLoad != null)
            photoLoad.OnPhotoLoaded += AcceptPhotoLoad;
        request = localRequest;
        if (request != null)
        {
            request.OnRequestSuccessful += AvatarGenerationSuccess;
            request.OnRequestFailed += AvatarGenerationFailed;
        }
        PopulateHairStyles();
        PopulateCustomizationItems();
        if (SettingsStore.GetInt(StartFromGenderPanelKey, 0) == 1 && genderPanel != null)
            SwitchPanel(genderPanel);
    }

    protected override void OnStart() => StartRoutine(FirstFrame());

    protected override void OnDestroyed()
    {
        SettingsStore.SetInt(StartFromGenderPanelKey, 0);
        if (photoShoot != null)
            photoShoot.OnPhotoAccepted -= AcceptPhoto;
        if (photoLoad != null)
            photoLoad.OnPhotoLoaded -= AcceptPhotoLoad;
        if (request != null)
        {
            request.OnRequestSuccessful -= AvatarGenerationSuccess;
            request.OnRequestFailed -= AvatarGenerationFailed;
        }
    }

    private IEnumerator FirstFrame()
    {
        photoComponents?.SetActive(false);
        genderToggleGroup?.SetAllTogglesOff(sendCallback: false);
        yield return null;
        male?.OnValueChanged.AddListener(on => OnGenderToggle(on, Gender.Male));
        female?.OnValueChanged.AddListener(on => OnGenderToggle(on, Gender.Female));
    }

    private void OnGenderToggle(bool on, Gender gender)
    {
        if (!on)
            return;
        genderPanelAnimator?.Play(DisplayButton);
        SelectGender((int)gender);
        maleImages?.SetActive(gender == Gender.Male);
        femaleImages?.SetActive(gender == Gender.Female);
    }

    public void SelectGender(int genderIndex)
    {
        var gender = genderIndex == (int)Gender.Male ? Gender.Male : Gender.Female;
        saveFile.Gender = gender;
        EngineLog.Info($"Selected gender: {gender}");
        if (request != null)
            request.Style = gender == Gender.Male ? TextureStyle.Realistic : TextureStyle.Mixed;
    }

    /// <summary>Shows one step; the hair-colour step is skipped, in the direction of travel, for the bald style.</summary>
    public void SwitchPanel(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target == hairColorPanel && saveFile.HairStyleKey == BaldHairStyle)
        {
            var forwards = currentPanel == hairStylePanel;
            currentPanel?.SetActive(false);
            var shown = forwards ? eyeColorPanel : hairStylePanel;
            shown?.SetActive(true);
            currentPanel = shown;
            return;
        }
        currentPanel?.SetActive(false);
        target.SetActive(true);
        currentPanel = target;
    }

    public void AcceptPhoto(byte[]? photo)
    {
        if (RefuseWhileAnalysing())
            return;
        photoSource = PhotoSource.Camera;
        if (photo == null)
        {
            // The camera panel had no capture to hand on: the same path as an empty pick.
            generationStatus = AvatarGenerationStatus.FAILED;
        }
        else
        {
            StartGeneration(photo, () => photoShoot?.SavePhotoLocally());
        }
        ShowPhotoCheck(photoShoot?.SceneObject);
    }

    public void AcceptPhotoLoad(byte[]? photo)
    {
        if (RefuseWhileAnalysing())
            return;
        photoSource = PhotoSource.Disk;
        if (photo == null)
            generationStatus = AvatarGenerationStatus.FAILED;
        else
            StartGeneration(photo, () => photoLoad?.SavePhotoLocally());
        ShowPhotoCheck(photoLoad?.SceneObject);
    }

    // A photo that arrives while another is analysed is dropped: queued, it would overwrite the photo file the running
    // generation reads, and the request itself would answer it with a failure that the wait would take for the first's.
    private bool RefuseWhileAnalysing()
    {
        if (!IsAnalysing)
            return false;
        EngineLog.Warning("[ChatPageView::AcceptPhoto] A photo is still being analysed; the new one is ignored. Wait for the result, then try again.");
        return true;
    }

    private void StartGeneration(byte[] photo, Action savePhoto)
    {
        if (request == null)
        {
            EngineLog.Error("[ChatPageView::AcceptPhoto] The scene has no face generator; the photo cannot be analysed.");
            generationStatus = AvatarGenerationStatus.FAILED;
            return;
        }
        request.Gender = saveFile.Gender;
        // The generator reads the file from its worker, so it is written first.
        try
        {
            savePhoto();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e);
            generationStatus = AvatarGenerationStatus.FAILED;
            return;
        }
        // A new photo is a new wait: a result of an earlier photo must not end it.
        generationStatus = AvatarGenerationStatus.PENDING;
        Volatile.Write(ref _analysing, 1);
        request.MakeAvatarRequest(photo);
    }

    private void ShowPhotoCheck(SceneObject? source)
    {
        if (photoCheckPanel != null)
            SwitchPanel(photoCheckPanel);
        source?.SetActive(false);
        photoCheckFailedUI?.SetActive(false);
        photoCheckSpinner?.SetActive(true);
        StartRoutine(PhotoCheckWait());
    }

    private IEnumerator PhotoCheckWait()
    {
        yield return new WaitSeconds(1f);
        while (generationStatus == AvatarGenerationStatus.PENDING)
            yield return new WaitSeconds(1f);
        photoCheckSpinner?.SetActive(false);
        if (generationStatus == AvatarGenerationStatus.FAILED)
        {
            photoCheckFailedUI?.SetActive(true);
            yield break;
        }
        if (hairStylePanel != null)
            SwitchPanel(hairStylePanel);
        PhotoPanel()?.SetActive(false);
        PopulateHairStyles();
    }

    private SceneObject? PhotoPanel() => photoSource == PhotoSource.Disk ? photoLoad?.SceneObject : photoShoot?.SceneObject;

    public void PhotoCheckFailedRetry()
    {
        generationStatus = AvatarGenerationStatus.PENDING;
        if (photoSource == PhotoSource.Disk)
        {
            photoLoad?.SceneObject.SetActive(true);
            if (photoLoad != null)
                _ = photoLoad.LoadPhoto();
        }
        else
        {
            photoShoot?.SceneObject.SetActive(true);
            if (photoShoot != null)
                _ = photoShoot.OpenCamera();
        }
    }

    public void PhotoCheckFailedCancel()
    {
        PhotoPanel()?.SetActive(false);
        SwitchScene(SaveFile.Load() ? Scene.Customization : Scene.Chat);
    }

    public void SetStatusPending() => generationStatus = AvatarGenerationStatus.PENDING;

    public void WaitForAvatarGeneration() => StartRoutine(ResultWait());

    private IEnumerator ResultWait()
    {
        yield return new WaitSeconds(1f);
        while (generationStatus == AvatarGenerationStatus.PENDING)
            yield return new WaitSeconds(1f);
        if (generationStatus == AvatarGenerationStatus.FAILED)
        {
            if (failedPanel != null)
                SwitchPanel(failedPanel);
            yield break;
        }
        loadingAnimator?.Play(SuccessState);
    }

    public void GoToNextScene()
    {
        if (nextScene == Scene.Unknown)
        {
            EngineLog.Warning("Next scene name is empty.");
            return;
        }
        SaveFile.Save();
        SwitchScene(nextScene);
    }

    /// <summary>The generator's success handler; from a pool thread it posts the result to the main thread.</summary>
    public void AvatarGenerationSuccess(FaceData faceData)
    {
        if (!EngineRuntime.IsMainThread)
        {
            EngineRuntime.Context.Post(_ => AvatarGenerationSuccess(faceData), null);
            return;
        }
        EngineLog.Info("Avatar generation successful.");
        AvatarDescription.ApplyGeneratedFace(faceData);
        Volatile.Write(ref _analysing, 0);
        generationStatus = AvatarGenerationStatus.SUCCESS;
    }

    /// <summary>The generator's failure handler; may run on a pool thread. Nothing of the description changes.</summary>
    public void AvatarGenerationFailed()
    {
        EngineLog.Info("Avatar generation failed.");
        Volatile.Write(ref _analysing, 0);
        generationStatus = AvatarGenerationStatus.FAILED;
    }

    public void PopulateHairStyles()
    {
        if (hairStyleContainer == null)
            return;
        for (var i = hairStyleContainer.ChildCount - 1; i >= 0; i--)
            SceneObject.DestroyImmediate(hairStyleContainer.GetChild(i).SceneObject);
        hairStyleMap = saveFile.Gender == Gender.Male ? Mappings.maleHairStyleMap : Mappings.femaleHairStyleMap;
        Mappings.ValidateHairStyleMap(hairStyleMap);
        PopulateCustomizationItem(hairStyles, hairStyleContainer, i =>
        {
            saveFile.HairStyleKey = hairStyleMap[i];
            hairStyleAnimator?.SetTrigger(DisplayButton);
        });
    }

    public void PopulateCustomizationItems()
    {
        if (hairColorContainer != null)
            PopulateCustomizationItem(hairColors, hairColorContainer, OnHairColorSelected);
        if (eyeColorContainer != null)
        {
            PopulateCustomizationItem(eyeColors, eyeColorContainer, i =>
            {
                saveFile.EyeColorIndex = i;
                EngineLog.Info("Color " + i);
                eyeColorAnimator?.SetTrigger(DisplayButton);
            });
        }
        if (glassesContainer != null)
        {
            PopulateCustomizationItem(glasses, glassesContainer, i =>
            {
                saveFile.GlassesStyleKey = Mappings.glassesMap[i];
                glassesAnimator?.SetTrigger(DisplayButton);
            });
        }
    }

    /// <summary>One toggle per option under <paramref name="container"/>, in the container's group; switching one on stores it.</summary>
    public void PopulateCustomizationItem<T>(T[] items, Transform container, Action<int> setIndex)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(container);
        var template = items switch
        {
            HairStyle[] => headToggle,
            Glasses[] => iconToggle,
            _ => colorToggle,
        };
        if (template == null)
        {
            EngineLog.Error($"[ChatPageView::PopulateCustomizationItem] The scene has no toggle template for {typeof(T).Name} options.");
            return;
        }
        if (items is HairStyle[] styles)
            hairStyleDict = styles.ToDictionary(s => s.id!, StringComparer.Ordinal);
        if (items is Glasses[] frames)
            glassesDict = frames.ToDictionary(g => g.id!, StringComparer.Ordinal);

        var group = container.SceneObject.GetComponent<ToggleGroup>();
        for (var i = 0; i < items.Length; i++)
        {
            var copy = SceneObject.Instantiate(template, container);
            copy.Name = template.Name + " " + i;
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(false);
            toggle.Group = group;
            switch (items[i])
            {
                case HairStyle:
                    ShowIcon(copy, hairStyleDict.GetValueOrDefault(hairStyleMap[i])?.icon);
                    break;
                case Glasses:
                    ShowIcon(copy, glassesDict.GetValueOrDefault(Mappings.glassesMap[i])?.icon);
                    break;
                case Eye eye when toggle.TargetGraphic != null:
                    toggle.TargetGraphic.Color = eye.color;
                    break;
                case ColorRange range when toggle.TargetGraphic != null:
                    toggle.TargetGraphic.Color = range.colorOne;
                    break;
            }
            var index = i;
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on)
                    setIndex(index);
            });
        }
    }

    private static void ShowIcon(SceneObject toggle, string? icon)
    {
        var image = toggle.Transform.Find("Icon")?.GetComponent<Image>();
        if (image == null || string.IsNullOrEmpty(icon))
            return;
        image.Sprite = Resources.Load<Sprite>(icon);
    }

    public void OnHairColorSelected(int index)
    {
        saveFile.HairColorIndex = index;
        saveFile.EyebrowsChatColorRGB = EyebrowChatColor(hairColors[index].colorOne);
        hairColorAnimator?.SetTrigger(DisplayButton);
    }

    /// <summary>The hair colour darkened by 0.5 per channel, as six upper-case hex digits.</summary>
    internal static string EyebrowChatColor(Color hair)
    {
        static int Channel(float c) => (int)MathF.Round(Math.Clamp(c - 0.5f, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
        return $"{Channel(hair.R):X2}{Channel(hair.G):X2}{Channel(hair.B):X2}";
    }
}
