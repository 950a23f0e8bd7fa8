namespace Nimbo.Engine;

/// <summary>
/// A skeleton renderer that also plays animations through its animation state every frame (scaled frame time
/// times <see cref="timeScale"/>). Building the skeleton makes a new state, with the asset's mixes, and sets
/// <see cref="animationName"/> on track 0.
/// </summary>
public class SkeletonAnimation : SkeletonRenderer
{
    /// <summary>The animation set when the skeleton is built; empty for none.</summary>
    public string animationName = "";
    public bool loop;
    public float timeScale = 1f;

    /// <summary>The state of the current skeleton; a new one after every <see cref="SkeletonRenderer.Initialize"/>.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>The animation playing on track 0 ("" for none); setting it plays that animation with <see cref="loop"/>.</summary>
    public string AnimationName
    {
        get => AnimationState?.GetCurrent(0)?.Animation.Name ?? "";
        set
        {
            animationName = value ?? "";
            if (AnimationState is null) return;
            if (animationName.Length == 0) AnimationState.ClearTrack(0);
            else if (AnimationState.GetCurrent(0) is not { } current || current.Animation.Name != animationName || current.Loop != loop)
                AnimationState.SetAnimation(0, animationName, loop);
        }
    }

    protected override void OnSkeletonBuilt(Skeleton skeleton)
    {
        AnimationState = null;
        AnimationState state = skeletonDataAsset!.CreateAnimationState();
        AnimationState = state;
        if (animationName.Length > 0)
        {
            if (skeleton.Data.FindAnimation(animationName) is null) Log.Error($"Skeleton '{Name}': no animation '{animationName}' in '{skeleton.Data.Name}'.");
            else state.SetAnimation(0, animationName, loop);
        }
        state.Apply(skeleton);
    }

    protected internal override void Update()
    {
        if (IsValid) Update(Time.DeltaTime);
    }

    /// <summary>Advances the state by <paramref name="deltaTime"/> (times <see cref="timeScale"/>), poses the skeleton and updates its world transforms.</summary>
    public void Update(float deltaTime)
    {
        if (!IsValid || AnimationState is null || Skeleton is null) return;
        // A time scale that is no finite number holds the pose instead of failing every frame.
        float step = deltaTime * timeScale;
        AnimationState.Update(float.IsFinite(step) ? Math.Max(0f, step) : 0f);
        // Handlers run inside the update and may have built the skeleton again, or failed to.
        if (!IsValid || AnimationState is not { } state || Skeleton is not { } skeleton) return;
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }
}
