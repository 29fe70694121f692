/*
 * Turns the avatar under a single moving touch and eases it back when the strip's page changes.
 * OnStart fills in references that were not set beforehand, records the rotation to return to and
 * subscribes to the strip; OnDestroyed undoes the subscription. OnUpdate handles the drag, while
 * the TurnBack routine, held in `_turnBack`, handles the return. The remaining click handlers pass
 * on to the view or open the profile page.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The avatar's turntable: a horizontal drag over empty space turns it, a change of category turns it back. Also the
/// web profile link and the upload hints. Main thread only.
/// </summary>
internal sealed class CustomizationCharacterController : Behaviour
{
    public const float DragSensivity = 0.3f;
    public const float RotationSpeed = 7f;
    internal const string ProfilePath = "profile";

    public CustomizationView? customizationView;
    public Quaternion initialRotation = Quaternion.Identity;
    public ScrollSnap? scrollSnap;
    public Transform? avatarTransform;
    public SceneObject? photoComponents;

    /// <summary>The meeting product's web host; a setting, the local server's "web/" by default.</summary>
    public string webHost = ServiceHosts.Url("web/");

    private Routine? _turnBack;

    /// <summary>True while the turn back to the initial rotation runs.</summary>
    internal bool IsTurningBack => _turnBack is { IsDone: false };

    protected override void OnStart()
    {
        avatarTransform ??= (Avatar.Current as Component)?.Transform;
        // The avatar's rotation at this moment replaces any value set earlier and is the target of
        // each turn back.
        if (avatarTransform != null)
            initialRotation = avatarTransform.Rotation;
        scrollSnap ??= SceneObject.FindObjectOfType<ScrollSnap>();
        if (scrollSnap != null)
            scrollSnap.OnPageChange += LerpBackToInitialRotation;
        photoComponents?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (scrollSnap is { IsDestroyed: false })
            scrollSnap.OnPageChange -= LerpBackToInitialRotation;
    }

    protected override void OnUpdate()
    {
        if (avatarTransform is not { IsDestroyed: false } avatar || InputWrapper.touchCount != 1)
            return;
        var touch = InputWrapper.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved || Morphic.Common.Utils.RaycastsHitUI(new Vector3(touch.Position, 0f)))
            return;
        // The minus sign makes the avatar follow the finger: 100 units to the right give -30
        // degrees about the vertical axis. Multiplying from the left turns it about the world's
        // axis, not its own.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -DragSensivity * touch.DeltaPosition.X * MathF.PI / 180f);
        avatar.Rotation = Quaternion.Normalize(turn * avatar.Rotation);
    }

    public void LerpBackToInitialRotation()
    {
        // A second page change during a turn replaces the running routine, so two never write the
        // rotation in the same frame.
        if (_turnBack != null)
            StopRoutine(_turnBack);
        _turnBack = StartRoutine(TurnBack());
    }

    private IEnumerator TurnBack()
    {
        // Starts above the threshold so at least one step runs; the loop ends within one degree of
        // the target, not exactly on it.
        var angle = float.MaxValue;
        while (MathF.Abs(angle) > 1f && avatarTransform is { IsDestroyed: false } avatar)
        {
            // Covers a share of the remaining turn, 14% for a 0.02 s frame; the cap at 1 stops a
            // long frame from overshooting.
            var rotation = Quaternion.Normalize(Quaternion.Lerp(avatar.Rotation, initialRotation, Math.Min(Time.DeltaTime * RotationSpeed, 1f)));
            avatar.Rotation = rotation;
            angle = AngleBetween(rotation, initialRotation);
            yield return null;
        }
    }

    /// <summary>The angle between two rotations, in degrees.</summary>
    internal static float AngleBetween(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, hence the absolute value; the cap
        // at 1 keeps rounding from making Acos return NaN. A dot of 0.7071 gives 90 degrees.
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    public void OpenTandryWebPage() => Conclave.NoneVR.UICanvas.LinkNotice.Open(webHost.TrimEnd('/') + "/" + ProfilePath);

    public void OnAvatarCustomizationDone() => customizationView?.SetUploadHintAnimationEnabled(true);

    public void OnUploadAvatarCodeClick() => customizationView?.SetUploadHintAnimationEnabled(false);

    public void ExportFaceTexture() { }

    public void ImportFaceTexture() { }

    public void ReloadAvatar() { }
}
