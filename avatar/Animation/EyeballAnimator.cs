using System.Collections;
using System.Numerics;
using Engine;
using AvatarBehaviour = Morphic.Common.Avatar;

/// <summary>Turns both eyes of the scene avatar to a new random angle every 2 to 4 seconds. Main thread only.</summary>
public sealed class EyeballAnimator : Behaviour
{
    internal const float MaxAngle = 10f;

    /// <summary>The last random angle, in degrees.</summary>
    public float randomX;
    public AvatarBehaviour? avatar;

    internal Random random = Random.Shared;

    protected override void OnStart()
    {
        avatar = GetComponent<AvatarBehaviour>();
        if (avatar?.leftEyeBone is not { } left || avatar.rightEyeBone is not { } right)
            throw new InvalidOperationException($"\"{Name}\" has no scene avatar with eye bones to move.");
        StartRoutine(Rotate(left.Transform, right.Transform));
    }

    private IEnumerator Rotate(Transform left, Transform right)
    {
        while (true)
        {
            yield return new WaitSeconds(random.Next(2, 5));
            randomX = (random.NextSingle() * 2f - 1f) * MaxAngle;
            // Both eyes always look the same way.
            var angles = new Vector3(randomX - 90f, 0f, 90f);
            left.LocalEulerAngles = angles;
            right.LocalEulerAngles = angles;
        }
    }
}
