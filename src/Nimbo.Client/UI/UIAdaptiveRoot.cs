using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// The UI root of the game's screens: on its first frame it fits the manual height when the screen's
/// aspect (width / height) is at least <see cref="fScaleLmt"/>, else the manual width. Holds the notch
/// heights (UI units) that the scripts write before the notch-aware placements are created.
/// </summary>
[ScriptExport]
public class UIAdaptiveRoot : UIRoot
{
    public const float DefaultScaleLimit = 0.55f;

    /// <summary>Aspect ratio at or above which the root fits the height.</summary>
    public float fScaleLmt = DefaultScaleLimit;

    public static float topNotchHeight;
    public static float bottomNotchHeight;

    /// <summary>Chooses the fit for the current screen; then the toolkit root's own first-frame step.</summary>
    protected override void Start()
    {
        ChooseFit();
        base.Start();
    }

    /// <summary>Sets exactly one of <see cref="UIRoot.fitHeight"/> and <see cref="UIRoot.fitWidth"/> by the screen's aspect.</summary>
    public void ChooseFit()
    {
        float aspect = (float)Screen.Width / Math.Max(1, Screen.Height);
        fitHeight = fScaleLmt <= aspect;
        fitWidth = !fitHeight;
    }

    /// <summary>The full screen width in UI units of <paramref name="root"/>: manual size / screen pixels of the fitted side × screen width.</summary>
    public static float FullScreenWidth(UIRoot root)
    {
        ArgumentNullException.ThrowIfNull(root);
        bool byWidth = root.fitWidth && !root.fitHeight;
        float manual = byWidth ? root.manualWidth : root.manualHeight;
        float pixels = Math.Max(1, byWidth ? Screen.Width : Screen.Height);
        return manual / pixels * Screen.Width;
    }
}
