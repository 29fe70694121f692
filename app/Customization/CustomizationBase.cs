using Engine;
using Engine.UI.Widgets;
using Morphic.Common;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// Base of the customisation panels: ties a panel to the scene's avatar and to the avatar description, builds its
/// options each time it is enabled and applies the stored choice once the avatar has loaded. Main thread only.
/// </summary>
internal abstract class CustomizationBase : Behaviour
{
    /// <summary>A handle on the one avatar description; it holds no state of its own.</summary>
    public static readonly SaveFile saveFile = new();

    // What the last PopulateOptions made, so a panel enabled again replaces its options instead of adding a second set.
    private readonly List<SceneObject> _options = new();
    private Avatar? _subscribed;

    /// <summary>The scene's avatar: the one that registered itself last when it was created.</summary>
    public static Avatar? avatar => Avatar.Current;

    /// <summary>The options the panel has on screen now.</summary>
    public IReadOnlyList<SceneObject> Options => _options;

    /// <summary>Applies the stored choice of the panel's category to the avatar and brings the controls in line.</summary>
    public abstract void SetDefault();

    public virtual void PopulateOptions() { }

    public virtual void OnValueChanged(float value) { }

    public virtual void OnValueChanged(int value) { }

    public virtual void OnValueChanged(string key) { }

    protected override void OnEnabled()
    {
        ClearOptions();
        PopulateOptions();
        Unsubscribe();
        if (avatar is { } current)
        {
            current.OnAvatarLoaded += SetDefault;
            _subscribed = current;
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> as one of this panel's options.</summary>
    protected SceneObject CreateOption(SceneObject template, Transform parent)
    {
        var option = SceneObject.Instantiate(template, parent);
        option.SetActive(true);
        _options.Add(option);
        return option;
    }

    /// <summary>
    /// A colour option: a plain toggle whose image takes <paramref name="color"/>, in the parent's toggle group, on when
    /// <paramref name="on"/> (before its listener, so building runs no handler); switching it on calls <paramref name="selected"/>.
    /// </summary>
    protected Toggle CreateColorToggle(SceneObject template, Transform parent, Color color, bool on, Action selected)
    {
        var toggle = CreateOption(template, parent).GetComponent<Toggle>()
            ?? throw new InvalidOperationException($"The option template \"{template.Name}\" has no toggle.");
        if (toggle.TargetGraphic != null)
            toggle.TargetGraphic.Color = color;
        JoinGroup(toggle, parent, on);
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (isOn)
                selected();
        });
        return toggle;
    }

    /// <summary>
    /// A style option: a <see cref="ToggleItem"/> showing <paramref name="icon"/>, bright when selected and dimmed
    /// otherwise; switching it on dims the previous one, brightens itself and calls <paramref name="selected"/>.
    /// </summary>
    protected ToggleItem CreateStyleToggle(SceneObject template, Transform parent, Sprite? icon, bool on, Action selected)
    {
        var option = CreateOption(template, parent);
        var item = option.GetComponent<ToggleItem>()
            ?? throw new InvalidOperationException($"The option template \"{template.Name}\" has no option toggle.");
        var toggle = item.toggle ?? option.GetComponent<Toggle>()
            ?? throw new InvalidOperationException($"The option template \"{template.Name}\" has no toggle.");
        if (item.overlay != null)
            item.overlay.Sprite = icon;
        JoinGroup(toggle, parent, on);
        item.SetActive(on);
        if (on)
            _selectedItem = item;
        toggle.OnValueChanged.AddListener(isOn =>
        {
            if (!isOn)
                return;
            _selectedItem?.SetActive(false);
            _selectedItem = item;
            item.SetActive(true);
            selected();
        });
        return item;
    }

    private ToggleItem? _selectedItem;
    private Button? _resetButton;
    private Action? _resetListener;

    /// <summary>The style option shown as selected now, or null.</summary>
    protected ToggleItem? SelectedItem => _selectedItem;

    /// <summary>
    /// Makes a click on the panel's optional <paramref name="reset"/> button switch <paramref name="target"/> on again;
    /// the listener of an earlier build is removed, so a panel enabled again answers a click once.
    /// </summary>
    protected void AttachReset(Button? reset, Toggle? target)
    {
        if (_resetButton != null && _resetListener != null)
            _resetButton.OnClick.RemoveListener(_resetListener);
        _resetButton = reset;
        _resetListener = null;
        if (reset == null || target == null)
            return;
        _resetListener = () => target.IsOn = true;
        reset.OnClick.AddListener(_resetListener);
    }

    /// <summary>The toggle of a style option.</summary>
    protected static Toggle? ToggleOf(ToggleItem? item) => item == null ? null : item.toggle ?? item.GetComponent<Toggle>();

    /// <summary>
    /// Marks <paramref name="item"/> as the selected style option without running its handler, for a panel whose
    /// stored choice moved after its options were built.
    /// </summary>
    protected void ShowSelected(ToggleItem item)
    {
        (item.toggle ?? item.GetComponent<Toggle>())?.SetIsOnWithoutNotify(true);
        if (_selectedItem != item)
            _selectedItem?.SetActive(false);
        _selectedItem = item;
        item.SetActive(true);
    }

    private static void JoinGroup(Toggle toggle, Transform parent, bool on)
    {
        toggle.SetIsOnWithoutNotify(false);
        toggle.Group = parent.SceneObject.GetComponent<ToggleGroup>();
        toggle.SetIsOnWithoutNotify(on);
    }

    /// <summary>The option at <paramref name="index"/>, or option 0 when the index names none.</summary>
    protected static int ValidIndex(int index, int count) => index >= 0 && index < count ? index : 0;

    /// <summary>The colour of a stored hex text without "#", or null when it does not parse.</summary>
    protected static Color? Parse(string? hex) =>
        AvatarDresser.TryParseColor(hex, out var c) ? c : null;

    private void ClearOptions()
    {
        _selectedItem = null;
        foreach (var option in _options)
            if (!option.IsDestroyed)
                SceneObject.DestroyImmediate(option);
        _options.Clear();
    }

    private void Unsubscribe()
    {
        if (_subscribed is { IsDestroyed: false } previous)
            previous.OnAvatarLoaded -= SetDefault;
        _subscribed = null;
    }

    /// <summary>
    /// Replaces <paramref name="map"/> by the options keyed by id, in list order. A list with no options, an option
    /// without id or an id twice is logged as an error and the map stays as it was.
    /// </summary>
    public static void ConvertAssetArray<T>(IReadOnlyList<T>? items, ref Dictionary<string, T> map) where T : CustomizationItem
    {
        if (items is null)
        {
            EngineLog.Error($"CustomizationBase.ConvertAssetArray: there is no list of {typeof(T).Name} options; the panel keeps its previous options.");
            return;
        }
        var next = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item is null || string.IsNullOrEmpty(item.id))
            {
                EngineLog.Error($"CustomizationBase.ConvertAssetArray: a {typeof(T).Name} option has no id; the panel keeps its previous options.");
                return;
            }
            if (!next.TryAdd(item.id, item))
            {
                EngineLog.Error($"CustomizationBase.ConvertAssetArray: the {typeof(T).Name} id \"{item.id}\" is there twice; the panel keeps its previous options.");
                return;
            }
        }
        map = next;
    }

    /// <summary>
    /// The option stored under <paramref name="key"/>; an absent or unknown key gives the default's option and becomes
    /// <paramref name="defaultKey"/>, so the caller can store what is really shown.
    /// </summary>
    /// <exception cref="KeyNotFoundException">The default key is not among the options either.</exception>
    public static T TryGetSelectedValue<T>(IReadOnlyDictionary<string, T> map, ref string? key, string defaultKey)
    {
        if (key != null && map.TryGetValue(key, out var item))
            return item;
        key = defaultKey;
        return map.TryGetValue(defaultKey, out var fallback)
            ? fallback
            : throw new KeyNotFoundException($"The default option \"{defaultKey}\" is not among the {map.Count} options.");
    }
}
