/*
 * Applies two stored body rates, fat and muscle, to the upper and lower garments, and the fat rate
 * to the head mesh as well. SetDefault hooks up the sliders and the outfit's event, shows the
 * stored rates and applies them. After that a slider move reaches OnChangeFatRate or
 * OnChangeMuscleRate, which write saveFile before touching a mesh, and a clothing change replays
 * both rates from saveFile.
 */
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using VRAvatar;

namespace Tandry.AvatarCreator.Customization;

/// <summary>The body-type panel: fat and muscle rates on the garments and the face. Main thread only.</summary>
internal sealed class CustomizationBodyType : CustomizationBase
{
    public Slider? sliderFatRate;
    public Slider? sliderMuscleRate;
    public CustomizationOutfit? outfit;
    public AvatarBodyTypeModifier? bodyTypeModifier;
    public AvatarHeightModifier? heightModifier;
    public AvatarCalibrationData? maleCalibrationData;
    public AvatarCalibrationData? femaleCalibrationData;
    public Animator? avatarAnimator;
    public AvatarHeightModifier.AvatarBones? avatarBones;

    private bool _attached;

    public override void SetDefault()
    {
        // SetDefault may run more than once; the flag keeps a second run from adding the same
        // listeners again.
        if (!_attached)
        {
            sliderFatRate?.OnValueChanged.AddListener(OnChangeFatRate);
            sliderMuscleRate?.OnValueChanged.AddListener(OnChangeMuscleRate);
            if (outfit != null)
                outfit.OnClothingChanged += OnClothingChanged;
            _attached = true;
        }
        // Read into locals before the sliders are set, so the closing calls apply the stored rates
        // even if setting Value raises a slider event.
        var fat = saveFile.BodyFatRate;
        var muscle = saveFile.BodyMuscleRate;
        if (sliderFatRate != null)
            sliderFatRate.Value = fat;
        if (sliderMuscleRate != null)
            sliderMuscleRate.Value = muscle;
        avatarAnimator = (avatar as Component)?.GetComponent<Animator>();
        avatarBones = new AvatarHeightModifier.AvatarBones(avatarAnimator);
        if (heightModifier != null)
            heightModifier.calibrationData = saveFile.Gender == Gender.Male ? maleCalibrationData : femaleCalibrationData;
        OnChangeFatRate(fat);
        OnChangeMuscleRate(muscle);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (outfit is { IsDestroyed: false })
            outfit.OnClothingChanged -= OnClothingChanged;
    }

    public void OnChangeFatRate(float v)
    {
        saveFile.BodyFatRate = v;
        // The rate is already stored here, so a missing garment or head only postpones the mesh
        // change until OnClothingChanged runs.
        if (bodyTypeModifier != null && outfit?.upperBody is { } upper && outfit.lowerBody is { } lower && avatar?.headMesh is { } head)
            bodyTypeModifier.ChangeFatRate(saveFile.Gender, v, upper, lower, head);
    }

    public void OnChangeMuscleRate(float v)
    {
        saveFile.BodyMuscleRate = v;
        if (bodyTypeModifier != null && outfit?.upperBody is { } upper && outfit.lowerBody is { } lower)
            bodyTypeModifier.ChangeMuscleRate(saveFile.Gender, v, upper, lower);
    }

    private void OnClothingChanged()
    {
        OnChangeFatRate(saveFile.BodyFatRate);
        OnChangeMuscleRate(saveFile.BodyMuscleRate);
    }
}
