using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// Lifts a chat input view above the soft keyboard while its input is selected: the keyboard's pixel height
/// is turned into UI units with the UI root's active height over the screen height. When typing ends the view
/// rests at y = 111, the mask hides and <see cref="onInputOver"/> runs.
/// </summary>
[ScriptExport]
public sealed class ChatViewAdaptMobileKeyBoard : Behaviour
{
    public delegate void OnInputOver();

    public const float RestingHeight = 111f;

    public UIInput? input;
    public SceneObject? mask;
    public OnInputOver? onInputOver;

    /// <summary>The UI height keyboard pixels are scaled to when no UI root is found above the view.</summary>
    public float RESOULUTION_HEIGHT = 1920f;

    public float MainMenuHeight;
    public bool moveStart;

    /// <summary>Reads the keyboard height in pixels; tests replace it.</summary>
    internal static Func<int> KeyboardHeightSource { get; set; } = ReadKeyboardHeight;

    protected override void Update()
    {
        if (input is not null && input.isSelected)
        {
            mask?.SetActive(true);
            moveStart = true;
            int h = AndroidGetKeyboardHeight();
            if (h < 0) return;
            float uiHeight = UIRoot.Find(Transform)?.ActiveHeight ?? RESOULUTION_HEIGHT;
            Transform.LocalPosition = new Vector3(0f, h * uiHeight / Math.Max(1, Screen.Height), 0f);
        }
        else if (moveStart)
        {
            moveStart = false;
            mask?.SetActive(false);
            Transform.LocalPosition = new Vector3(0f, RestingHeight, 0f);
            onInputOver?.Invoke();
        }
    }

    /// <summary>The screen height minus the visible display frame of the game's view, in pixels; -1 when the phone side cannot tell.</summary>
    public int AndroidGetKeyboardHeight() => KeyboardHeightSource();

    private static int ReadKeyboardHeight()
    {
        if (Application.Platform != RuntimePlatform.Android) return 0;
        try
        {
            IPhoneBridge bridge = PhoneBridge.Current;
            PhoneObject activity = bridge.GetCurrentActivity();
            PhoneObject view = bridge.Call<PhoneObject>(activity, "getView");
            PhoneObject rect = bridge.NewObject("android.graphics.Rect");
            bridge.Call(view, "getWindowVisibleDisplayFrame", rect);
            return Screen.Height - bridge.Call<int>(rect, "height");
        }
        catch (PhoneBridgeException e)
        {
            VT_Debug.LogError("AndroidGetKeyboardHeight: " + e.Message);
            return -1;
        }
    }
}
