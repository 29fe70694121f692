using System.Collections;
using Engine;
using AvatarBehaviour = Morphic.Common.Avatar;

/// <summary>
/// The avatar's idle life: blinking on the head's two blink shapes, and a trigger for the clothing-change
/// animation. Sits beside the scene avatar, whose head mesh it uses. Main thread only.
/// </summary>
public sealed class AvatarAnimations : Behaviour
{
    public const string LOOK_UP_ANIM_NAME = "LookUp";
    public const string ANIM_TRIGGER = "ClothingChange";
    public const string R_BLINK_NAME = "FacialExpression.Detect_Eye_Right_Blink";
    public const string L_BLINK_NAME = "FacialExpression.Detect_Eye_Left_Blink";

    // Weight units per second: a blink closes and opens in about 1/15 s.
    internal const float BlinkSpeed = 3000f;

    public Animator? animator;
    public SkinnedMeshRenderer? headMesh;
    public int indexRightShape = -1;
    public int indexLeftShape = -1;

    /// <summary>Source of the pauses between blinks.</summary>
    internal Random random = Random.Shared;

    protected override void OnStart()
    {
        headMesh = GetComponent<AvatarBehaviour>()?.headMesh;
        if (headMesh is null)
        {
            // The clothing-change trigger still works; only the blinking needs the head.
            EngineLog.Error($"\"{Name}\" has no scene avatar with a head mesh; it does not blink.");
            return;
        }

        indexRightShape = headMesh.GetBlendShapeIndex(R_BLINK_NAME);
        indexLeftShape = headMesh.GetBlendShapeIndex(L_BLINK_NAME);
        StartRoutine(Blink());
    }

    /// <summary>Plays the clothing-change animation unless the avatar is looking up.</summary>
    public void OnClothingChanged()
    {
        if (animator is null)
            return;
        if (!animator.GetCurrentAnimatorStateInfo(0).IsName(LOOK_UP_ANIM_NAME))
            animator.SetTrigger(ANIM_TRIGGER);
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            var progress = 0f;
            do
            {
                // Clamped: a long frame would otherwise push the weight far past fully closed.
                progress = Math.Clamp(progress + Time.DeltaTime * BlinkSpeed, 0f, 100f);
                SetBlink(progress);
                yield return null;
            }
            while (progress < 99f);

            while (progress > 1f)
            {
                progress = Math.Clamp(progress - Time.DeltaTime * BlinkSpeed, 0f, 100f);
                SetBlink(progress);
                yield return null;
            }

            yield return new WaitSeconds((random.NextSingle() + 0.5f) * 5f);
        }
    }

    private void SetBlink(float weight)
    {
        if (headMesh is null)
            return;
        // A head without a blink shape simply does not blink on that side.
        if (indexLeftShape >= 0)
            headMesh.SetBlendShapeWeight(indexLeftShape, weight);
        if (indexRightShape >= 0)
            headMesh.SetBlendShapeWeight(indexRightShape, weight);
    }

    /// <summary>Eases animator layer 1 to a new weight now and then; not started by the app.</summary>
    internal IEnumerator BlendLayer()
    {
        while (animator is not null)
        {
            var target = random.NextSingle() > 0.7f ? 0.3f + random.NextSingle() * 0.4f : 0f;
            var from = animator.GetLayerWeight(1);
            var p = 0f;
            while (p < 0.99f)
            {
                // Advanced before it is applied, so the last frame lands on (or, clamped, at) the target.
                p += Time.DeltaTime;
                animator.SetLayerWeight(1, EngineMath.Lerp(from, target, p));
                yield return null;
            }

            yield return new WaitSeconds((random.NextSingle() + 0.5f) * 5f);
        }
    }
}
