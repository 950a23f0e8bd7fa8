using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Tessarin;

/// <summary>The update screen's progress bar: a filled sprite and a percentage label.</summary>
public sealed class HotUpdateSliderCtrl : Behaviour
{
    public UIBasicSprite? ForeGround;
    public UILabel? Persent_Lable;
    public float persentValue;

    [NotTemplateField]
    public UIPanel? myUIPanel;

    /// <summary>The shown value, at most 1.</summary>
    public float PersentValue
    {
        get => persentValue;
        set => persentValue = Math.Min(value, 1f);
    }

    protected override void Awake()
    {
        myUIPanel = GetComponentInParent<UIPanel>();
        ResetBar();
    }

    protected override void OnEnable() => ResetBar();

    protected override void OnDisable() => ResetBar();

    protected override void Update()
    {
        float value = Math.Min(persentValue, 1f);
        if (value <= 0f) return;
        if (ForeGround is not null) ForeGround.FillAmount = value;
        if (Persent_Lable is not null) Persent_Lable.Text = (value * 100f).ToString("f0", CultureInfo.InvariantCulture) + "%";
    }

    private void ResetBar()
    {
        persentValue = 0f;
        if (ForeGround is not null) ForeGround.FillAmount = 0f;
        if (Persent_Lable is not null) Persent_Lable.Text = "0%";
    }
}
