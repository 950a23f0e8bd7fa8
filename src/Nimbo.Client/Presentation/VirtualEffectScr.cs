using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Lua;
using Tessarin;

namespace Nimbo.Client;

/// <summary>
/// The blur camera effect behind dialogs: the camera's image is down-sampled by 2^<see cref="DownSampleNum"/>
/// and blurred <see cref="BlurIterations"/> times (vertical then horizontal pass) with the spread
/// <see cref="BlurSpreadSize"/>. Without its shader the image passes unchanged.
/// </summary>
[ScriptExport]
public sealed class VirtualEffectScr : Behaviour, IImageEffect
{
    public string ShaderName = ClientShaders.VirtualBlur;

    [NotTemplateField]
    public Shader? CurShader;

    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;

    public int changeValue;
    public float changeValue2;
    public int changeValue3;

    private float _blurSpreadSize;

    // The latest fade; an earlier one still running no longer touches the effect.
    private TweenFloatArray? _fade;
    private Material? _curMaterial;

    [ScriptHidden]
    public Material? CurMaterial => _curMaterial ??= CurShader is null ? null : new Material(CurShader) { Name = "VirtualEffect" };

    public int ChangeValue
    {
        get => changeValue;
        // Writing through the property keeps the mirror field and the working setting equal;
        // assigning DownSampleNum directly leaves changeValue behind.
        set { changeValue = value; DownSampleNum = value; }
    }

    public float ChangeValue2
    {
        get => changeValue2;
        set { changeValue2 = value; BlurSpreadSize = value; }
    }

    public int ChangeValue3
    {
        get => changeValue3;
        set { changeValue3 = value; BlurIterations = value; }
    }

    protected override void Awake()
    {
        _blurSpreadSize = BlurSpreadSize;
        changeValue = DownSampleNum;
        changeValue2 = BlurSpreadSize;
        changeValue3 = BlurIterations;
    }

    protected override void Start()
    {
        CurShader = ShaderList.GetPreloadShader(ShaderName);
    }

    protected override void OnDisable()
    {
        if (_curMaterial is not null)
        {
            DestroyImmediate(_curMaterial);
            _curMaterial = null;
        }
    }

    /// <summary>Fades the blur in over <paramref name="dur"/> seconds; <paramref name="onEnd"/> replaces the tween's finish actions.</summary>
    public void AnimEnable(float dur, Action? onEnd = null)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(0f, _blurSpreadSize, dur);
        _fade = tween;
        tween.SetOnUpdate(() => Step(tween));
        if (onEnd is not null) tween.SetOnFinished(() => EndFade(tween, onEnd));
        tween.PlayForward();
    }

    /// <summary>
    /// Fades the blur out; at the end the effect is disabled (unless a later fade took over), then
    /// <paramref name="onEnd"/> runs.
    /// </summary>
    public void AnimDisable(float dur, Action? onEnd = null)
    {
        TweenFloatArray tween = Tween.GetTweenFloatArray(_blurSpreadSize, 0f, dur);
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
        if (tween.valueArray is { Length: > 0 } values) BlurSpreadSize = values[0];
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? material = CurShader is null ? null : CurMaterial;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // The clamp keeps both shifts below valid. With d = 2, k is 0.25 and a 1920x1080 image
        // shrinks to 480x270; Math.Max keeps very small images at one pixel or more.
        int d = Math.Clamp(DownSampleNum, 0, 16);
        float s = BlurSpreadSize;
        float k = 1f / (1 << d);
        material.SetFloat("_DownSampleValue", s * k);
        source.Filter = TextureFilter.Bilinear;
        int w = Math.Max(1, source.Width >> d), h = Math.Max(1, source.Height >> d);
        RenderTexture a = Temporary(w, h);
        Graphics.Blit(source, a, material, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            // The offset widens with each round: with the default spread 3 and d = 2 it is 0.75,
            // 3.75, then 6.75.
            material.SetFloat("_DownSampleValue", (k + i) * s);
            RenderTexture b = Temporary(w, h);
            Graphics.Blit(a, b, material, 1);
            // Each texture is released once its content has been drawn onward, so a is the only
            // one held when the loop ends. With zero iterations, a is still the down-sampled copy.
            RenderTexture.ReleaseTemporary(a);
            a = Temporary(w, h);
            Graphics.Blit(b, a, material, 2);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    private static RenderTexture Temporary(int width, int height)
    {
        RenderTexture texture = RenderTexture.GetTemporary(width, height);
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    }
}
