using Engine;
using Engine.Localization;

namespace Tandry.AvatarCreator.Localization;

/// <summary>
/// The language choice: the stored code (or the device's when none is stored), the panel that changes it, and the
/// re-localisation of every screen controller. Created on first use from the packaged template into the current
/// scene; not kept across scenes, since the stored setting carries the choice. Main thread only.
/// </summary>
internal sealed class LanguageSelectionController : Behaviour
{
    public static readonly string TAG = nameof(LanguageSelectionController);
    public const string PLAYER_PREF_KEY_CURRENT_LANGUAGE = "LanguageSelectionController_CurrentLanguage";

    /// <summary>Resource name of the packaged panel template.</summary>
    public const string TemplateResource = "Localization/LanguageSelection";

    private static LanguageSelectionController? instance;

    internal static void Reset() => instance = null;

    /// <summary>The panel.</summary>
    public LanguageSelectionView? view;

    /// <summary>The canvas object that shows the panel.</summary>
    public SceneObject? viewRootCanvas;

    /// <summary>Raised with the code when a language is set.</summary>
    public event Action<string>? onLanguageSet;

    /// <summary>The live controller, created from the packaged template when there is none.</summary>
    public static LanguageSelectionController Instance
    {
        get
        {
            if (instance is { IsDestroyed: false } live)
                return live;
            var template = Resources.Load<SceneObject>(TemplateResource)
                ?? throw new InvalidOperationException($"The language panel template \"{TemplateResource}\" is not packaged; register it before the first scene.");
            var copy = SceneObject.Instantiate(template);
            // Set before the copy's creation hook, which may wait for the scene being built.
            instance = copy.GetComponentInChildren<LanguageSelectionController>(includeInactive: true)
                ?? throw new InvalidOperationException($"The template \"{TemplateResource}\" has no {TAG}.");
            return instance;
        }
    }

    /// <summary>True when a language code is stored.</summary>
    public bool isLanguageSet => !string.IsNullOrEmpty(SettingsStore.GetString(PLAYER_PREF_KEY_CURRENT_LANGUAGE));

    /// <summary>The stored code, or the code for the device's language when none is stored; setting stores it and raises <see cref="onLanguageSet"/>.</summary>
    public string currentLanguageCode
    {
        get
        {
            var stored = SettingsStore.GetString(PLAYER_PREF_KEY_CURRENT_LANGUAGE);
            return string.IsNullOrEmpty(stored) ? ILocalizationController.GetLanguageCodeFromSystemLanguage(AppServices.SystemLanguage) : stored;
        }
        set
        {
            SettingsStore.SetString(PLAYER_PREF_KEY_CURRENT_LANGUAGE, value);
            // Kept at once: the choice must survive an app that is killed rather than quit.
            SettingsStore.Save();
            onLanguageSet?.Invoke(value);
        }
    }

    protected override void OnCreate()
    {
        if (instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(Transform.Root.SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnStart()
    {
        if (view != null)
            view.onLanguageConfirmed += OnLanguageConfirmed;
    }

    protected override void OnDestroyed()
    {
        if (view != null)
            view.onLanguageConfirmed -= OnLanguageConfirmed;
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows or hides the panel, prepared for <see cref="currentLanguageCode"/>.</summary>
    public void SetViewOpen(bool open)
    {
        viewRootCanvas?.SetActive(open);
        view?.SetupBySelectedLanguage(currentLanguageCode);
    }

    /// <summary>Stores the confirmed language and re-localises the screens.</summary>
    public void OnLanguageConfirmed(string langCode)
    {
        currentLanguageCode = langCode;
        EngineLog.Info(TAG + " set language: " + langCode);
        UpdateLocalizationByCurrentLanguage();
    }

    /// <summary>Loads the current language into the text store and has every active screen controller set its texts.</summary>
    public void UpdateLocalizationByCurrentLanguage()
    {
        var code = currentLanguageCode;
        if (!TextStore.SetLanguage(code))
        {
            EngineLog.Warning($"{TAG}: the stored language \"{code}\" has no texts; showing {ILocalizationController.LanguageCode.en_US} instead.");
            code = ILocalizationController.LanguageCode.en_US;
            TextStore.SetLanguage(code);
        }
        EngineLog.Info(TAG + " UpdateLocalizationByCurrentLanguage set language: " + code);
        foreach (var controller in SceneObject.FindObjectsOfType<ILocalizationController>())
            if (controller.IsActiveAndEnabled)
                controller.UpdateLocalization(code);
    }
}
