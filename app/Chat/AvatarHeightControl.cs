using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Tandry;
using VRAvatar;

namespace Tandry.AvatarCreator.Chat;

/// <summary>
/// The height step: shows the default avatar of the chosen gender, filmed by its own camera into the on-screen
/// display, and sets its height from the slider into the description. Main thread only.
/// </summary>
internal sealed class AvatarHeightControl : Behaviour
{
    public ChatPageView? chatPageView;
    public AvatarFactory? avatarFactory;
    public TextAsset? maleAvatarDataSimple;
    public TextAsset? femaleAvatarDataSimple;
    public AvatarCalibrationData? maleCalibration;
    public AvatarCalibrationData? femaleCalibration;
    public AvatarCalibrationData? currentCalibration;
    public Transform? avatarDisplayRoot;
    public Camera? avatarCamera;
    public Vector2 avatarCameraAspectRatio = new(1f, 2f);
    public RectTransform? avatarDisplayRect;
    public float avatarDisplayFillRatio = 0.8f;
    public Vector2 avatarDisplayAnchoredPos;
    public Slider? sliderAvatarHeight;
    public float cameraPosOffset;
    public AvatarHeightModifier? avatarHeightModifier;

    public AvatarData avatarData;
    public Animator? avatarAnimator;
    public AvatarHeightModifier.AvatarBones? avatarBones;

    /// <summary>The avatar on display; null before the first frame or when it could not be built.</summary>
    internal SceneObject? Shown { get; private set; }

    protected override void OnStart()
    {
        CreateAvatar();
        SetupAvatarDisplayUI();
        InitAvatarHeight();
    }

    public void CreateAvatar()
    {
        var male = chatPageView?.GetSaveFile().Gender == Gender.Male;
        var asset = male ? maleAvatarDataSimple : femaleAvatarDataSimple;
        currentCalibration = male ? maleCalibration : femaleCalibration;
        if (avatarHeightModifier != null)
            avatarHeightModifier.calibrationData = currentCalibration;
        if (asset == null || avatarFactory == null)
        {
            EngineLog.Error("[AvatarHeightControl::CreateAvatar] The height step has no default avatar or no factory; nothing is shown.");
            return;
        }
        avatarData = AvatarData.FromJson(asset.Text);
        var result = avatarFactory.Generate(avatarData);
        if (result.Avatar is not { } avatar)
        {
            EngineLog.Error("[AvatarHeightControl::CreateAvatar] " + result.Error);
            return;
        }
        avatar.Transform.SetParent(avatarDisplayRoot, false);
        avatar.Transform.LocalPosition = Vector3.Zero;
        avatar.Transform.LocalRotation = Quaternion.Identity;
        avatar.Transform.LocalScale = Vector3.One;
        Shown = avatar;
        avatarAnimator = avatar.GetComponent<Animator>();
        avatarBones = new AvatarHeightModifier.AvatarBones(avatarAnimator);
    }

    /// <summary>Frames the avatar from the slider's tallest height and sizes the display to the camera's aspect.</summary>
    public void SetupAvatarDisplayUI()
    {
        var aspect = avatarCameraAspectRatio.X / avatarCameraAspectRatio.Y;
        if (avatarCamera != null)
        {
            avatarCamera.Aspect = aspect;
            var m = sliderAvatarHeight?.MaxValue ?? 2f;
            var halfFov = avatarCamera.FieldOfView * MathF.PI / 180f / 2f;
            avatarCamera.Transform.LocalPosition = new Vector3(0f, m / 2f, cameraPosOffset + m / 2f / MathF.Tan(halfFov));
        }
        if (avatarDisplayRect == null)
            return;
        var canvas = avatarDisplayRect.SceneObject.GetComponentInParent<Canvas>();
        var size = DisplaySize(canvas?.RectTransform.Rect.Size ?? Vector2.Zero, avatarDisplayAnchoredPos, avatarDisplayFillRatio, aspect);
        avatarDisplayRect.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        avatarDisplayRect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        avatarDisplayRect.AnchoredPosition = avatarDisplayAnchoredPos;
    }

    /// <summary>The display's size: the free space of the container, filled to the ratio, at the camera's aspect.</summary>
    internal static Vector2 DisplaySize(Vector2 container, Vector2 anchoredPos, float fill, float aspect)
    {
        var free = container - new Vector2(MathF.Abs(anchoredPos.X), MathF.Abs(anchoredPos.Y));
        if (free.Y > 0 && free.X / free.Y > aspect)
        {
            var height = free.Y * fill;
            return new Vector2(aspect * height, height);
        }
        var width = free.X * fill;
        return new Vector2(width, width / aspect);
    }

    public void InitAvatarHeight()
    {
        var h = chatPageView?.GetSaveFile().BodyHeight ?? 0f;
        if (h == 0f)
            h = sliderAvatarHeight?.Value ?? 0f;
        OnAvatarHeightChange(h);
    }

    public void OnAvatarHeightChange(float val)
    {
        try
        {
            avatarHeightModifier?.AdjustAvatarHeight(val, avatarBones);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The shown avatar keeps its height; the choice is still the user's.
            EngineLog.Exception(e);
        }
        if (chatPageView != null)
            chatPageView.GetSaveFile().BodyHeight = val;
    }
}
