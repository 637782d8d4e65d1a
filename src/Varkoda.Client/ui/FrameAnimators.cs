/*
 * Shows a list of sprites one after another, each step being a short sequence that waits, draws
 * and schedules the next. StartAnimation draws the first picture and schedules a step;
 * AnimationProcess keeps the chain going through Schedule, which cancels the pending step before
 * it adds one. currentAnimationState decides which calls take effect: start from NONE, pause from
 * PLAYING, resume from PAUSED. The subclasses decide where a picture goes, to an image or a
 * material, and what showing or hiding the node does.
 */
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime;

namespace Varkoda.Client.UI;

public enum AnimationState { NONE = 0, PLAYING = 1, PAUSED = 2 }

/// <summary>
/// Cycles a list of pictures. The step time grows with the number of pictures:
/// d = idealFrameRate x pictures / AnimationSpeed.
/// </summary>
public abstract class FrameAnimator : Component
{
    private const string StepName = "AnimationProcess";
    protected const float idealFrameRate = 0.041666668f;

    public bool doLoopAnimation = true;
    public bool DoAutoStart;
    public float AnimationSpeed = 5;
    public float delayBetweenLoop;
    public AnimationState currentAnimationState = AnimationState.NONE;
    protected int indexOfTexture;
    protected float delayBetweenAnimation;
    private Sequence? _scheduled;

    protected abstract int PictureCount { get; }

    /// <summary>Draws picture <see cref="indexOfTexture"/>.</summary>
    public abstract void SetTextureOfIndex();

    /// <summary>
    /// The index the next step will draw: after a step it is already one past the picture shown, or
    /// 0 after the last.
    /// </summary>
    public int NextPicture => indexOfTexture;
    public bool IsStepScheduled => _scheduled is { IsRunning: true };

    public void StartAnimation()
    {
        indexOfTexture = 0;
        // A running or paused animation only has its index reset; its state and any pending step
        // stay as they are.
        if (currentAnimationState != AnimationState.NONE) return;
        SetTextureOfIndex();
        currentAnimationState = AnimationState.PLAYING;
        // Worked out only here, so a new AnimationSpeed counts from the next start. 12 pictures at
        // speed 5 give 0.041666668 x 12 / 5 = 0.1 s a step.
        delayBetweenAnimation = idealFrameRate * PictureCount / AnimationSpeed;
        Schedule(delayBetweenAnimation);
    }

    public void AnimationProcess()
    {
        // The sequence held here is the one making this call; forgetting it keeps the Cancel in
        // Schedule from stopping it.
        _scheduled = null;
        SetTextureOfIndex();
        // Moves on after drawing, so the first picture, already drawn by StartAnimation, stands
        // for two steps in the first round.
        indexOfTexture++;
        if (indexOfTexture >= PictureCount)
        {
            indexOfTexture = 0;
            // Without looping the last picture stays and the state remains PLAYING, so
            // StopAnimation must come before another StartAnimation can run.
            if (doLoopAnimation) Schedule(delayBetweenAnimation + delayBetweenLoop);
            return;
        }
        Schedule(delayBetweenAnimation);
    }

    public void PauseAnimation()
    {
        if (currentAnimationState != AnimationState.PLAYING) return;
        Cancel();
        currentAnimationState = AnimationState.PAUSED;
    }

    public void ResumeAnimation()
    {
        if (currentAnimationState != AnimationState.PAUSED || IsStepScheduled) return;
        // Waits a full step again, then draws the picture the pause held back.
        Schedule(delayBetweenAnimation);
        currentAnimationState = AnimationState.PLAYING;
    }

    public void StopAnimation()
    {
        if (currentAnimationState == AnimationState.NONE) return;
        Cancel();
        currentAnimationState = AnimationState.NONE;
    }

    public void RevertToInitialState()
    {
        indexOfTexture = 0;
        SetTextureOfIndex();
    }

    private void Schedule(float seconds)
    {
        Cancel();
        if (Game is null) return;
        _scheduled = Node.StartSequence(Step(seconds), StepName);
    }

    private IEnumerator<Wait> Step(float seconds)
    {
        yield return Wait.Seconds(seconds);
        AnimationProcess();
    }

    private void Cancel()
    {
        _scheduled?.Stop();
        _scheduled = null;
    }
}

/// <summary>The animators that show sprites on an image.</summary>
public abstract class SpriteFrameAnimator : FrameAnimator
{
    public Sprite[] textureArray = Array.Empty<Sprite>();
    public Image? rendererDelegate;

    protected override int PictureCount => textureArray.Length;

    public override void SetTextureOfIndex()
    {
        if (rendererDelegate is not null && textureArray.Length > 0) rendererDelegate.Sprite = textureArray[indexOfTexture];
    }

    /// <summary>
    /// Puts the state back to NONE as well as the picture to the first; otherwise a StartAnimation
    /// on the next showing would only reset the index.
    /// </summary>
    protected override void OnDisable()
    {
        RevertToInitialState();
        StopAnimation();
    }
}

/// <summary>Frame animation on a sprite renderer; starts by itself only when asked to.</summary>
public sealed class FramesAnimation : SpriteFrameAnimator
{
    public static FramesAnimation? Instance { get => Current<FramesAnimation>.Value; private set => Current<FramesAnimation>.Value = value; }

    /// <summary>
    /// The first one attached keeps the place; later ones leave it alone.
    /// </summary>
    protected override void OnAttach() => Instance ??= this;

    protected override void OnEnable()
    {
        RevertToInitialState();
        if (DoAutoStart) StartAnimation();
    }
}

/// <summary>A texture that several renderers can share.</summary>
public sealed class Material
{
    public Sprite? mainTexture;
}

/// <summary>Frame animation on a material's main texture (shared, or the renderer's own copy).</summary>
public sealed class FramesAnimationX : FrameAnimator
{
    public static FramesAnimationX? Instance { get => Current<FramesAnimationX>.Value; private set => Current<FramesAnimationX>.Value = value; }
    public Sprite[] textureArray = Array.Empty<Sprite>();
    public bool useSharedMaterial = true;
    public Material sharedMaterial = new();
    public Image? rendererDelegate;
    /// <summary>
    /// Made on first use with the shared texture of that moment; later changes to sharedMaterial do
    /// not reach it.
    /// </summary>
    private Material? _own;

    protected override int PictureCount => textureArray.Length;
    protected override void OnAttach() => Instance ??= this;

    /// <summary>The material written to: the shared one, or this renderer's own copy.</summary>
    public Material TargetMaterial => useSharedMaterial ? sharedMaterial : (_own ??= new Material { mainTexture = sharedMaterial.mainTexture });

    public override void SetTextureOfIndex()
    {
        if (textureArray.Length == 0) return;
        var tex = textureArray[indexOfTexture];
        TargetMaterial.mainTexture = tex;
        if (rendererDelegate is not null) rendererDelegate.Sprite = tex;
    }

    protected override void OnEnable()
    {
        if (DoAutoStart) StartAnimation();
    }

    /// <summary>
    /// Leaves the current picture in place, unlike the sprite animators, which go back to the
    /// first.
    /// </summary>
    protected override void OnDisable() => StopAnimation();
}

/// <summary>Frame animation on a UI image; always runs while shown.</summary>
public sealed class ImageAnimation : SpriteFrameAnimator
{
    public static ImageAnimation? Instance { get => Current<ImageAnimation>.Value; private set => Current<ImageAnimation>.Value = value; }

    protected override void OnAttach() => Instance ??= this;

    protected override void OnEnable()
    {
        RevertToInitialState();
        StartAnimation();
    }
}
