using System.Numerics;
using Trestlan.Platform;

namespace Trestlan.Game;

/// <summary>
/// Shakes the gameplay camera after a crash for <see cref="shakeDuration"/> / <see cref="decreaseFactor"/> seconds of
/// scaled time.
/// </summary>
public class CameraShake : Component
{
    /// <summary>The transform that shakes; its own transform when left empty.</summary>
    public Transform? camTransform;

    /// <summary>Remaining shake time; counts down while shaking.</summary>
    public float shakeDuration;

    /// <summary>Radius of the random offset.</summary>
    public float shakeAmount = 0.7f;

    /// <summary>How fast the shake time runs down, per second of scaled time.</summary>
    public float decreaseFactor = 1.0f;

    private Vector3 originalPos;

    internal Vector3 OriginalPos => originalPos;

    protected override void Awake()
    {
        camTransform ??= Transform;
    }

    protected override void OnEnable()
    {
        originalPos = camTransform!.LocalPosition;
    }

    protected override void Update()
    {
        if (shakeDuration > 0f)
        {
            camTransform!.LocalPosition = originalPos + Engine.RandomInsideUnitSphere() * shakeAmount;
            shakeDuration -= Engine.Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0f;
            camTransform!.LocalPosition = originalPos;
        }
    }
}
