using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Client;

/// <summary>
/// The grayscale camera effect: the camera's image is drawn through "Unlit/CameraGray" with the strengths
/// <see cref="graySize"/> and <see cref="grayGraphSize"/>, which the fades run from 0 to the template's
/// strengths and back. Without its shader the image passes unchanged.
/// </summary>
[ScriptExport]
public sealed class CameraGrayEffectScr : Behaviour, IImageEffect
{
    private const string GraySizeProperty = "_GraySize";
    private const string GrayGraphSizeProperty = "_GrayGraphSize";

    public string ShaderName = ClientShaders.CameraGray;

    [NotTemplateField, ScriptHidden]
    public Material? material;

    public float graySize;
    public float grayGraphSize;
    public AnimationCurve? showCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve? hideCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private float _graySize;
    private float _grayGraphSize;

    // The latest fade; an earlier one still running no longer touches the effect.
    private TweenFloatArray? _fade;

    protected override void Awake()
    {
        _graySize = graySize;
        _grayGraphSize = grayGraphSize;
    }

    protected override void OnDestroy()
    {
        if (material is not null) DestroyImmediate(material);
        material = null;
    }

    /// <summary>Fades the gray in over <paramref name="dur"/> seconds; <paramref name="onEnd"/> replaces the tween's finish actions.</summary>
    public void AnimEnable(float dur, Action? onEnd = null)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(new[] { 0f, 0f }, new[] { _graySize, _grayGraphSize }, dur);
        tween.animationCurve = showCurve;
        _fade = tween;
        tween.SetOnUpdate(() => Step(tween));
        if (onEnd is not null) tween.SetOnFinished(() => EndFade(tween, onEnd));
        tween.PlayForward();
    }

    /// <summary>
    /// Fades the gray out; at the end the effect is disabled (unless a later fade took over), then
    /// <paramref name="onEnd"/> runs.
    /// </summary>
    public void AnimDisable(float dur, Action? onEnd = null)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(new[] { _graySize, _grayGraphSize }, new[] { 0f, 0f }, dur);
        tween.animationCurve = hideCurve;
        _fade = tween;
        tween.SetOnUpdate(() => Step(tween));
        tween.SetOnFinished(() => EndFade(tween, () =>
        {
            if (_fade == tween) Enabled = false;
            onEnd?.Invoke();
        }));
        tween.PlayForward();
    }

    // These end actions replace the tween's own, which destroyed it: the finished tween goes after them.
    private static void EndFade(TweenFloatArray tween, Action end)
    {
        try { end(); }
        finally { Destroy(tween); }
    }

    private void Step(TweenFloatArray tween)
    {
        // A fade superseded by a later one leaves the effect to it; only its end callback still runs.
        if (_fade != tween) return;
        if (!Enabled) Enabled = true;
        if (tween.valueArray is not { Length: 2 } values) return;
        graySize = values[0];
        grayGraphSize = values[1];
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (IsNullOrDestroyed(material))
        {
            Shader? shader = ShaderRegistry.Find(ShaderName);
            material = shader is null ? null : new Material(shader) { Name = "CameraGray" };
        }
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        material.SetFloat(GraySizeProperty, graySize);
        material.SetFloat(GrayGraphSizeProperty, grayGraphSize);
        Graphics.Blit(source, destination, material);
    }
}
