using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.Tests;

/// <summary>The process-wide state a test can leave behind: the engine's and the client's statics, as at start.</summary>
internal static class ProcessState
{
    /// <summary>Puts every static back as a fresh process has it (no world may be running).</summary>
    public static void Reset()
    {
        Log.Reset();
        Application.Reset();
        Preferences.Reset();
        Screen.Reset();
        LayerMask.ResetLayerNames();
        PhoneBridge.Current = null;

        Facade.ResetRegistry();
        AppFacade.ResetInstance();
        Util.ResetCaches();
        Util.CommandLineSource = Environment.GetCommandLineArgs;
        VT_Debug.Reset();
        RunningManager.ResetState();
        GlobalCallbackForLua.Reset();
        NetworkManager.ResetState();
        AddressFilter.ResetState();
        GameManager.ResetHotUpdateState();
        Main.isInitAll = false;
        IntroSdk.Reset();
        GameTrack.ResetCache();
        SdkScriptValues.Reset();
        AdjustGA.Reset();
        FaceBookGA.Reset();
        LumhallHelper.Reset();
        ShaderList.ResetTables();
        Quillon.Assets.Reset();
        Quillon.Bundles.Reset();
        Nimbo.Toolkit.UIToolkit.LogSink = null!;
        Nimbo.Toolkit.UIToolkit.TextWrapPolicy = null;
    }
}
