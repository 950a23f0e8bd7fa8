using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client;

/// <summary>
/// A sprite that can swap to another shader (a gray look, say) through its atlas's shared material for that
/// shader, and back. The swap survives disabling: the sprite takes it up again when it is enabled.
/// </summary>
[ScriptExport]
public class UISpriteShader : UISprite
{
    /// <summary>The swapped shader in use, or null for the normal look.</summary>
    public Shader? shaderName;

    [NotTemplateField] public UIPanel? panelObj;

    /// <summary>The swapped material in use, or null.</summary>
    [NotTemplateField] public Material? GrayMaterial;

    /// <summary>The name of the swapped shader when the sprite was last disabled.</summary>
    [NotTemplateField] public string? LastName;

    /// <summary>The swapped material when set; else the sprite's own material, or its atlas's.</summary>
    public override Material? material
    {
        get => GrayMaterial ?? base.material;
        set => base.material = value;
    }

    /// <summary>Draws the sprite with its atlas's material for <paramref name="shaderName"/> and refreshes its panel.</summary>
    public void UseShader(string shaderName) => Swap(shaderName, refreshAlways: true);

    /// <summary>As <see cref="UseShader"/>, but refreshes the panel only when the shader differs from the one the sprite had when it was disabled.</summary>
    public void UseSpriteShader(string shaderName) => Swap(shaderName, refreshAlways: false);

    /// <summary>Back to the normal look.</summary>
    public void SetNormal()
    {
        if (GrayMaterial is null) return;
        GrayMaterial = null;
        shaderName = null;
        RefreshPanel();
    }

    /// <summary>Shows or hides the sprite by its scale (1 or 0).</summary>
    public void SetVisible(bool isVisible) => Transform.LocalScale = isVisible ? Vector3.one : Vector3.zero;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (shaderName is not null && !EngineObject.IsNullOrDestroyed(Atlas)) UseSpriteShader(shaderName.Name);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (shaderName is not null) LastName = shaderName.Name;
    }

    /// <summary>Makes the nearest parent panel (found once) fill its draw calls again, so the sprite redraws with its material.</summary>
    protected virtual void RefreshPanel()
    {
        if (EngineObject.IsNullOrDestroyed(panelObj)) panelObj = SceneObject.GetComponentInParent<UIPanel>();
        panelObj?.Refresh();
    }

    private void Swap(string name, bool refreshAlways)
    {
        UIAtlas? atlas = Atlas;
        if (EngineObject.IsNullOrDestroyed(atlas))
        {
            shaderName = null;
            VT_Debug.LogError("Use Shader的时候 Atlas是空");
            return;
        }
        Material? swapped = string.IsNullOrEmpty(name) ? null : atlas!.GetShaderMaterial(name);
        if (swapped is null || material is null)
        {
            shaderName = null;
            VT_Debug.LogError("Use Shader的时候 MyMaterial是空");
            return;
        }
        shaderName = swapped.Shader;
        GrayMaterial = swapped;
        if (refreshAlways || (LastName is not null && LastName != name)) RefreshPanel();
    }
}
